namespace Halvex.Server.Hosting;

/// <summary>Bounds on the credits a client may ask for ("addPoint", positive "addDrava").</summary>
public sealed class CreditSettings
{
    public long PointsPerCall { get; set; } = 100;
    public long PointsPerDay { get; set; } = 1000;
    public long DravaPerCall { get; set; } = 5;
    public long DravaPerDay { get; set; } = 200;
}

public sealed class PaymentServiceOptions
{
    /// <summary>Base address of the payment service; empty means the stand-in under this server's "zbd/".</summary>
    public string? BaseUrl { get; set; }
    public string? ClientId { get; set; }
    public string? ClientSecret { get; set; }
}

/// <summary>
/// Everything the server reads from appsettings.json, environment variables and the command line.
/// Tests and the app build one directly and hand it to <see cref="ServerHost.StartAsync(ServerOptions, CancellationToken)"/>.
/// </summary>
public sealed class ServerOptions
{
    public string Store { get; set; } = "sqlite";
    public string? ConnectionString { get; set; }
    public string? DataFolder { get; set; }
    /// <summary>Kestrel addresses; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);
    public PaymentServiceOptions PaymentService { get; set; } = new();
    public CreditSettings Credits { get; set; } = new();
    public WithdrawSettings Withdraw { get; set; } = new();
    public TournamentSettings Tournament { get; set; } = new();
    public ReferralSettings Referral { get; set; } = new();
    public ScoreSettings Scores { get; set; } = new();
    public RateLimitSettings RateLimits { get; set; } = new();
    public OperatorSettings Operator { get; set; } = new();
    public Credits.WheelSettings Wheel { get; set; } = new();
    public Credits.AdRewardSettings AdRewards { get; set; } = new();
    public Credits.VisitSettings Visits { get; set; } = new() { RewardingLinks = ["https://halvex.example/", "https://halvex.example/news"] };
    public Credits.LinkSettings Links { get; set; } = new();
    /// <summary>How long a write waits for the database's lock before it is answered 503.</summary>
    public TimeSpan StoreTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock every rule reads (tests move it); not a setting.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Extra configuration keys passed through to other parts of the server (e.g. the stand-in services).</summary>
    public Dictionary<string, string?> Extra { get; } = new();

    public string SqliteFile => Path.Combine(DataFolder ?? Path.Combine(AppContext.BaseDirectory, "data"), "halvex.db");

    /// <summary>The options as configuration keys; unset ones are left out so appsettings.json still fills them.</summary>
    internal IEnumerable<KeyValuePair<string, string?>> ToConfiguration() => AllKeys().Where(p => p.Value is not null);

    IEnumerable<KeyValuePair<string, string?>> AllKeys()
    {
        yield return new("Store", Store);
        yield return new("ConnectionString", ConnectionString);
        yield return new("DataFolder", DataFolder ?? Path.GetDirectoryName(SqliteFile));
        yield return new("Urls", Urls);
        yield return new("TicketLifetime", TicketLifetime.ToString("c"));
        yield return new("StoreTimeout", StoreTimeout.ToString("c"));
        yield return new("PaymentService:BaseUrl", PaymentService.BaseUrl);
        yield return new("PaymentService:ClientId", PaymentService.ClientId);
        yield return new("PaymentService:ClientSecret", PaymentService.ClientSecret);
        foreach (var pair in Extra) yield return pair;
    }
}

public sealed class WithdrawSettings
{
    public long DailyLimit { get; set; } = 200;
    /// <summary>How often the payment worker sends queued withdrawals.</summary>
    public TimeSpan SendEvery { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>A claimed withdrawal whose worker went quiet this long is sent again (same reference, paid once).</summary>
    public TimeSpan ReclaimAfter { get; set; } = TimeSpan.FromMinutes(2);
}

public sealed class TournamentSettings
{
    /// <summary>Dravas charged to join a tournament.</summary>
    public long Fee { get; set; } = 10;
    /// <summary>Sats credited to the best enrolled player of each closed period (the game promises 17,000).</summary>
    public long RewardSats { get; set; } = 17_000;
    /// <summary>How often ended periods are looked for.</summary>
    public TimeSpan CloseEvery { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>
/// Plausibility of scores. The high score is the loot of all completed levels, so it can be no more
/// than the levels times what one level can yield (every enemy's chest at the top grade, with room to spare).
/// </summary>
public sealed class ScoreSettings
{
    public long MaxLevelScore { get; set; } = 5000;
    public long Levels { get; set; } = 1000;
    public long MaxScore => Math.Min(MaxLevelScore * Levels, Leaderboards.StatisticStore.MaxValue);
}

public sealed class OperatorSettings
{
    /// <summary>The key that opens the console under /admin; empty keeps the console off. Never built in.</summary>
    public string? Key { get; set; }
}

public sealed class ReferralSettings
{
    public long RewardSats { get; set; } = 50;
}
