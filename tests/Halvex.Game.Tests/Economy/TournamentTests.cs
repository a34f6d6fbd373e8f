/*
 * Exercises the tournament panel from opening it to enrolment, board, countdown and score posting.
 * A tab tap leads to one of three child views: the board (0), the not-enough view (1) or the join
 * view (2), chosen by enrolment and the Drava balance, while a first visit shows the tutorial
 * instead. Enrolling costs 10 Drava, after which the same tab has to be tapped again to reach the
 * board. Amounts are granted in thousandths, so 15,000 units read as 15 on the panel. Replies come
 * later, so most checks follow a pump or a settle.
 */
using Halvex.Game.Economy;
using Halvex.Game.Level;
using Halvex.Game.Scenes;
using Halvex.Platform;
using Halvex.Server.Ledger;

namespace Halvex.Game.Tests.Economy;

[Collection(EconomyCollection.Name)]
public class TournamentTests(EconomyServer server)
{
    /// <summary>
    /// Opens the panel through its button and returns the live manager. Unless a test wants the
    /// tutorial, it is marked as seen first, because the first tab tap would otherwise show it in
    /// place of a view.
    /// </summary>
    private static LeaderboardManager OpenBoard(EconomyFixture f, bool tutorialSeen = true)
    {
        if (tutorialSeen) PlayerPrefs.SetInt(LeaderboardManager.TutorialKey, 1);
        f.Find<Button>("OpenLeaderboardPanel").Click();
        f.Host.Step();
        var board = LeaderboardManager.instance!;
        // Leaves time for the panel's first read of its data. The test about an early tap opens
        // the panel itself so as to skip this wait.
        f.Host.RunSeconds(2.1);
        return board;
    }

    /// <summary>
    /// Views are found by child index alone, so reordering the panel's children breaks these tests.
    /// </summary>
    private static GameObject View(LeaderboardManager board, int i) => board.Transform.GetChild(i).GameObject;

    /// <summary>
    /// Joins the four labels in the order days, hours, minutes, seconds. The first three carry
    /// their own colon, so 90 minutes gives "00 : 01 : 30 : 00".
    /// </summary>
    private static string Countdown(LeaderboardManager board) =>
        board.daysText!.Text + " " + board.HoursText!.Text + " " + board.MinutesText!.Text + " " + board.SecondsText!.Text;

    /// <summary>Grants 15 Drava, pays the monthly fee, and opens the monthly board until its countdown shows.</summary>
    private static LeaderboardManager EnrolInTheMonthlyTournament(EconomyFixture f, Func<LeaderboardManager, bool> countdownShown)
    {
        f.Grant(Currency.Drava, 15_000);
        var board = OpenBoard(f);
        // The balance must have arrived before the tab is tapped, since the choice between the
        // join and not-enough views rests on it. A bound of 14 avoids an exact float comparison.
        f.Pump(() => board.dravaValue > 14f, "the Drava balance");
        f.Find<Button>("ShowTournamentMonthly").Click();
        f.Pump(() => View(board, 2).ActiveSelf, "the join view");
        f.Find<Button>("EnrollTournament").Click();
        // 15 less the fee of 10 leaves 5. Seeing this balance proves the payment went through
        // before the tab is tapped again.
        f.Pump(() => Math.Abs(board.dravaValue - 5f) < 0.001f, "the fee");
        f.Find<Button>("ShowTournamentMonthly").Click();
        // The caller supplies the countdown condition, because which label leaves its zero first
        // depends on how far off the reset is.
        f.Pump(() => View(board, 0).ActiveSelf && !board.loading!.ActiveSelf && countdownShown(board), "the board and its countdown");
        return board;
    }

    [Fact]
    public void Not_enrolled_with_9_5_dravas_shows_the_not_enough_view_with_the_fee()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        // 9,500 units are 9.5 Drava, just under the fee of 10, so a balance rounded up to 10 would
        // open the wrong view.
        f.Grant(Currency.Drava, 9500);
        var board = OpenBoard(f);
        f.Pump(() => Math.Abs(board.dravaValue - 9.5f) < 0.001f, "the Drava balance");
        Assert.Equal(9.5f, PlayerPrefs.GetFloat("drava"), 3);

        f.Find<Button>("ShowTournamentDaily").Click();
        f.Pump(() => View(board, 1).ActiveSelf, "the not-enough view");

