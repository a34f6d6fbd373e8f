namespace Halvex.Platform.Backend;

/// <summary>One item the player owns (for example the badge "referralBadge").</summary>
public sealed record InventoryItem
{
    public required string ItemId { get; init; }
    public string? ItemInstanceId { get; init; }
    public string? DisplayName { get; init; }

    /// <summary>Free text attached when granted, e.g. who referred the player.</summary>
    public string? Annotation { get; init; }

    public DateTimeOffset? Granted { get; init; }
}

/// <summary>The player's inventory.</summary>
public sealed record InventoryResult
{
    public required IReadOnlyList<InventoryItem> Items { get; init; }
}
