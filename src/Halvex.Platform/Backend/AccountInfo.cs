namespace Halvex.Platform.Backend;

/// <summary>The caller's account as the backend keeps it.</summary>
public sealed record AccountInfo
{
    public required string PlayerId { get; init; }
    public string? CustomId { get; init; }

    /// <summary>The title display name; null until the player chose one.</summary>
    public string? DisplayName { get; init; }

    public DateTimeOffset Created { get; init; }

    /// <summary>True once the account is linked to the payment service (withdrawals need it).</summary>
    public bool PaymentServiceLinked { get; init; }
}

/// <summary>Reply to a display-name change: the name as stored.</summary>
public sealed record DisplayNameResult
{
    public required string DisplayName { get; init; }
}
