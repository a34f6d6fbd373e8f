using Halvex.Server.Storage;

namespace Halvex.Server.Leaderboards;

public sealed record LeaderboardEntry(long Position, string PlayerId, string? DisplayName, long Value);

public sealed record PlayerStatistic(string StatisticName, long Value, long Version, DateTimeOffset NextReset);

/// <summary>
/// Player statistics and leaderboards. Besides the entries (ordered by an index on
/// (-value, reached_at, player_id)), the store keeps how many entries fall in each value bucket at eight
/// levels of 16-wide buckets (value &gt;&gt; 28, &gt;&gt; 24, … &gt;&gt; 4 and the exact value). A rank is the sum of
/// at most 8 × 15 bucket rows plus the ties ahead, whatever the rank and the number of players.
/// Board pages take the value as -rank_key, so they are read from the order index alone. Board reads may
/// be served by a standby (<see cref="IStoreDatabase.ReadStandbyAsync{T}"/>); a player's own statistics
/// are read where they were written.
/// </summary>
public sealed class StatisticStore(IStoreDatabase db, TimeProvider clock)
{
    public const long MaxValue = 2_000_000_000;
    const int Levels = 8;
    const int BitsPerLevel = 4;

    /// <summary>Sum of the counts of all buckets holding values above me.mv, one sub-select per level.</summary>
    static readonly string BetterThanSql = string.Join("\n+ ", Enumerable.Range(0, Levels).Select(level =>
    {
        var shift = level * BitsPerLevel;
        var range = level == Levels - 1 ? "" : $" AND bucket < (((me.mv >> {shift + BitsPerLevel}) + 1) << {BitsPerLevel})";
        return $"(SELECT COALESCE(SUM(n), 0) FROM stat_counts WHERE statistic_name = @s AND version = @v AND level = {level} AND bucket > (me.mv >> {shift}){range})";
    }));

    public long CurrentVersion(StatisticDefinition d) => StatisticPeriods.VersionAt(d.Interval, clock.GetUtcNow());

    /// <summary>Keeps the higher of the stored and the new value for the current period.</summary>
    public async Task<bool> SubmitAsync(string playerId, StatisticDefinition definition, long value, CancellationToken ct = default) =>
        await SubmitAllAsync(playerId, [definition], value, ct) == 1;

