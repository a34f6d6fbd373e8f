namespace Halvex.Platform.Backend;

/// <summary>The statistic names of the three tournament periods.</summary>
public static class StatisticNames
{
    /// <summary>Resets every day at 00:00 UTC.</summary>
    public const string Daily = "PlayerScoreDaily";

    /// <summary>Resets every Monday at 00:00 UTC.</summary>
    public const string Weekly = "PlayerScore";

    /// <summary>Resets on the 1st of each month at 00:00 UTC.</summary>
    public const string Monthly = "PlayerScoreMonthly";
}

/// <summary>One value to write; the backend keeps the better of the stored and the sent value.</summary>
public sealed record StatisticUpdate(string StatisticName, int Value);

/// <summary>The caller's value of one statistic in its current version.</summary>
public sealed record StatisticValue
{
    public required string StatisticName { get; init; }
    public int Value { get; init; }
    public long Version { get; init; }

    /// <summary>When the current version ends; null for a statistic that never resets.</summary>
    public DateTimeOffset? NextReset { get; init; }
}

/// <summary>The caller's statistics, as read or after an update.</summary>
public sealed record StatisticsResult
{
    public required IReadOnlyList<StatisticValue> Statistics { get; init; }
}

/// <summary>A statistic's reset period and the time of its next reset.</summary>
public sealed record StatisticDefinition
{
    public required string StatisticName { get; init; }

    /// <summary>"Day", "Week" or "Month".</summary>
    public string? ResetInterval { get; init; }

    public long Version { get; init; }
    public DateTimeOffset? NextReset { get; init; }
}

/// <summary>Every statistic's definition: the next reset times.</summary>
public sealed record StatisticDefinitionsResult
{
    public required IReadOnlyList<StatisticDefinition> Statistics { get; init; }

    /// <summary>The next reset of one statistic, null when unknown or never.</summary>
    public DateTimeOffset? NextResetOf(string statisticName) =>
        Statistics.FirstOrDefault(s => s.StatisticName == statisticName)?.NextReset;
}
