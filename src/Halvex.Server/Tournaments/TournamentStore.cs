using Halvex.Server.Leaderboards;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;

namespace Halvex.Server.Tournaments;

public sealed record TournamentResult(string Statistic, long Version, string? WinnerId, string? WinnerName, long Score, long Reward, DateTimeOffset ClosedAt);

/// <summary>
/// Closes tournaments: when a period of a tournament statistic has ended, its best enrolled player (ties
/// go to who reached the score first) is credited the reward through the ledger. The result row and the
/// credit are one transaction and the result's key is the period, so a period pays once however many
/// servers close it and wherever a restart cuts in.
/// </summary>
public sealed class TournamentStore(IStoreDatabase db, TimeProvider clock, LedgerBook ledger)
{
    public const string RewardKind = "tournamentReward";

    /// <summary>
    /// Closes every ended period with enrolments and no result yet; the results written by this call.
    /// With <paramref name="proofGrace"/>, a period in which runs were uploaded that still wait for their
    /// proof stays open until they are decided or the grace past its end is over, so a run played in the
    /// last minutes counts.
    /// </summary>
    public async Task<List<TournamentResult>> CloseEndedAsync(long rewardSats, CancellationToken ct = default, TimeSpan? proofGrace = null)
    {
        var now = clock.GetUtcNow();
        var closed = new List<TournamentResult>();
        foreach (var d in StatisticPeriods.All)
        {
            var current = StatisticPeriods.VersionAt(d.Interval, now);
            var open = await db.ReadAsync((c, token) => c.QueryAsync(null,
                """
                SELECT DISTINCT t.version FROM tournament_entries t
                WHERE t.statistic_name = @s AND t.version < @cur
                  AND NOT EXISTS (SELECT 1 FROM tournament_results r WHERE r.statistic_name = t.statistic_name AND r.version = t.version)
                ORDER BY t.version
                """, r => r.GetInt64(0), token, ("@s", d.Name), ("@cur", current)), ct);
            foreach (var version in open)
            {
                if (proofGrace is { } grace && await AwaitsProofAsync(d.Interval, version, now, grace, ct)) continue;
                if (await CloseAsync(d.Name, version, rewardSats, ct) is { } result) closed.Add(result);
            }
        }
        return closed;
    }

    async Task<bool> AwaitsProofAsync(ResetInterval interval, long version, DateTimeOffset now, TimeSpan grace, CancellationToken ct)
    {
        var (start, end) = (StatisticPeriods.PeriodStart(interval, version), StatisticPeriods.PeriodStart(interval, version + 1));
        if (now >= end + grace) return false;
        return Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM runs WHERE status = 'pending' AND uploaded_at >= @from AND uploaded_at < @to", token,
            ("@from", start.ToUnixTimeMilliseconds()), ("@to", end.ToUnixTimeMilliseconds())), ct)) > 0;
    }

    async Task<TournamentResult?> CloseAsync(string statistic, long version, long rewardSats, CancellationToken ct) =>
        await db.WriteAsync(async (w, token) =>
        {
            var best = await w.QueryAsync(
                """
                SELECT e.player_id, a.display_name, e.value FROM stat_entries e
                JOIN tournament_entries t ON t.player_id = e.player_id AND t.statistic_name = e.statistic_name AND t.version = e.version
                LEFT JOIN accounts a ON a.player_id = e.player_id
                WHERE e.statistic_name = @s AND e.version = @v
                ORDER BY e.rank_key, e.reached_at, e.player_id LIMIT 1
                """, r => (Id: r.GetString(0), Name: r.StringOrNull(1), Score: r.GetInt64(2)), token, ("@s", statistic), ("@v", version));
            var winner = best.Count == 1 ? best[0] : default;
            var reward = best.Count == 1 ? rewardSats : 0;
            var at = clock.GetUtcNow();
            var inserted = await w.ExecAsync(
                """
                INSERT INTO tournament_results (statistic_name, version, winner_id, score, reward, closed_at) VALUES (@s, @v, @p, @score, @reward, @t)
                ON CONFLICT (statistic_name, version) DO NOTHING
                """, token, ("@s", statistic), ("@v", version), ("@p", winner.Id), ("@score", winner.Score), ("@reward", reward),
                ("@t", at.ToUnixTimeMilliseconds()));
            if (inserted == 0) return null; // another server closed it first
            if (reward > 0) await ledger.CreditAsync(w, winner.Id!, Currency.Points, reward, RewardKind, $"{statistic}:{version}", token);
            return new TournamentResult(statistic, version, winner.Id, winner.Name, winner.Score, reward, at);
        }, ct);

    public Task<List<TournamentResult>> ResultsAsync(int max, CancellationToken ct = default) =>
        db.ReadAsync((c, token) => c.QueryAsync(null,
            """
            SELECT r.statistic_name, r.version, r.winner_id, a.display_name, r.score, r.reward, r.closed_at FROM tournament_results r
            LEFT JOIN accounts a ON a.player_id = r.winner_id ORDER BY r.closed_at DESC, r.statistic_name LIMIT @max
            """, r => new TournamentResult(r.GetString(0), r.GetInt64(1), r.StringOrNull(2), r.StringOrNull(3), r.GetInt64(4), r.GetInt64(5),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6))), token, ("@max", (long)max)), ct);
}
