/*
 * Plays tournament periods from entry fee to payout against running servers that share a test
 * database and a clock moved by hand. Players enrol through EnrolledAsync, report scores, and the
 * clock is then moved past the end of the period. CloseEndedAsync is called directly on the store
 * with a reward of 17,000, so the tests choose the moment of closing. What was paid is then read
 * back from the returned results, the ledger through RewardsAsync, and the player's own calls.
 */
using Halvex.Server.Leaderboards;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;
using Halvex.Server.Tests.Support;
using Halvex.Server.Tournaments;

namespace Halvex.Server.Tests;

/// <summary>A tournament period that ends pays its best enrolled player once, whoever closes it and however often.</summary>
public class TournamentTests
{
    /// <summary>
    /// A Monday morning in the middle of a month, so moving on to Tuesday ends the day but neither
    /// the week nor the month.
    /// </summary>
    static readonly DateTimeOffset Monday = new(2026, 12, 21, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Logs in a new player, who must be given tokens before the joining fee is charged, as the fee
    /// is taken from that balance. Both steps are asserted, so a failed enrolment stops the test
    /// here instead of showing up later as a missing winner. The caller disposes the returned
    /// client.
    /// </summary>
    static async Task<PlayerClient> EnrolledAsync(RunningServer server, string tournament)
    {
        var player = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(Wallet.CreditOutcome.Credited, await server.Store.Wallet.CreditAsync(player.PlayerId, Currency.Drava, 20 * Currency.DravaUnitsPerToken, "grant", null, null));
        Assert.True((await player.CallAsync("addDrava", new { score = -10, type = "Tournament Joining Fee", isTournamentFee = true, tournament })).Success());
        return player;
    }

    /// <summary>
    /// Keeps the entries of the reward kind, so the grant and the fee booked by EnrolledAsync don't
    /// count as payments. If the read fails, t.Result throws an AggregateException around the real
    /// error.
    /// </summary>
    static Task<List<LedgerEntry>> RewardsAsync(GameStore store, string playerId) =>
        store.Ledger.EntriesAsync(playerId, 100).ContinueWith(t => t.Result.Where(e => e.Kind == TournamentStore.RewardKind).ToList());

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_best_enrolled_player_is_paid_once_and_a_tie_goes_to_who_reached_it_first(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(Monday);
        var options = db.Options(clock);
        await using var one = await ServerHost.StartAsync(options);
        await using var two = await ServerHost.StartAsync(db.Options(clock));

        using var early = await EnrolledAsync(one, "daily");
        using var late = await EnrolledAsync(one, "daily");
        using var weaker = await EnrolledAsync(one, "daily");
        using var outsider = await PlayerClient.LoginAsync(one.BaseAddress); // better score, never paid the fee
        await early.ScoreProvenAsync(500);
        // Both players reach 500, so the time between them is what decides the tie. Without this
        // step the two scores would carry the same clock time.
        clock.Advance(TimeSpan.FromMinutes(5));
        await late.ScoreProvenAsync(500);
        await weaker.ScoreProvenAsync(499);
        await outsider.ScoreProvenAsync(4000);

        // Nothing closes while the day runs.
        Assert.Empty(await one.Store.Tournaments.CloseEndedAsync(17_000));
        clock.Set(Monday.Date.AddDays(1).AddMinutes(1));
        // Both servers close at once, and again later: one payment.
        var closed = await Task.WhenAll(one.Store.Tournaments.CloseEndedAsync(17_000), two.Store.Tournaments.CloseEndedAsync(17_000));
        Assert.Empty(await one.Store.Tournaments.CloseEndedAsync(17_000));
        // The lists from both servers are joined before counting: one server must report the
        // closed day and the other must return nothing. Two entries would mean a double close,
        // none a lost one.
        var result = Assert.Single(closed.SelectMany(c => c));
        Assert.Equal(("PlayerScoreDaily", early.PlayerId, 500L, 17_000L), (result.Statistic, result.WinnerId, result.Score, result.Reward));

        Assert.Single(await RewardsAsync(one.Store, early.PlayerId));
        Assert.Empty(await RewardsAsync(one.Store, late.PlayerId));
        Assert.Empty(await RewardsAsync(one.Store, outsider.PlayerId));
        // The balance equals the reward exactly, so the score of 500 itself added no points.
        Assert.Equal("17000", (await early.CallAsync("getPoints")).Data());
        Assert.Empty(await one.Store.Ledger.CheckAsync());
        // The enrolment belonged to the day that ended.
        Assert.False((await early.CallAsync("isEnrolledInTournament", new { tournament = "daily" })).Success());
    }

    [Fact]
    public async Task A_restart_after_the_close_pays_nothing_more_and_a_period_without_a_score_pays_no_one()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var clock = new ManualClock(Monday);
        var options = db.Options(clock);
        string winner;
        // The block disposes the first server before the second one starts, so what the second
        // knows about the closed periods has to come from the database.
        await using (var server = await ServerHost.StartAsync(options))
        {
            using var player = await EnrolledAsync(server, "weekly");
            using var idle = await EnrolledAsync(server, "monthly"); // enrolled, never scores
            // Kept outside the block because the client is gone by the time the results are
            // checked.
            winner = player.PlayerId;
            await player.ScoreProvenAsync(42);
            clock.Set(new DateTimeOffset(2027, 1, 4, 0, 0, 1, TimeSpan.Zero)); // next Monday and a new month
            // The two results are the week and the month. Days ended as well, but nobody enrolled
            // for one, so they give no result. The month counts although no enrolled player scored
            // in it: it is closed with no winner and a reward of 0.
            Assert.Equal(2, (await server.Store.Tournaments.CloseEndedAsync(17_000)).Count);
        }
        await using (var restarted = await ServerHost.StartAsync(db.Options(clock)))
        {
            Assert.Empty(await restarted.Store.Tournaments.CloseEndedAsync(17_000));
            var results = await restarted.Store.Tournaments.ResultsAsync(10);
            Assert.Equal(2, results.Count);
            Assert.Contains(results, r => r is { Statistic: "PlayerScore", Reward: 17_000 } && r.WinnerId == winner);
            // The weekly player's 42 doesn't win the month, because that player never enrolled for
            // it.
            Assert.Contains(results, r => r is { Statistic: "PlayerScoreMonthly", WinnerId: null, Reward: 0 });
            Assert.Single(await RewardsAsync(restarted.Store, winner));
        }
    }
}
