/*
 * Checks score submission and ranking both directly against the statistics store and through the
 * HTTP endpoints as logged-in players. The store tests work out the expected ranking themselves
 * with plain LINQ sorting, then compare the store's positions, pages and windows around a player
 * with it. The HTTP tests log players in, send scores and read the JSON boards back, or check
 * which status refuses a bad request. Each test creates its own database first and then starts a
 * server on that database's options, so no score carries over from one test to another.
 */
using System.Net;
using Halvex.Server.Leaderboards;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class LeaderboardTests
{
    /// <summary>
    /// Looked up again on each use. The null-forgiving operator means an unknown name would reach
    /// the store call as null instead of failing here.
    /// </summary>
    static StatisticDefinition Weekly => StatisticPeriods.Find("PlayerScore")!;

    /// <summary>
    /// Feeds the same submissions to the store and to a simple in-memory model, then requires the
    /// store's reads to agree with the sorted model.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Positions_from_the_rank_structure_match_a_full_sort(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        var stats = server.Store.Statistics;
        // The fixed seed makes the submissions repeat from run to run, so a failing position can
        // be reproduced.
        var random = new Random(7);
        var best = new Dictionary<string, long>();
        // Players in the order they reached their current best; together with the values in best
        // this is enough to rebuild the ranking, ties included.
        var order = new List<string>();
        // Values spread over every bucket level, with ties and repeated raises.
        for (var i = 0; i < 400; i++)
        {
            // 400 submissions over 150 possible ids guarantee that players submit repeatedly, so
            // raises and refusals both get exercised.
            var player = "P" + random.Next(150).ToString("D4");
            // The last arm can only give 0, 1000 or 2000, which makes equal scores between
            // different players likely.
            var value = random.Next(4) switch
            {
                0 => random.Next(0, 300),
                1 => random.Next(0, 70_000),
                2 => random.NextInt64(0, 50_000_000),
                _ => random.Next(0, 3) * 1000,
            };
            // Without this step two equal scores could carry the same time, leaving nothing to
            // tell which player got there first.
            clock.Advance(TimeSpan.FromMilliseconds(1));
            // Only an accepted submission changes the model. A refused one must leave the player's
            // old value and old place among ties untouched.
            if (await stats.SubmitAsync(player, Weekly, value))
            {
                best[player] = value;
                order.Remove(player);
                order.Add(player); // reached its value now
            }
        }
        // Highest value first, and between equal values the earlier arrival first: if A reaches
        // 1000 before B does, A ranks above B.
        var expected = best.Keys.OrderByDescending(p => best[p]).ThenBy(p => order.IndexOf(p)).ToList();

        foreach (var (player, index) in expected.Select((p, i) => (p, i)))
            Assert.Equal(index, await stats.GetPositionAsync(Weekly, player));

        // Reads the board in steps of 50 and joins the pages, so a player skipped or repeated at a
        // page boundary shows up as a difference. With 120 players the starts are 0, 50 and 100,
        // and the last page holds 20.
        var pages = new List<LeaderboardEntry>();
        for (var start = 0; start < expected.Count; start += 50) pages.AddRange(await stats.GetFromPositionAsync(Weekly, start, 50));
        Assert.Equal(expected, pages.Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(0, expected.Count).Select(i => (long)i), pages.Select(e => e.Position));

        // Far from both ends a window of five has two players on each side: with 121 players the
        // middle index is 60 and the window covers 58 to 62.
        var middle = expected[expected.Count / 2];
        var around = await stats.GetAroundPlayerAsync(Weekly, middle, 5);
        Assert.Equal(expected.Skip(expected.Count / 2 - 2).Take(5), around.Select(e => e.PlayerId));
        Assert.Equal(expected.Count / 2 - 2, around[0].Position);
        Assert.Equal(middle, (await stats.GetAroundPlayerAsync(Weekly, middle, 1)).Single().PlayerId);
        // Nobody stands above the leader, so a window of three is the leader and the next two.
        Assert.Equal(expected[..3], (await stats.GetAroundPlayerAsync(Weekly, expected[0], 3)).Select(e => e.PlayerId));
        // Near either end the window shifts instead of shrinking, and positions still count from the top.
        Assert.Equal(expected[..5], (await stats.GetAroundPlayerAsync(Weekly, expected[1], 5)).Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (long)i), (await stats.GetAroundPlayerAsync(Weekly, expected[1], 5)).Select(e => e.Position));
        var last = await stats.GetAroundPlayerAsync(Weekly, expected[^1], 4);
        Assert.Equal(expected[^2..], last.Select(e => e.PlayerId));
        Assert.Equal(expected.Count - 2, last[0].Position);
        // A player without a score gets an empty window, not an exception.
        Assert.Empty(await stats.GetAroundPlayerAsync(Weekly, "nobody", 5));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_bulk_load_ranks_like_single_submissions(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        // 7919 shares no factor with 100,000, so the 3000 values are all different and no tie rule
        // is needed. B0 has value 0, the lowest, and so belongs at position 2999.
        var entries = Enumerable.Range(0, 3000).Select(i => ("B" + i, (long)((i * 7919L) % 100_000))).ToList();
        await server.Store.Statistics.BulkLoadAsync(Weekly, entries);
        var sorted = entries.OrderByDescending(e => e.Item2).ToList();
        // Samples both ends, the neighbour of the leader and the middle instead of querying all
        // 3000 players.
        foreach (var i in new[] { 0, 1, 1500, 2999 })
        {
            var position = await server.Store.Statistics.GetPositionAsync(Weekly, sorted[i].Item1);
            // A position is the number of players with a strictly higher value, which makes the
            // leader 0.
            Assert.Equal(sorted.Count(e => e.Item2 > sorted[i].Item2), position);
        }
    }

    [Fact]
    public async Task An_accepted_score_shows_in_the_next_read_with_display_names()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var ann = await PlayerClient.LoginAsync(server.BaseAddress);
        using var bob = await PlayerClient.LoginAsync(server.BaseAddress);
        await ann.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Ann" });
        await ann.ScoreProvenAsync(50);
        // The post must be answered with OK, but the test also proves a run with the same score
        // before reading, so the board below does not show what the post does alone.
        var posted = await bob.SendAsync(HttpMethod.Post, "client/statistics", new { statistics = new[] { new { statisticName = "PlayerScore", value = 80 } } });
        Assert.Equal(HttpStatusCode.OK, posted.Status);
        await bob.ProveRunAsync(new FakeRun(Score: 80));

        var top = (await ann.GetAsync("client/leaderboards/PlayerScore?start=0&max=50")).Json.GetProperty("entries");
        Assert.Equal(bob.PlayerId, top[0].GetProperty("playerId").GetString());
        Assert.Equal(80, top[0].GetProperty("value").GetInt64());
        Assert.Equal("Ann", top[1].GetProperty("displayName").GetString());
        // Positions are zero-based over HTTP as well: Ann's 50 stands second, behind Bob's 80.
        Assert.Equal(1, top[1].GetProperty("position").GetInt64());

        // A lower score keeps the best of the period.
        await ann.ScoreProvenAsync(10);
        var mine = (await ann.GetAsync("client/leaderboards/PlayerScore/around-player?max=1")).Json.GetProperty("entries");
        Assert.Equal(50, mine[0].GetProperty("value").GetInt64());
        Assert.Equal(1, mine[0].GetProperty("position").GetInt64());
        // A proven run feeds the daily and monthly tournaments too.
        Assert.Equal(2, (await ann.GetAsync("client/leaderboards/PlayerScoreDaily")).Json.GetProperty("entries").GetArrayLength());
    }

    /// <summary>
    /// Pins the limits of the query: a max of 50 is accepted in the test above, while 51 and 0 are
    /// refused. An unknown board is a 404, not a 400. The player has no score, so the refusals do
    /// not depend on having one.
    /// </summary>
    [Theory]
    [InlineData("client/leaderboards/PlayerScore?max=51", HttpStatusCode.BadRequest)]
    [InlineData("client/leaderboards/PlayerScore?max=0", HttpStatusCode.BadRequest)]
    [InlineData("client/leaderboards/PlayerScore?start=-1", HttpStatusCode.BadRequest)]
    [InlineData("client/leaderboards/Nope", HttpStatusCode.NotFound)]
    [InlineData("client/leaderboards/PlayerScore/around-player?max=99", HttpStatusCode.BadRequest)]
    public async Task Bad_leaderboard_requests_are_refused(string path, HttpStatusCode expected)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(expected, (await player.GetAsync(path)).Status);
    }

    /// <summary>
    /// A negative value and one above the 32-bit maximum of 2,147,483,647 are bad requests. The
    /// unknown name comes with a harmless value of 5, so its 404 can only come from the name.
    /// </summary>
    [Theory]
    [InlineData("PlayerScore", -1, HttpStatusCode.BadRequest)]
    [InlineData("PlayerScore", 3_000_000_000, HttpStatusCode.BadRequest)]
    [InlineData("Unknown", 5, HttpStatusCode.NotFound)]
    public async Task Bad_statistic_updates_are_refused(string name, long value, HttpStatusCode expected)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var reply = await player.SendAsync(HttpMethod.Post, "client/statistics", new { statistics = new[] { new { statisticName = name, value } } });
        Assert.Equal(expected, reply.Status);
    }
}
