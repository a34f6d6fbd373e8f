namespace Halvex.Platform.Backend;

/// <summary>Reply to a custom-id login.</summary>
public sealed record LoginResult
{
    /// <summary>The ticket every later call carries; the client keeps it.</summary>
    public required string SessionTicket { get; init; }

    /// <summary>The backend's account identifier (also the player's referral code).</summary>
    public required string PlayerId { get; init; }

    /// <summary>True when this login created the account.</summary>
    public bool NewlyCreated { get; init; }

    /// <summary>Virtual currency balances by code: "PT" the satoshi balance, "SR" satoshis withdrawn today.</summary>
    public required IReadOnlyDictionary<string, int> VirtualCurrency { get; init; }

    /// <summary>A currency's amount, 0 when the reply did not carry it.</summary>
    public int Currency(string code) => VirtualCurrency.TryGetValue(code, out var amount) ? amount : 0;
}

/// <summary>The virtual currency codes the game reads from the login reply.</summary>
public static class VirtualCurrencies
{
    /// <summary>The satoshi balance.</summary>
    public const string Points = "PT";

    /// <summary>Satoshis withdrawn today.</summary>
    public const string SatsRedeemed = "SR";
}