    /// <summary>
    /// Submits one score to several statistics in one transaction (all or none), in the fixed order of
    /// <see cref="StatisticPeriods.All"/> so concurrent writers lock rows in the same order. Returns how
    /// many statistics took it as a new best.
    /// </summary>
    public Task<int> SubmitAllAsync(string playerId, IReadOnlyList<StatisticDefinition> definitions, long value, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxValue);
        var now = clock.GetUtcNow();
        var ordered = StatisticPeriods.All.Where(definitions.Contains).ToList();
        return db.WriteAsync((w, token) => SubmitEachAsync(w, playerId, ordered, value, now, token), ct);
    }

    /// <summary>
    /// Inside the caller's transaction: <paramref name="value"/> counts in the period of every statistic
    /// that <paramref name="at"/> falls in (the best of each is kept). Returns how many took it as a new best.
    /// </summary>
    public async Task<int> SubmitAllInScopeAsync(WriteScope w, string playerId, long value, DateTimeOffset at, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxValue);
        return await SubmitEachAsync(w, playerId, StatisticPeriods.All, value, at, ct);
    }

    async Task<int> SubmitEachAsync(WriteScope w, string playerId, IEnumerable<StatisticDefinition> ordered, long value, DateTimeOffset at, CancellationToken ct)
    {
        var changed = 0;
        foreach (var d in ordered)
            if (await SubmitInScopeAsync(w, playerId, d.Name, StatisticPeriods.VersionAt(d.Interval, at), value, ct)) changed++;
        return changed;
    }

    /// <summary>
    /// The player's entry is read under its row lock (PostgreSQL: FOR UPDATE; SQLite: the one write
    /// lock), so the old value used for the bucket counts is the latest one and a lower score never
    /// replaces a higher one, however many updates of one player run at once. A first entry is inserted
    /// with ON CONFLICT DO NOTHING; losing that race means another writer just inserted it, so the row
    /// is read again, now locked.
    /// </summary>
    async Task<bool> SubmitInScopeAsync(WriteScope w, string playerId, string name, long version, long value, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        List<long> old = [];
        var inserted = false;
        for (var attempt = 0; attempt < 3 && !inserted; attempt++)
        {
            old = await w.QueryAsync(
                "SELECT value FROM stat_entries WHERE statistic_name = @s AND version = @v AND player_id = @p" + db.Dialect.LockRows,
                r => r.GetInt64(0), ct, ("@s", name), ("@v", version), ("@p", playerId));
            if (old.Count == 1) break;
            inserted = await w.ExecAsync(
                """
                INSERT INTO stat_entries (statistic_name, version, player_id, value, rank_key, reached_at) VALUES (@s, @v, @p, @val, @rk, @t)
                ON CONFLICT (statistic_name, version, player_id) DO NOTHING
                """, ct, ("@s", name), ("@v", version), ("@p", playerId), ("@val", value), ("@rk", -value), ("@t", now)) == 1;
        }
        if (old.Count == 0 && !inserted) throw new InvalidOperationException($"The entry of {playerId} in {name} neither exists nor can be inserted.");
        if (old.Count == 1)
        {
            if (old[0] >= value) return false;
            await w.ExecAsync(
                "UPDATE stat_entries SET value = @val, rank_key = @rk, reached_at = @t WHERE statistic_name = @s AND version = @v AND player_id = @p", ct,
                ("@s", name), ("@v", version), ("@p", playerId), ("@val", value), ("@rk", -value), ("@t", now));
        }
        // Bucket rows are touched from the top level down and in ascending bucket order, the same order
        // in every transaction, so concurrent writers on PostgreSQL cannot deadlock on them.
        for (var level = Levels - 1; level >= 0; level--)
        {
            var newBucket = value >> (BitsPerLevel * level);
            if (old.Count == 1)
            {
                var oldBucket = old[0] >> (BitsPerLevel * level);
                if (oldBucket == newBucket) continue;
                await w.ExecAsync("UPDATE stat_counts SET n = n - 1 WHERE statistic_name = @s AND version = @v AND level = @l AND bucket = @b", ct,
                    ("@s", name), ("@v", version), ("@l", (long)level), ("@b", oldBucket));
            }
            await w.ExecAsync(
                """
                INSERT INTO stat_counts (statistic_name, version, level, bucket, n) VALUES (@s, @v, @l, @b, 1)
                ON CONFLICT (statistic_name, version, level, bucket) DO UPDATE SET n = stat_counts.n + 1
                """, ct, ("@s", name), ("@v", version), ("@l", (long)level), ("@b", newBucket));
        }
        return true;
    }

    /// <summary>
    /// Loads many entries at once into the current version (tools and benchmarks), then rebuilds the
    /// bucket counts of that version. Existing entries of the same players are replaced.
    /// </summary>
    public async Task BulkLoadAsync(StatisticDefinition definition, IEnumerable<(string PlayerId, long Value)> entries, CancellationToken ct = default)
    {
        var version = CurrentVersion(definition);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        const string upsert = """
            INSERT INTO stat_entries (statistic_name, version, player_id, value, rank_key, reached_at) VALUES (@s, @v, @p, @x, @k, @t)
            ON CONFLICT (statistic_name, version, player_id) DO UPDATE SET value = excluded.value, rank_key = excluded.rank_key, reached_at = excluded.reached_at
            """;
        foreach (var chunk in entries.Chunk(db.Dialect.BulkLoadChunk))
        {
            await db.WriteAsync(async (w, token) =>
            {
                if (db.Dialect.BulkLoadsRowByRow)
                {
                    // One prepared statement re-bound per row is SQLite's fastest way in.
                    await using var cmd = w.Connection.Command(w.Transaction, upsert,
                        [("@s", definition.Name), ("@v", version), ("@p", ""), ("@x", 0L), ("@k", 0L), ("@t", 0L)]);
                    cmd.Prepare();
                    foreach (var (playerId, value) in chunk)
                    {
                        cmd.Parameters["@p"].Value = playerId;
                        cmd.Parameters["@x"].Value = value;
                        cmd.Parameters["@k"].Value = -value;
                        cmd.Parameters["@t"].Value = now++;
                        await cmd.ExecuteNonQueryAsync(token);
                    }
                    return 0;
                }
                // Many rows per statement: one round trip per 500 entries on PostgreSQL.
                foreach (var rows in chunk.Chunk(500))
                {
                    var values = new System.Text.StringBuilder();
                    var args = new List<(string, object?)> { ("@s", definition.Name), ("@v", version) };
                    for (var i = 0; i < rows.Length; i++)
                    {
                        values.Append(i == 0 ? "" : ",").Append($"(@s, @v, @p{i}, @x{i}, @k{i}, @t{i})");
                        args.Add(($"@p{i}", rows[i].PlayerId));
                        args.Add(($"@x{i}", rows[i].Value));
                        args.Add(($"@k{i}", -rows[i].Value));
                        args.Add(($"@t{i}", now++));
                    }
                    await w.ExecAsync(
                        $"""
                        INSERT INTO stat_entries (statistic_name, version, player_id, value, rank_key, reached_at) VALUES {values}
                        ON CONFLICT (statistic_name, version, player_id) DO UPDATE SET value = excluded.value, rank_key = excluded.rank_key, reached_at = excluded.reached_at
                        """, token, [.. args]);
                }
                return 0;
            }, ct);
        }
        await db.WriteAsync(async (w, token) =>
        {
            await w.ExecAsync("DELETE FROM stat_counts WHERE statistic_name = @s AND version = @v", token, ("@s", definition.Name), ("@v", version));
            for (var level = 0; level < Levels; level++)
                await w.ExecAsync(
                    $"""
                    INSERT INTO stat_counts (statistic_name, version, level, bucket, n)
                    SELECT statistic_name, version, {level}, value >> {BitsPerLevel * level}, COUNT(*) FROM stat_entries
                    WHERE statistic_name = @s AND version = @v GROUP BY statistic_name, version, value >> {BitsPerLevel * level}
                    """, token, ("@s", definition.Name), ("@v", version));
            return 0;
        }, ct);
        // Fresh planner statistics and visibility map after a large load: the first reads already use the
        // indexes alone, and the autovacuum a million new rows would set off does not run under them.
        // VACUUM cannot run inside a transaction, hence a plain connection.
        if (db.Dialect.RefreshAfterBulkLoadSql("stat_entries", "stat_counts") is { } refresh)
            await db.ReadAsync((c, token) => c.ExecAsync(null, refresh, token), ct);
    }

    public async Task<IReadOnlyList<PlayerStatistic>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        var list = new List<PlayerStatistic>();
        foreach (var d in StatisticPeriods.All)
        {
            var version = StatisticPeriods.VersionAt(d.Interval, now);
            var value = Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
                "SELECT value FROM stat_entries WHERE statistic_name = @s AND version = @v AND player_id = @p", token,
                ("@s", d.Name), ("@v", version), ("@p", playerId)), ct));
            list.Add(new PlayerStatistic(d.Name, value, version, StatisticPeriods.NextReset(d.Interval, now)));
        }
        return list;
    }

    /// <summary>
    /// Entries from 0-based <paramref name="start"/>, best first. A deep page does not skip rows with
    /// OFFSET: the bucket counts lead to the value at <paramref name="start"/> (one small read per
    /// level), and the page is read by keyset from the first entry of that value onwards.
    /// </summary>
    public Task<List<LeaderboardEntry>> GetFromPositionAsync(StatisticDefinition definition, long start, int max, CancellationToken ct = default)
    {
        var version = CurrentVersion(definition);
        if (start > 0 && db.Dialect.BoundsIndexWalkBySubSelect)
            return db.ReadStandbyAsync(async (c, token) => (await c.QueryAsync(null, DeepPageSql,
                    r => (Id: r.GetString(0), Name: r.StringOrNull(1), Value: r.GetInt64(2)), token,
                    ("@s", definition.Name), ("@v", version), ("@pos", start), ("@max", (long)max)))
                .Select((r, i) => new LeaderboardEntry(start + i, r.Id, r.Name, r.Value)).ToList(), ct);
        return db.ReadStandbyAsync(async (c, token) =>
        {
            var from = (RankKey: long.MinValue, ReachedAt: long.MinValue, PlayerId: "");
            var skip = 0L;
            if (start > 0)
            {
                if (await ValueAtAsync(c, definition.Name, version, start, token) is not { } at) return [];
                from = (-at.Value, long.MinValue, "");
                skip = at.TiesBefore;
            }
            var rows = await c.QueryAsync(null,
                """
                SELECT e.player_id, a.display_name, -e.rank_key FROM stat_entries e LEFT JOIN accounts a ON a.player_id = e.player_id
                WHERE e.statistic_name = @s AND e.version = @v AND (e.rank_key, e.reached_at, e.player_id) >= (@rk, @t, @p)
                ORDER BY e.rank_key, e.reached_at, e.player_id LIMIT @max OFFSET @skip
                """, r => (r.GetString(0), r.StringOrNull(1), r.GetInt64(2)), token,
                ("@s", definition.Name), ("@v", version), ("@rk", from.RankKey), ("@t", from.ReachedAt), ("@p", from.PlayerId),
                ("@max", (long)max), ("@skip", skip));
            return rows.Select((r, i) => new LeaderboardEntry(start + i, r.Item1, r.Item2, r.Item3)).ToList();
        }, ct);
    }

    /// <summary>
    /// With index bounds from sub-selects (PostgreSQL): the same walk down the bucket counts as
    /// <see cref="ValueAtAsync"/>, written as a recursive statement (each level picks the bucket whose
    /// running count passes the position), and the page read from the value it finds, in one round trip.
    /// The bucket range is written as plain bounds (no OR for the top level) so it is an index condition.
    /// </summary>
    static readonly string DeepPageSql = $"""
        WITH RECURSIVE walk(level, bucket, remaining) AS (
            SELECT {Levels}, CAST(NULL AS BIGINT), CAST(@pos AS BIGINT)
            UNION ALL
            SELECT w.level - 1, pick.bucket, w.remaining - pick.before
            FROM walk w CROSS JOIN LATERAL (
                SELECT x.bucket, x.before FROM (
                    SELECT c.bucket, c.n, CAST(COALESCE(SUM(c.n) OVER (ORDER BY c.bucket DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0) AS BIGINT) AS before
                    FROM stat_counts c
                    WHERE c.statistic_name = @s AND c.version = @v AND c.level = w.level - 1 AND c.n > 0
                      AND c.bucket >= COALESCE(w.bucket << {BitsPerLevel}, 0) AND c.bucket < COALESCE((w.bucket + 1) << {BitsPerLevel}, {long.MaxValue})
                ) x
                WHERE x.before <= w.remaining AND x.before + x.n > w.remaining
                ORDER BY x.bucket DESC LIMIT 1) pick
            WHERE w.level > 0),
        at AS (SELECT bucket AS v, remaining AS ties FROM walk WHERE level = 0)
        SELECT e.player_id, a.display_name, -e.rank_key FROM stat_entries e LEFT JOIN accounts a ON a.player_id = e.player_id
        WHERE e.statistic_name = @s AND e.version = @v
          AND (e.rank_key, e.reached_at, e.player_id) >= ((SELECT -v FROM at), {long.MinValue}, '')
        ORDER BY e.rank_key, e.reached_at, e.player_id LIMIT @max OFFSET (SELECT ties FROM at)
        """;

    /// <summary>
    /// The value of the entry at 0-based <paramref name="position"/> and how many entries of that same
    /// value come before it, found by walking the bucket counts from the top level down; null past the end.
    /// </summary>
    static async Task<(long Value, long TiesBefore)?> ValueAtAsync(System.Data.Common.DbConnection c, string name, long version, long position, CancellationToken ct)
    {
        var remaining = position;
        long? parent = null;
        for (var level = Levels - 1; level >= 0; level--)
        {
            var range = parent is { } p ? $" AND bucket >= {p << BitsPerLevel} AND bucket < {(p + 1) << BitsPerLevel}" : "";
            var buckets = await c.QueryAsync(null,
                $"SELECT bucket, n FROM stat_counts WHERE statistic_name = @s AND version = @v AND level = {level}{range} AND n > 0 ORDER BY bucket DESC",
                r => (Bucket: r.GetInt64(0), N: r.GetInt64(1)), ct, ("@s", name), ("@v", version));
            parent = null;
            foreach (var (bucket, n) in buckets)
            {
                if (remaining < n) { parent = bucket; break; }
                remaining -= n;
            }
            if (parent is null) return null;
        }
        return (parent!.Value, remaining);
    }

    /// <summary>The caller's 0-based position, or null without a value in the current period.</summary>
    public Task<long?> GetPositionAsync(StatisticDefinition definition, string playerId, CancellationToken ct = default)
    {
        var version = CurrentVersion(definition);
        return db.ReadStandbyAsync(async (c, token) => (await OwnPlaceAsync(c, definition.Name, version, playerId, token))?.Position, ct);
    }

    /// <summary>Up to <paramref name="max"/> entries centred on the player (the player alone when max is 1).</summary>
    public Task<List<LeaderboardEntry>> GetAroundPlayerAsync(StatisticDefinition definition, string playerId, int max, CancellationToken ct = default)
    {
        var version = CurrentVersion(definition);
        if (!db.Dialect.BoundsIndexWalkBySubSelect)
            return db.ReadStandbyAsync((c, token) => AroundInTwoStatementsAsync(c, definition.Name, version, playerId, max, token), ct);
        return db.ReadStandbyAsync(async (c, token) =>
        {
            var rows = await c.QueryAsync(null, AroundPlayerSql.GetOrAdd(max, m => AroundPlayerSqlFor((m - 1) / 2, m)),
                r => (Before: r.GetInt64(0) == 0, Id: r.GetString(1), Name: r.StringOrNull(2), Value: r.GetInt64(3), Key: r.GetInt64(4), At: r.GetInt64(5), Position: Sql.AsLong(r.GetValue(6))), token,
                ("@s", definition.Name), ("@v", version), ("@p", playerId));
            if (rows.Count == 0) return [];
            // Near the top fewer entries exist before the player; the ones after fill the gap, which is
            // why the statement fetches up to max after and this keeps what is needed.
            var before = rows.Where(r => r.Before).ToList();
            var after = rows.Where(r => !r.Before).OrderBy(r => r.Key).ThenBy(r => r.At).ThenBy(r => r.Id, StringComparer.Ordinal).Take(max - before.Count);
            var ordered = before.OrderBy(r => r.Key).ThenBy(r => r.At).ThenBy(r => r.Id, StringComparer.Ordinal).Concat(after).ToList();
            var first = rows[0].Position - before.Count;
            return ordered.Select((r, i) => new LeaderboardEntry(first + i, r.Id, r.Name, r.Value)).ToList();
        }, ct);
    }

    /// <summary>
    /// Without index bounds from sub-selects (SQLite): no round trips to save, and its planner bounds the index walk only by literal keys, not by
    /// the sub-selects of the one-statement form (which then scans from the top). Two statements instead.
    /// </summary>
    static async Task<List<LeaderboardEntry>> AroundInTwoStatementsAsync(System.Data.Common.DbConnection c, string name, long version, string playerId, int max, CancellationToken ct)
    {
        if (await OwnPlaceAsync(c, name, version, playerId, ct) is not { } me) return [];
        var before = (int)Math.Min((max - 1) / 2, me.Position);
        var rows = await c.QueryAsync(null,
            """
            SELECT * FROM (
                SELECT e.player_id, a.display_name, -e.rank_key AS value, e.rank_key, e.reached_at FROM stat_entries e LEFT JOIN accounts a ON a.player_id = e.player_id
                WHERE e.statistic_name = @s AND e.version = @v AND (e.rank_key, e.reached_at, e.player_id) < (@rk, @t, @p)
                ORDER BY e.rank_key DESC, e.reached_at DESC, e.player_id DESC LIMIT @before) AS b
            UNION ALL
            SELECT * FROM (
                SELECT e.player_id, a.display_name, -e.rank_key AS value, e.rank_key, e.reached_at FROM stat_entries e LEFT JOIN accounts a ON a.player_id = e.player_id
                WHERE e.statistic_name = @s AND e.version = @v AND (e.rank_key, e.reached_at, e.player_id) >= (@rk, @t, @p)
                ORDER BY e.rank_key, e.reached_at, e.player_id LIMIT @after) AS f
            """, r => (Id: r.GetString(0), Name: r.StringOrNull(1), Value: r.GetInt64(2), Key: r.GetInt64(3), At: r.GetInt64(4)), ct,
            ("@s", name), ("@v", version), ("@rk", -me.Value), ("@t", me.ReachedAt), ("@p", playerId),
            ("@before", (long)before), ("@after", (long)(max - before)));
        var ordered = rows.OrderBy(r => r.Key).ThenBy(r => r.At).ThenBy(r => r.Id, StringComparer.Ordinal).ToList();
        var first = me.Position - ordered.TakeWhile(r => r.Id != playerId).Count();
        return ordered.Select((r, i) => new LeaderboardEntry(first + i, r.Id, r.Name, r.Value)).ToList();
    }

    /// <summary>
    /// With index bounds from sub-selects (PostgreSQL): the player's place and both neighbour ranges in one statement (one round trip). The neighbours walk
    /// the order index from the player's own key, read once through scalar sub-selects (initplans that
    /// PostgreSQL uses as index bounds); without an entry every bound is NULL and nothing comes back.
    /// The limits are written into the text: as parameters they made PostgreSQL's generic plan look
    /// costly, so it re-planned the statement on every call (1.2 ms of planning for 0.3 ms of work).
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> AroundPlayerSql = new();

    static string AroundPlayerSqlFor(int before, int after) => $"""
        WITH me AS (SELECT value AS mv, reached_at AS mt FROM stat_entries WHERE statistic_name = @s AND version = @v AND player_id = @p),
        place AS (
            SELECT {BetterThanSql}
            + (SELECT COUNT(*) FROM stat_entries WHERE statistic_name = @s AND version = @v AND rank_key = -me.mv AND (reached_at, player_id) < (me.mt, @p)) AS pos
            FROM me)
        SELECT 0, b.player_id, b.display_name, b.value, b.rank_key, b.reached_at, (SELECT pos FROM place) FROM (
            SELECT e.player_id, a.display_name, -e.rank_key AS value, e.rank_key, e.reached_at FROM stat_entries e LEFT JOIN accounts a ON a.player_id = e.player_id
            WHERE e.statistic_name = @s AND e.version = @v
              AND (e.rank_key, e.reached_at, e.player_id) < ((SELECT -mv FROM me), (SELECT mt FROM me), @p)
            ORDER BY e.rank_key DESC, e.reached_at DESC, e.player_id DESC LIMIT {before}) AS b
        UNION ALL
        SELECT 1, f.player_id, f.display_name, f.value, f.rank_key, f.reached_at, (SELECT pos FROM place) FROM (
            SELECT e.player_id, a.display_name, -e.rank_key AS value, e.rank_key, e.reached_at FROM stat_entries e LEFT JOIN accounts a ON a.player_id = e.player_id
            WHERE e.statistic_name = @s AND e.version = @v
              AND (e.rank_key, e.reached_at, e.player_id) >= ((SELECT -mv FROM me), (SELECT mt FROM me), @p)
            ORDER BY e.rank_key, e.reached_at, e.player_id LIMIT {after}) AS f
        """;

    /// <summary>
    /// The player's value and position in one statement: entries strictly better (summed from the bucket
    /// counts) plus equal values reached earlier.
    /// </summary>
    static async Task<(long Value, long ReachedAt, long Position)?> OwnPlaceAsync(System.Data.Common.DbConnection c, string name, long version, string playerId, CancellationToken ct)
    {
        var rows = await c.QueryAsync(null,
            $"""
            WITH me AS (SELECT value AS mv, reached_at AS mt FROM stat_entries WHERE statistic_name = @s AND version = @v AND player_id = @p)
            SELECT me.mv, me.mt,
            {BetterThanSql}
            + (SELECT COUNT(*) FROM stat_entries WHERE statistic_name = @s AND version = @v AND rank_key = -me.mv AND (reached_at, player_id) < (me.mt, @p))
            FROM me
            """, r => (r.GetInt64(0), r.GetInt64(1), Sql.AsLong(r.GetValue(2))), ct, ("@s", name), ("@v", version), ("@p", playerId));
        return rows.Count == 1 ? rows[0] : null;
    }
}
