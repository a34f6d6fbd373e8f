namespace Halvex.Server.Leaderboards;

public enum ResetInterval { Day, Week, Month }

public sealed record StatisticDefinition(string Name, ResetInterval Interval);

/// <summary>
/// The tournament statistics and their reset periods. A statistic's version is the number of its
/// period (days, weeks from Monday 1970-01-05, or months since 1970), so the version in force follows
/// from the clock alone and a reset missed while the server was down cannot be missed.
/// </summary>
public static class StatisticPeriods
{
    public static readonly IReadOnlyList<StatisticDefinition> All =
    [
        new("PlayerScoreDaily", ResetInterval.Day),
        new("PlayerScore", ResetInterval.Week),
        new("PlayerScoreMonthly", ResetInterval.Month),
    ];

    public static StatisticDefinition? Find(string name) => All.FirstOrDefault(d => d.Name == name);

    static readonly DateTime FirstMonday = new(1970, 1, 5, 0, 0, 0, DateTimeKind.Utc);

    public static long VersionAt(ResetInterval interval, DateTimeOffset instant)
    {
        var utc = instant.UtcDateTime;
        return interval switch
        {
            // Whole ticks, floored: a double of days would round 23:59:59.9999999 up into the next day.
            ResetInterval.Day => Math.DivRem((utc - DateTime.UnixEpoch).Ticks, TimeSpan.TicksPerDay) is var (q, r) && r < 0 ? q - 1 : q,
            ResetInterval.Week => Math.DivRem((utc - FirstMonday).Ticks, TimeSpan.TicksPerDay * 7) is var (wq, wr) && wr < 0 ? wq - 1 : wq,
            ResetInterval.Month => (utc.Year - 1970) * 12L + utc.Month - 1,
            _ => throw new ArgumentOutOfRangeException(nameof(interval)),
        };
    }

    /// <summary>Start of a version's period (UTC).</summary>
    public static DateTimeOffset PeriodStart(ResetInterval interval, long version) => interval switch
    {
        ResetInterval.Day => new DateTimeOffset(DateTime.UnixEpoch.AddDays(version)),
        ResetInterval.Week => new DateTimeOffset(FirstMonday.AddDays(version * 7)),
        ResetInterval.Month => new DateTimeOffset(new DateTime(1970 + (int)Math.Floor(version / 12d), (int)(((version % 12) + 12) % 12) + 1, 1, 0, 0, 0, DateTimeKind.Utc)),
        _ => throw new ArgumentOutOfRangeException(nameof(interval)),
    };

    /// <summary>The first period boundary strictly after <paramref name="instant"/>.</summary>
    public static DateTimeOffset NextReset(ResetInterval interval, DateTimeOffset instant) =>
        PeriodStart(interval, VersionAt(interval, instant) + 1);
}