        Assert.Equal("You Need 10 DRAVAS to Participate in Tournament", board.DravaRequiredText!.Text);
        Assert.False(View(board, 0).ActiveSelf);
        Assert.Equal(TournamentType.DAILY, board.tournamentType);
    }

    [Fact]
    public void Until_a_tab_is_chosen_the_panel_says_what_to_do_and_the_hint_leaves_with_the_first_view()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        f.Grant(Currency.Drava, 9500);
        var board = OpenBoard(f);
        var hint = EconomyFixture.Object("TournamentHint").GetComponent<Label>()!;
        Assert.True(hint.GameObject.ActiveSelf);
        Assert.Equal(TournamentHint.ChooseText, hint.Text);

        f.Find<Button>("ShowTournamentDaily").Click();
        f.Pump(() => View(board, 1).ActiveSelf, "the not-enough view");
        // The hint is read one step after the view appears, giving it a frame in which to hide
        // itself.
        f.Host.Step();
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_server_the_panel_says_why_no_tournament_opens()
    {
        using var f = new EconomyFixture(server);
        using var dead = new Halvex.Platform.Backend.BackendClient(
            new Halvex.Platform.Backend.BackendSettings { BaseAddress = new Uri("http://127.0.0.1:9/") }, f.Host.World.MainThread);
        // The client that reaches no server has to be in place before StartEconomy, which begins
        // the login. Login is not awaited, as it cannot succeed; the offline state is awaited
        // instead.
        PlatformServices.Backend = dead;
        f.StartEconomy(waitForLogin: false);
        f.Pump(() => PlayfabGameController.IsOffline, "the offline state");
        var board = OpenBoard(f);
        f.Find<Button>("ShowTournamentWeekly").Click();
        f.Settle();

        var hint = EconomyFixture.Object("TournamentHint").GetComponent<Label>()!;
        Assert.True(hint.GameObject.ActiveSelf);
        Assert.Equal(TournamentHint.OfflineText, hint.Text);
        // The tab was tapped although offline, and still none of the three views may open over the
        // hint.
        Assert.False(View(board, 0).ActiveSelf || View(board, 1).ActiveSelf || View(board, 2).ActiveSelf);
    }

    [Fact]
    public void The_first_visit_shows_the_tutorial_without_asking_and_the_next_tab_asks_for_the_enrolment()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        f.Grant(Currency.Drava, 20000);
        var board = OpenBoard(f, tutorialSeen: false);
        f.Pump(() => board.dravaValue > 19f, "the Drava balance");

        f.Find<Button>("ShowTournamentWeekly").Click();
        // With 20 Drava the player could afford the fee, so the join view staying closed is due to
        // the tutorial and not to the balance. For the weekly tab the tutorial's child 1 is on and
        // child 2 off.
        f.Settle();
        Assert.True(board.tutorial!.ActiveSelf);
        Assert.True(board.tutorial.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(board.tutorial.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.False(View(board, 2).ActiveSelf);

        // The same tab again: the tutorial has now been seen, so this tap goes on to the join view
        // with the weekly reward.
        f.Find<Button>("ShowTournamentWeekly").Click();
        f.Pump(() => View(board, 2).ActiveSelf, "the join view");
        Assert.Equal(" The Top Player will get 17000 SATS at the end of tournament", board.RewardInfoText!.Text);
    }

    [Fact]
    public void An_enrolled_player_in_position_12_is_highlighted_and_shown_again_after_the_separator_as_rank_13()
    {
        using var f = new EconomyFixture(server);
        var c = f.StartEconomy();
        var me = EconomyFixture.UniqueTag("Me");
        var named = false;
        f.Client!.UpdateDisplayName(me, _ => named = true, null);
        // The name must be set before the board is read, because the rows are later matched
        // against it.
        f.Pump(() => named);
        f.OtherPlayer(name: "Ann", weeklyScore: 2_000_000);
        // Ann leads with 2,000,000, eleven players follow with 1,500,000 to 1,500,010, and the
        // player has 1,000,000. That puts twelve ahead, hence position 12 counted from zero and
        // rank 13 counted from one.
        for (var i = 0; i < 11; i++) f.OtherPlayer(name: EconomyFixture.UniqueTag("R"), weeklyScore: 1_500_000 + i);
        var scored = false;
        f.Client.UpdatePlayerStatistic("PlayerScore", 1_000_000, _ => scored = true, null);
        f.Pump(() => scored);
        f.ProveRun(f.Client, 1_000_000); // its proof credits the level's Drava: 16 with the grant
        f.Grant(Currency.Drava, 15000);
        var board = OpenBoard(f);
        f.Pump(() => board.dravaValue > 15f, "the Drava balance");

        f.Find<Button>("ShowTournamentWeekly").Click();
        f.Pump(() => View(board, 2).ActiveSelf, "the join view");
        f.Find<Button>("EnrollTournament").Click();
        // 16 less the fee of 10 leaves 6.
        f.Pump(() => Math.Abs(board.dravaValue - 6f) < 0.001f, "the fee");
        f.Find<Button>("ShowTournamentWeekly").Click();
        // More than 12 children are needed before row index 12, the player's own place in the
        // list, can be read.
        f.Pump(() => board.playerData is not null && !board.loading!.ActiveSelf && board.leaderboardContainer!.ChildCount > 12, "the board");
        f.Settle();

        var rows = Enumerable.Range(0, board.leaderboardContainer!.ChildCount).Select(i => board.leaderboardContainer.GetChild(i).GameObject).ToList();
        Assert.Equal(12, board.playerData!.Position);
        Assert.Equal("Ann1", rows[0].Name);
        Assert.Equal("Ann1", rows[0].GetComponent<LeaderboardUI>()!.userName);
        Assert.True(rows[0].GetComponent<LeaderboardUI>()!.badgeImage!.GameObject.ActiveSelf);
        var inList = rows[12].GetComponent<LeaderboardUI>()!;
        Assert.Equal(me + "1", inList.userName);
        Assert.Equal("13", inList.rank);
        Assert.True(inList.IsHighlighted);
        // The highlight stays inside the list: the row is not drawn larger than its neighbours.
        Assert.Equal(1f, rows[12].Transform.GetChild(0).LocalScale.X, 3);
        // Below the list come the separator and then the player's row once more. The count check
        // further down proves nothing follows it: a separator at index s means s + 2 rows in all.
        var separatorAt = rows.FindIndex(r => r.Name == "Separator");
        Assert.True(separatorAt > 12);
        var own = rows[separatorAt + 1].GetComponent<LeaderboardUI>()!;
        Assert.Equal("13", own.rank);
        Assert.Equal(me + "1", own.userName);
        Assert.True(own.IsHighlighted);
        Assert.Equal(1f, rows[separatorAt + 1].Transform.GetChild(0).LocalScale.X, 3);
        Assert.Equal(separatorAt + 2, rows.Count);

        f.Host.RunSeconds(1.2);
        // The days label carries a trailing colon and the seconds label, being last, does not.
        Assert.Matches(@"^\d\d :$", board.daysText!.Text);
        Assert.Matches(@"^\d\d$", board.SecondsText!.Text);
        Assert.True(c.LoggedIn);
    }

    [Fact]
    public void A_tab_tapped_before_the_panels_first_read_shows_the_join_view_alone_to_a_player_with_78_dravas()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        f.Grant(Currency.Drava, 78_000);
        PlayerPrefs.SetInt(LeaderboardManager.TutorialKey, 1);
        f.Find<Button>("OpenLeaderboardPanel").Click();
        // One step and no longer wait, so the tab is tapped while the Drava balance may still be
        // unread. A panel that took the missing balance for zero would show the not-enough view to
        // a player with 78 Drava.
        f.Host.Step();
        var board = LeaderboardManager.instance!;

        f.Find<Button>("ShowTournamentDaily").Click();
        f.Pump(() => View(board, 1).ActiveSelf || View(board, 2).ActiveSelf, "a view");
        f.Settle();

        // Checked after settling and for all three views together, so a wrong view that is opened
        // first and left standing beside the right one fails too.
        Assert.Equal((false, false, true), (View(board, 0).ActiveSelf, View(board, 1).ActiveSelf, View(board, 2).ActiveSelf));
        Assert.Equal(78f, board.dravaValue, 3);
    }

    [Fact]
    public async Task An_enrolled_player_without_a_score_sees_the_chosen_boards_rows_and_the_countdown_to_its_reset()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        // A score on the weekly board alone (a proven run counts on all three): put there by the store.
        var (_, other) = f.OtherPlayer(name: EconomyFixture.UniqueTag("W"));
        // Submitting straight to the store touches the weekly statistic alone, which makes a
        // mix-up of boards visible as a 4000000 row.
        await server.Server.Store.Statistics.SubmitAsync(other, Halvex.Server.Leaderboards.StatisticPeriods.Find("PlayerScore")!, 4_000_000);
        var board = EnrolInTheMonthlyTournament(f, b => b.daysText!.Text != "00 :");
        f.Settle();

        Assert.Equal((true, false, false), (View(board, 0).ActiveSelf, View(board, 1).ActiveSelf, View(board, 2).ActiveSelf));
        // Without a monthly score there is no entry for the player, and the board and countdown
        // must work with playerData null.
        Assert.Null(board.playerData);
        // The weekly score is not on the monthly board of a player who has none there.
        var rows = Enumerable.Range(0, board.leaderboardContainer!.ChildCount).Select(i => board.leaderboardContainer.GetChild(i).GetComponent<LeaderboardUI>()).ToList();
        Assert.DoesNotContain(rows, r => r?.score == "4000000");
        Assert.NotEqual("00 : 00 : 00 : 00", Countdown(board));
    }

    [Fact]
    public void The_countdown_counts_to_the_boards_reset_on_the_games_clock()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        // The device's clock reads 1 h 30 min before the monthly board's reset (the server's own clock is the real one).
        var reset = Halvex.Server.Leaderboards.StatisticPeriods.NextReset(Halvex.Server.Leaderboards.ResetInterval.Month, DateTimeOffset.UtcNow);
        // The reset is computed once, so the clock returns one fixed instant and stands still.
        // However many steps the enrolment takes, the remaining time stays at 90 minutes.
        WorldTime.Clock.NowSource = () => (reset - TimeSpan.FromMinutes(90)).UtcDateTime;
        // Waits on the minutes, since the days rightly stay at "00 :" here and would never end the
        // wait.
        var board = EnrolInTheMonthlyTournament(f, b => b.MinutesText!.Text != "00 :");

        Assert.Equal("00 : 01 : 30 : 00", Countdown(board));
    }

    [Fact]
    public void A_tab_of_another_name_changes_nothing()
    {
        // No server is passed and login is not awaited: an unknown tab name is turned down without
        // either.
        using var f = new EconomyFixture(null);
        f.StartEconomy(waitForLogin: false);
        PlayerPrefs.SetInt(LeaderboardManager.TutorialKey, 1);
        var board = EconomyFixture.Object("LeaderboardPanel").GetComponent<LeaderboardManager>()!;
        // Set beforehand so that the check can tell an untouched value from one that was changed.
        board.tournamentType = TournamentType.MONTHLY;
        board.ShowTournament("yearly");
        Assert.Equal(TournamentType.MONTHLY, board.tournamentType);
        Assert.Contains("Error: Unknown tournament yearly", Debug.Lines);
    }

    [Fact]
    public void Playing_sets_the_tournament_flag_and_the_end_of_the_run_posts_its_score_to_the_weekly_board()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var board = OpenBoard(f);
        // An empty scene is registered under the game's index, so that the load started by
        // PlayTournament can complete without building a level.
        f.Host.World.Scenes.Register(GameScenes.GameSceneIndex, GameScenes.GameSceneName, () => { });

        board.PlayTournament();
        f.Host.Step();
        Assert.Equal(1, PlayerPrefs.GetInt(LeaderboardManager.TournamentKey));
        Assert.Equal(GameScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.NotNull(IngameManager.LevelBuildString);

        board.CheckHighScore(4321);
        // The log line shows the post was answered, and the run is proven only after that.
        f.Pump(() => Debug.Contains("Updated score 4321"), "the score");
        // The posted number is a claim; the weekly board shows it once the run is proven.
        f.ProveRun(f.Client!, 4321);
        Halvex.Platform.Backend.LeaderboardResult? mine = null;
        // Asking for one entry around the player returns just their own, so its value can be
        // compared with 4321 directly.
        f.Client!.GetLeaderboardAroundPlayer("PlayerScore", 1, r => mine = r, null);
        f.Pump(() => mine is not null && mine.Entries.Count == 1 && mine.Entries[0].Value == 4321, "the weekly entry");
    }
}
