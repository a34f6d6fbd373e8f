namespace Halvex.Platform.Backend;

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardEntry
{
    /// <summary>0-based place: value descending, ties by who reached the value first.</summary>
    public int Position { get; init; }

    public required string PlayerId { get; init; }

    /// <summary>May be null for a player who never chose a name.</summary>
    public string? DisplayName { get; init; }

    public int Value { get; init; }

    /// <summary>The player's best proven run behind this row for the board's period; null when there is none.</summary>
    public string? RunId { get; init; }
}

/// <summary>A slice of a statistic's leaderboard with the statistic's current version and next reset.</summary>
public sealed record LeaderboardResult
{
    public required string StatisticName { get; init; }
    public long Version { get; init; }

    /// <summary>When the statistic resets next (the tournament countdown); null for one without a period.</summary>
    public DateTimeOffset? NextReset { get; init; }

    public required IReadOnlyList<LeaderboardEntry> Entries { get; init; }
}
