/*
 * Checks scores, rankings and reset times as a client reads them from a live server. Players are
 * created with a display name, scores are posted and then proven by a run, and the boards are read
 * back either from the top or around the caller. Rows flattens a board into tuples, so that
 * position, player, name and value are compared in one go. The expected reset times are computed
 * here from the UTC clock, independently of the server, and the last test covers the error
 * callbacks for unknown names and bad values.
 */
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>Statistics, leaderboards and next reset times through the client.</summary>
public sealed class LeaderboardContractTests : LiveBackend
{
    private (BackendClient Client, string PlayerId) NamedPlayer(string name)
    {
        var (client, login) = NewPlayer();
        Pump.Run<DisplayNameResult>((ok, fail) => client.UpdateDisplayName(name, ok, fail)).Ok();
        return (client, login.PlayerId);
    }

    /// <summary>Posts a score as the game does and proves it with a run: only proven runs reach the boards.</summary>
    private void Post(BackendClient client, string statistic, int value)
    {
        // Both steps are needed: the update alone leaves an unproven claim, and the run must carry
        // the same value. ProveRun blocks until the proof is done, so a read straight afterwards
        // can expect the score.
        Pump.Run<StatisticsResult>((ok, fail) => client.UpdatePlayerStatistic(statistic, value, ok, fail)).Ok();
        ProveRun(client, value);
    }

    private LeaderboardResult Top(BackendClient client, string statistic = StatisticNames.Weekly, int start = 0, int max = 50) =>
        Pump.Run<LeaderboardResult>((ok, fail) => client.GetLeaderboard(statistic, start, max, ok, fail)).Ok();

    private LeaderboardResult Around(BackendClient client, string statistic = StatisticNames.Weekly, int max = 1) =>
        Pump.Run<LeaderboardResult>((ok, fail) => client.GetLeaderboardAroundPlayer(statistic, max, ok, fail)).Ok();

    [Fact]
    public void An_accepted_score_shows_in_the_very_next_read()
    {
        var (ann, annId) = NamedPlayer("Ann");
        var (bob, bobId) = NamedPlayer("Bob");

        Post(ann, StatisticNames.Weekly, 100);
        Post(bob, StatisticNames.Weekly, 200);
        // Positions count from zero and the highest value comes first, so Bob's 200 is at 0 and
        // Ann's 100 at 1.
        Assert.Equal([(0, bobId, "Bob", 200), (1, annId, "Ann", 100)], Rows(Top(ann)));

        Post(ann, StatisticNames.Weekly, 300);
        Assert.Equal([(0, annId, "Ann", 300), (1, bobId, "Bob", 200)], Rows(Top(bob)));

        Post(ann, StatisticNames.Weekly, 50); // a worse score keeps the period's best
        Assert.Equal(300, Top(bob).Entries[0].Value);

        // Starting at 1 with one row skips Ann, and Bob keeps his position on the whole board, 1,
        // instead of being renumbered from zero.
        Assert.Equal([(1, bobId, "Bob", 200)], Rows(Top(ann, start: 1, max: 1)));
        // A proven run counts in every period's board.
        Assert.Equal([(0, annId, "Ann", 300), (1, bobId, "Bob", 200)], Rows(Top(ann, StatisticNames.Daily)));
    }

    [Fact]
    public void Around_player_finds_the_caller_and_nothing_for_a_player_without_a_score()
    {
        var players = Enumerable.Range(0, 5).Select(i => NamedPlayer("P" + i)).ToArray();
        // Scores rise with the index, from 10 for P0 to 50 for P4, so the ranking is the reverse
        // of the array: player i stands at position 4 - i.
        for (var i = 0; i < players.Length; i++) Post(players[i].Client, StatisticNames.Monthly, (i + 1) * 10);

        var own = Around(players[1].Client, StatisticNames.Monthly);
        // P1 has 20, behind 50, 40 and 30, which makes position 3. With max 1 the window holds the
        // caller alone.
        Assert.Equal([(3, players[1].PlayerId, "P1", 20)], Rows(own));

        var window = Around(players[2].Client, StatisticNames.Monthly, max: 3);
        // P2 has 30 and stands at position 2, so a window of three takes one neighbour on each
        // side.
        Assert.Equal([1, 2, 3], window.Entries.Select(e => e.Position));
        Assert.Contains(window.Entries, e => e.PlayerId == players[2].PlayerId);

        var (nobody, _) = NewPlayer();
        // A player without a score gets a successful, empty result; Around would throw on an error
        // callback.
        Assert.Empty(Around(nobody, StatisticNames.Monthly).Entries);
    }

