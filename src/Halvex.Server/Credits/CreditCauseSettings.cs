namespace Halvex.Server.Credits;

/// <summary>One prize piece of the lucky wheel: what a claim of it gives and its chance threshold (0 to 100).</summary>
public sealed class WheelPieceSetting
{
    /// <summary>"Money" (sats credited by the server), "Gold" (the game's local coin counter) or a prize without value ("Life", "None", ...).</summary>
    public string Category { get; set; } = "None";
    public long Amount { get; set; }
    public int Chance { get; set; }
}

/// <summary>
/// The lucky wheel the server draws: the pieces in wheel order (the game shows the same table) and
/// whether the chance rule is used (otherwise every piece is equally likely).
/// </summary>
public sealed class WheelSettings
{
    public const string MoneyCategory = "Money";

    /// <summary>The stopping angle of each piece, in degrees.</summary>
    public static IReadOnlyList<int> SectorAngles { get; } = [-90, -135, -180, -225, -270, -315, -360, -45];

    /// <summary>The configured table; empty means <see cref="GameTable"/>.</summary>
    public List<WheelPieceSetting> Pieces { get; set; } = [];

    /// <summary>The table the game's wheel shows.</summary>
    public static IReadOnlyList<WheelPieceSetting> GameTable { get; } =
    [
        new() { Category = "Gold", Amount = 50, Chance = 24 },
        new() { Category = MoneyCategory, Amount = 5, Chance = 40 },
        new() { Category = "Gold", Amount = 100, Chance = 54 },
        new() { Category = "Gold", Amount = 25, Chance = 62 },
        new() { Category = "Gold", Amount = 0, Chance = 74 },
        new() { Category = MoneyCategory, Amount = 10, Chance = 86 },
        new() { Category = MoneyCategory, Amount = 50, Chance = 90 },
        new() { Category = "Gold", Amount = 250, Chance = 100 },
    ];

    /// <summary>The pieces spins are drawn from.</summary>
    public IReadOnlyList<WheelPieceSetting> Table => Pieces.Count > 0 ? Pieces : GameTable;

    public bool ControlResultReward { get; set; } = true;

    /// <summary>Null when the table is usable, else what is wrong with it.</summary>
    public string? Problem() =>
        Table.Count != SectorAngles.Count ? $"Wheel:Pieces: must hold {SectorAngles.Count} pieces"
        : Table.Any(p => p.Chance is < 0 or > 100 || p.Amount < 0) ? "Wheel:Pieces: chances must be 0 to 100 and amounts not negative"
        : null;
}

/// <summary>The rewarded-advert callbacks the ad network sends the server.</summary>
public sealed class AdRewardSettings
{
    /// <summary>
    /// Development key shared with the advert stand-in of a development run. The stand-alone server
    /// refuses to start with it outside a development run.
    /// </summary>
    public const string DevelopmentSigningKey = Halvex.AdRewards.AdRewardSignature.DevelopmentKey;

    /// <summary>The HMAC-SHA256 key the ad network signs its reward callbacks with.</summary>
    public string SigningKey { get; set; } = DevelopmentSigningKey;

    /// <summary>A callback whose network timestamp is further than this from the server's clock is refused.</summary>
    public TimeSpan MaxClockSkew { get; set; } = TimeSpan.FromMinutes(10);
}

/// <summary>The links whose first visit pays sats, and how many.</summary>
public sealed class VisitSettings
{
    public long RewardSats { get; set; } = 10;

    /// <summary>The game's rewarding links (empty: <see cref="GameLinks"/>); a visit of any other address pays nothing.</summary>
    public List<string> RewardingLinks { get; set; } = [];

    public static IReadOnlyList<string> GameLinks { get; } = ["https://halvex.example/", "https://halvex.example/news"];

    public IReadOnlyList<string> Links => RewardingLinks.Count > 0 ? RewardingLinks : GameLinks;
}

/// <summary>Links between game accounts and payment-service identities.</summary>
public sealed class LinkSettings
{
    /// <summary>How many game accounts one payment-service identity may be linked to.</summary>
    public int MaxAccountsPerIdentity { get; set; } = 3;
}
