/*
 * Checks the score store against answers the tests work out in memory: the best score, the rank of
 * each player, the counts kept per level and the order of pages. Each test opens its own database
 * and server, writes through the store's statistics or through a logged-in client, and reads back
 * once its writes are awaited. The theories run once for each kind in TestDatabase.Kinds, while
 * the last test uses sqlite alone and goes through the public calls. Expected values depend on
 * fixed random seeds and, for pages, on a clock that moves only when told to.
 */
using Halvex.Server.Leaderboards;
using Halvex.Server.Storage;
using Halvex.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Tests;

/// <summary>Best scores and rank counts under concurrent updates, and deep pages, on both stores.</summary>
public class ScoreRaceTests
{
    /// <summary>
    /// Rank and page checks read this one statistic, though most scores are submitted to every
    /// period at once.
    /// </summary>
    static readonly StatisticDefinition Weekly = StatisticPeriods.Find("PlayerScore")!;

    /// <summary>Every bucket count is non-negative and each level counts every entry once.</summary>
    static async Task AssertCountsExactAsync(GameStore store, StatisticDefinition d)
    {
        // Both queries below use this version and run as separate reads, so call this only when no
        // write is in flight; otherwise the two totals can differ without any fault in the counts.
        var version = store.Statistics.CurrentVersion(d);
        var entries = Sql.AsLong(await store.Database.ReadAsync((c, ct) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM stat_entries WHERE statistic_name = @s AND version = @v", ct, ("@s", d.Name), ("@v", version))));
        // Adds up the buckets of each level. With the racer and six bystanders there are 7
        // entries, so every level must sum to 7.
        var levels = await store.Database.ReadAsync((c, ct) => c.QueryAsync(null,
            "SELECT level, SUM(n), MIN(n) FROM stat_counts WHERE statistic_name = @s AND version = @v GROUP BY level ORDER BY level",
            r => (Level: r.GetInt64(0), Sum: Sql.AsLong(r.GetValue(1)), Min: Sql.AsLong(r.GetValue(2))), ct, ("@s", d.Name), ("@v", version)));
        // Assert.All passes on an empty list, so without this line missing count rows would go
        // unnoticed.
        Assert.Equal(8, levels.Count);
        Assert.All(levels, l => Assert.Equal((l.Level, entries), (l.Level, l.Sum)));
        // A sum can come out right while one bucket holds -1 and another one too many, so the
        // minimum is checked apart from it.
        Assert.All(levels, l => Assert.True(l.Min >= 0, $"level {l.Level} has a negative count"));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Forty_parallel_updates_of_one_player_keep_the_best_and_every_rank_exact(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var racer = await PlayerClient.LoginAsync(server.BaseAddress);
        // Bystanders at fixed scores: their places move only by the racer's best.
        var bystanders = new List<(PlayerClient Client, long Score)>();
        // The racer's best after the five rounds is 1480, 3480, 5480, 7480 and 9480. It passes the
        // first four of these scores in round 0 and 5050 in round 2, and never reaches 9999.
        foreach (var score in new long[] { 50, 150, 250, 1050, 5050, 9999 })
        {
            var p = await PlayerClient.LoginAsync(server.BaseAddress);
            await server.Store.Statistics.SubmitAllAsync(p.PlayerId, StatisticPeriods.All, score);
            bystanders.Add((p, score));
        }

        var random = new Random(7);
        long best = 0;
        for (var round = 0; round < 5; round++)
        {
            // Round 0 gives 37, 74 and so on up to 1480, and each later round lies 2000 higher, so
            // the best must rise every time. The shuffle keeps the highest score from simply being
            // the last one started.
            var scores = Enumerable.Range(1, 40).Select(i => (long)(round * 2000 + i * 37 % 2000)).OrderBy(_ => random.Next()).ToList();
            // With no permits at first, each call stops at the gate when ToList starts it. The
            // single Release then lets all forty go together, which is what makes them overlap.
            using var start = new SemaphoreSlim(0);
            // The boards' writes, as many workers proving runs of one player at once make them.
            var calls = scores.Select(async s => { await start.WaitAsync(); return await server.Store.Statistics.SubmitAllAsync(racer.PlayerId, StatisticPeriods.All, s); }).ToList();
            start.Release(scores.Count);
            await Task.WhenAll(calls);
            best = Math.Max(best, scores.Max());

            foreach (var d in StatisticPeriods.All)
            {
                // Single also fails if a period is missing from the player's statistics or listed
                // twice.
                var stats = await server.Store.Statistics.GetPlayerStatisticsAsync(racer.PlayerId);
                Assert.Equal(best, stats.Single(s => s.StatisticName == d.Name).Value);
                await AssertCountsExactAsync(server.Store, d);
            }
            foreach (var (client, score) in bystanders)
            {
                // A position is the number of players with a strictly higher score, so the leader
                // is at 0. After round 0 the bystander at 1050 has 5050, 9999 and the racer's 1480
                // above it, which gives 3.
                var expected = bystanders.Count(b => b.Score > score) + (best > score ? 1 : 0);
                Assert.Equal(expected, await server.Store.Statistics.GetPositionAsync(Weekly, client.PlayerId));
            }
            Assert.Equal(bystanders.Count(b => b.Score > best), await server.Store.Statistics.GetPositionAsync(Weekly, racer.PlayerId));
        }
        foreach (var (client, _) in bystanders) client.Dispose();
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_score_counts_in_all_three_periods_or_in_none(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The result counts the periods whose best was raised: 700 is new in all three, while 600
        // stays below it and raises none.
        Assert.Equal(3, await server.Store.Statistics.SubmitAllAsync(player.PlayerId, StatisticPeriods.All, 700));
        Assert.Equal(0, await server.Store.Statistics.SubmitAllAsync(player.PlayerId, StatisticPeriods.All, 600));
        // A failure part-way (here: a value the store refuses) leaves every period as it was.
        await Assert.ThrowsAnyAsync<ArgumentOutOfRangeException>(() => server.Store.Statistics.SubmitAllAsync(player.PlayerId, StatisticPeriods.All, -1));
        Assert.All(await server.Store.Statistics.GetPlayerStatisticsAsync(player.PlayerId), s => Assert.Equal(700, s.Value));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Pages_from_any_position_match_the_board_order_with_ties(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        var random = new Random(3);
        var expected = new List<(string Id, long Value, long At)>();
        for (var i = 0; i < 300; i++)
        {
            // Padding to four digits makes ordinal order the same as numeric order, so P0002 sorts
            // before P0010.
            var id = "P" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            // Values are 0 to 39, or those times 100,000, which is at most 79 different values for
            // 300 players.
            var value = random.Next(0, 40) * (random.Next(3) == 0 ? 100_000 : 1); // many ties, spread over buckets
            // The clock stands still for every third player, so P0002 and P0003 share a
            // millisecond, as do P0005 and P0006.
            if (i % 3 != 0) clock.Advance(TimeSpan.FromMilliseconds(1)); // some players reach a score in the same millisecond
            await server.Store.Statistics.SubmitAsync(id, Weekly, value);
            expected.Add((id, value, clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        // The higher value comes first, then the earlier time, then the lower id. If P0002 and
        // P0003 have equal values, only the id can separate them.
        var order = expected.OrderByDescending(e => e.Value).ThenBy(e => e.At).ThenBy(e => e.Id, StringComparer.Ordinal).ToList();

        // Of 300 entries, 250 gives the last full page and 299 a single row, while 300 and 1000
        // lie past the end and must give an empty page.
        foreach (var start in new long[] { 0, 1, 49, 50, 137, 250, 299, 300, 1000 })
        {
            var page = await server.Store.Statistics.GetFromPositionAsync(Weekly, start, 50);
            var want = order.Skip((int)Math.Min(start, order.Count)).Take(50).ToList();
            Assert.Equal(want.Select(w => (w.Id, w.Value)), page.Select(p => (p.PlayerId, p.Value)));
            // Positions count from the top of the board, not of the page: a page from 137 is
            // numbered 137 to 186.
            Assert.Equal(Enumerable.Range((int)start, page.Count).Select(i => (long)i), page.Select(p => p.Position));
        }
    }

    [Fact]
    public async Task The_board_refuses_scores_no_run_can_reach()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Taken from the running server's options, so the boundary checks follow the configured
        // limit.
        var max = server.Services.GetRequiredService<Hosting.ServerOptions>().Scores.MaxScore;

        // The limit is inclusive: max + 1 is refused and max itself accepted. The statistics route
        // below must hold to the same bound.
        Assert.False((await player.CallAsync("UpdateHighScore", new { amount = 2_000_000_000 })).Success());
        Assert.False((await player.CallAsync("UpdateHighScore", new { amount = max + 1 })).Success());
        Assert.True((await player.CallAsync("UpdateHighScore", new { amount = max })).Success());
        var (status, _) = await player.SendAsync(HttpMethod.Post, "client/statistics", new { statistics = new[] { new { statisticName = "PlayerScore", value = max + 1 } } });
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, status);
        // The accepted number is a claim; the proven run puts it on the boards, and a run whose verdict
        // is past what any run can reach is refused.
        Assert.All(await server.Store.Statistics.GetPlayerStatisticsAsync(player.PlayerId), s => Assert.Equal(0, s.Value));
        // Only this run may move the boards from 0 to max. The run one point higher must then be
        // refused and leave them there.
        await player.ProveRunAsync(new FakeRun(Score: max));
        var tooHigh = await player.DecidedRunAsync(await player.UploadRunAsync(new FakeRun(Score: max + 1)));
        Assert.Equal("refused", tooHigh.GetProperty("status").GetString());
        Assert.All(await server.Store.Statistics.GetPlayerStatisticsAsync(player.PlayerId), s => Assert.Equal(max, s.Value));
    }
}