    [Fact]
    public void Leaderboards_and_definitions_carry_the_next_period_boundary()
    {
        var (player, _) = NewPlayer();
        var before = DateTimeOffset.UtcNow;
        var read = Top(player);
        var definitions = Pump.Run<StatisticDefinitionsResult>((ok, fail) => player.GetStatisticDefinitions(ok, fail)).Ok();
        var after = DateTimeOffset.UtcNow;

        // Either side of the calls is accepted so a test run across midnight still checks the rule.
        Assert.Contains(read.NextReset, new DateTimeOffset?[] { NextMonday(before), NextMonday(after) });
        Assert.Contains(definitions.NextResetOf(StatisticNames.Weekly), new DateTimeOffset?[] { NextMonday(before), NextMonday(after) });
        Assert.Contains(definitions.NextResetOf(StatisticNames.Daily), new DateTimeOffset?[] { NextDay(before), NextDay(after) });
        Assert.Contains(definitions.NextResetOf(StatisticNames.Monthly), new DateTimeOffset?[] { NextMonth(before), NextMonth(after) });
        Assert.Equal("Week", definitions.Statistics.Single(s => s.StatisticName == StatisticNames.Weekly).ResetInterval);
        // An unknown name gives null and does not throw.
        Assert.Null(definitions.NextResetOf("NoSuchStatistic"));
    }

    [Fact]
    public void Unknown_statistics_and_bad_values_are_error_callbacks()
    {
        var (player, _) = NewPlayer();

        var unknown = Pump.Run<StatisticsResult>((ok, fail) => player.UpdatePlayerStatistic("Coins", 5, ok, fail)).Failed();
        // The statistic name is valid here, so the 400 comes from the value -1, while the unknown
        // names give 404.
        var negative = Pump.Run<StatisticsResult>((ok, fail) => player.UpdatePlayerStatistic(StatisticNames.Weekly, -1, ok, fail)).Failed();
        var board = Pump.Run<LeaderboardResult>((ok, fail) => player.GetLeaderboard("Coins", 0, 10, ok, fail)).Failed();

        Assert.Equal((404, "UnknownStatistic"), (unknown.HttpStatus, unknown.ErrorCode));
        Assert.Equal((400, "InvalidStatistic"), (negative.HttpStatus, negative.ErrorCode));
        Assert.Equal(404, board.HttpStatus);
    }

    /// <summary>
    /// Tuples and lists are compared by content in Assert.Equal, which lets a test write the whole
    /// expected board as one literal, order included.
    /// </summary>
    private static List<(int, string, string?, int)> Rows(LeaderboardResult result) =>
        result.Entries.Select(e => (e.Position, e.PlayerId, e.DisplayName, e.Value)).ToList();

    private static DateTimeOffset NextDay(DateTimeOffset now) => new(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);

    private static DateTimeOffset NextMonday(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        // Adding 7 keeps the remainder from going negative, as Sunday is 0 and Saturday 6.
        // Saturday gives (1 - 6 + 7) % 7 = 2 and Sunday gives 1. Monday gives 0, which the next
        // line turns into 7, because the boundary must lie ahead and not at the start of today.
        var daysAhead = ((int)DayOfWeek.Monday - (int)day.DayOfWeek + 7) % 7;
        return new DateTimeOffset(day.AddDays(daysAhead == 0 ? 7 : daysAhead), TimeSpan.Zero);
    }

    /// <summary>
    /// Going to the first of the month before adding one avoids the shortening of days such as the
    /// 31st, and lets the year roll over: any time in December gives 1 January.
    /// </summary>
    private static DateTimeOffset NextMonth(DateTimeOffset now) =>
        new(new DateTime(now.UtcDateTime.Year, now.UtcDateTime.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1), TimeSpan.Zero);
}
