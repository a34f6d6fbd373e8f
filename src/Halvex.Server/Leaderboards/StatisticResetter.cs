using Halvex.Server.Storage;

namespace Halvex.Server.Leaderboards;

/// <summary>
/// Moves each statistic to the version its period says, before the server serves a request. Reads
/// already follow the clock; this records the reset (and when it was applied) and is where a reset
/// missed while the server was down becomes visible to operators.
/// </summary>
public static class StatisticResetter
{
    public static async Task<IReadOnlyList<(string Statistic, long FromVersion, long ToVersion)>> ApplyDueResetsAsync(IStoreDatabase db, TimeProvider clock, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        var applied = new List<(string, long, long)>();
        foreach (var d in StatisticPeriods.All)
        {
            var current = StatisticPeriods.VersionAt(d.Interval, now);
            var before = await db.WriteAsync(async (w, token) =>
            {
                var stored = await w.QueryAsync("SELECT version FROM statistic_versions WHERE statistic_name = @s",
                    r => r.GetInt64(0), token, ("@s", d.Name));
                await w.ExecAsync(
                    """
                    INSERT INTO statistic_versions (statistic_name, version, reset_at) VALUES (@s, @v, @t)
                    ON CONFLICT (statistic_name) DO UPDATE SET version = excluded.version, reset_at = excluded.reset_at
                    WHERE statistic_versions.version < excluded.version
                    """, token, ("@s", d.Name), ("@v", current), ("@t", now.ToUnixTimeMilliseconds()));
                return stored.Count == 1 ? stored[0] : (long?)null;
            }, ct);
            if (before is { } from && from < current) applied.Add((d.Name, from, current));
        }
        return applied;
    }

    public static async Task<long?> StoredVersionAsync(IStoreDatabase db, string statistic, CancellationToken ct = default)
    {
        var rows = await db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT version FROM statistic_versions WHERE statistic_name = @s", r => r.GetInt64(0), token, ("@s", statistic)), ct);
        return rows.Count == 1 ? rows[0] : null;
    }
}
