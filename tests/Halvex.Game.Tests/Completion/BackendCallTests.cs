/*
 * Checks what the game sends to its backend for drava credits and high scores, and what it logs
 * when a call fails. FakeBackend records the requests in memory and answers from tables a test can
 * change; its replies arrive through the main-thread queue, so frames must run before the game
 * sees them. LogInAndInstall has to come before calls that are expected to go out. The last two
 * tests drive the whole level end through CompletionFixture instead of calling the senders
 * directly.
 */
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Game.Wallet;
using Halvex.Platform;

namespace Halvex.Game.Tests.Completion;

public class BackendCallTests
{
    [Fact]
    public void Without_a_logged_in_backend_the_drava_credit_and_the_score_report_do_nothing()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);

        // No backend is installed at this point, so the first pair of calls covers a missing
        // client and the second pair a client without a session.
        WalletWithdraw.Ensure().AddDrava(1, "Adding 1 Drava on Level Complete", false);
        PlayfabGameController.Ensure().CheckHighScore(500);
        PlatformServices.Backend = backend.Client; // present but not logged in
        WalletWithdraw.Ensure().AddDrava(1, "Adding 1 Drava on Level Complete", false);
        PlayfabGameController.Ensure().CheckHighScore(500);
        f.Host.RunFrames(10);

        // The controller logs in by itself meanwhile; what was asked before that went nowhere.
        Assert.Empty(backend.Sent("client/functions/addDrava"));
        Assert.Empty(backend.Sent("client/functions/UpdateHighScore"));
        Assert.DoesNotContain(Debug.Lines, l => l.Contains("Error calling cloud script", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drava_credit_sends_score_type_timestamp_and_the_tournament_flag()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        // Unix time is in whole seconds, so reading it before the call and again at the check
        // brackets the sent timestamp, even when all three fall in the same second.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        WalletWithdraw.Ensure().AddDrava(-10, "Tournament Joining Fee", true);
        // Pump gives up after 10 s without failing, so a request that never came is caught by
        // Single below.
        FakeBackend.Pump(f.Host, () => backend.Sent("client/functions/addDrava").Length == 1);

        var body = backend.Sent("client/functions/addDrava").Single().Body;
        Assert.Equal(-10, body.GetProperty("score").GetInt32());
        Assert.Equal("Tournament Joining Fee", body.GetProperty("type").GetString());
        Assert.True(body.GetProperty("isTournamentFee").GetBoolean());
        Assert.InRange(body.GetProperty("timestamp").GetInt64(), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void A_failed_drava_credit_is_logged_as_an_error()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        // From here the fake answers this path with HTTP 500 and the message "the server broke",
        // which must reach the log. The login is already done and is not affected.
        backend.FailingPaths.Add("client/functions/addDrava");

        WalletWithdraw.Ensure().AddDrava(1, "Adding 1 Drava on Level Failed", false);
        FakeBackend.Pump(f.Host, () => Debug.Lines.Any(l => l.StartsWith("Error: ", StringComparison.Ordinal)));

        Assert.Contains("Error: Error calling cloud script: the server broke", Debug.Lines);
    }

    [Fact]
    public void An_accepted_high_score_is_posted_to_the_PlayerScore_leaderboard()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);

        PlayfabGameController.Ensure().CheckHighScore(1234);
        // Two requests run in a row: the function's success reply leads to the statistics post,
        // and the reply to that leads to this log line. Once the line is there, both requests have
        // been recorded.
        FakeBackend.Pump(f.Host, () => Debug.Contains("Score posted to leaderboard: PlayerScore"));

        Assert.Equal(1234, backend.Sent("client/functions/UpdateHighScore").Single().Body.GetProperty("amount").GetInt32());
        Assert.True(Debug.Contains("Updated"));
        // The value is read from the request, as the fake's reply carries a fixed value of 1.
        var statistic = backend.Sent("client/statistics").Single().Body.GetProperty("statistics")[0];
        Assert.Equal("PlayerScore", statistic.GetProperty("statisticName").GetString());
        Assert.Equal(1234, statistic.GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_refused_high_score_posts_nothing_and_a_failed_post_is_logged()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        // A refusal is an HTTP 200 reply whose success flag is false, not a failed call.
        backend.FunctionSucceeds["UpdateHighScore"] = false;

        PlayfabGameController.Ensure().CheckHighScore(10);
        FakeBackend.Pump(f.Host, () => backend.Sent("client/functions/UpdateHighScore").Length == 1);
        // Pump stops once the request is recorded, which happens before its reply is handled. The
        // extra frames let the reply arrive, so that an unwanted post would have time to show.
        f.Host.RunFrames(20);
        Assert.Empty(backend.Sent("client/statistics"));
        Assert.False(Debug.Contains("Updated"));

        backend.FunctionSucceeds["UpdateHighScore"] = true;
        // Now the function accepts and the step after it fails, so the logged error must come from
        // the leaderboard post.
        backend.FailingPaths.Add("client/statistics");
        PlayfabGameController.Ensure().CheckHighScore(11);
        FakeBackend.Pump(f.Host, () => Debug.Lines.Any(l => l.StartsWith("Failed to post score to leaderboard: ", StringComparison.Ordinal)));
        Assert.Contains(Debug.Lines, l => l.StartsWith("Failed to post score to leaderboard: ", StringComparison.Ordinal) && l.Contains("the server broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_completed_level_reports_the_new_level_score_and_credits_one_drava()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        var parts = f.Completion();
        Save.Ensure();
        // The stored 400 plus this run's 75 coins gives the 475 expected below: the new total is
        // reported, not the coins of the run.
        PlayerPrefs.SetInt(LevelDone.LevelScoreKey, 400);
        MenuManager.currentLevelIndex = 2;
        IngameManager.CoinsCollected = 75;
        IngameManager.GameRunning = true;

        parts.Done.LevelCompleted();
        // The level scrolls on for 8 s before the results are kept, so 8.7 s gets past that point.
        // Pump then gives the HTTP threads real time to take the requests.
        f.RunSeconds(8.7);
        FakeBackend.Pump(f.Host, () => backend.Sent("client/functions/addDrava").Length == 1 && backend.Sent("client/functions/UpdateHighScore").Length == 1);

        Assert.Equal(475, backend.Sent("client/functions/UpdateHighScore").Single().Body.GetProperty("amount").GetInt32());
        var drava = backend.Sent("client/functions/addDrava").Single().Body;
        Assert.Equal(1, drava.GetProperty("score").GetInt32());
        Assert.Equal("Adding 1 Drava on Level Complete", drava.GetProperty("type").GetString());
        Assert.False(drava.GetProperty("isTournamentFee").GetBoolean());
    }

    [Fact]
    public void A_back_tap_the_moment_the_panel_shows_still_reports_the_score_and_credits_the_drava()
    {
        using var f = new CompletionFixture();
        using var backend = new FakeBackend(f.Host.World);
        backend.LogInAndInstall(f.Host);
        f.RegisterStandInScenes();
        var parts = f.Completion();
        var save = Save.Ensure();
        MenuManager.currentLevelIndex = 3;
        // A replay that does not beat the best loot: nothing to synchronise, so back leaves at once.
        save.SetLevelLoot(3, 900);
        PlayerPrefs.SetInt(LevelDone.LevelScoreKey, 1000);
        IngameManager.CoinsCollected = 40;
        IngameManager.GameRunning = true;

        parts.Done.LevelCompleted();
        // Stops as soon as the panel is active, so the tap comes at the earliest moment a player
        // could leave.
        f.Host.RunUntil(() => parts.Panel.ActiveSelf, 1000);
        parts.BackButtons[0].Click();
        f.Host.Step();
        Assert.Equal(GameScenes.MenuSceneIndex, SceneManager.GetActiveScene().BuildIndex);

        // The menu scene is already active here, so both requests must get out although the level
        // has been left.
        FakeBackend.Pump(f.Host, () => backend.Sent("client/functions/addDrava").Length == 1 && backend.Sent("client/functions/UpdateHighScore").Length == 1);
        // 1000 + 40 = 1040: the score grows by the run's coins although the level's best loot of
        // 900 was not beaten.
        Assert.Equal(1040, backend.Sent("client/functions/UpdateHighScore").Single().Body.GetProperty("amount").GetInt32());
        Assert.Equal(1, backend.Sent("client/functions/addDrava").Single().Body.GetProperty("score").GetInt32());
        Assert.Equal(1040, PlayerPrefs.GetInt(LevelDone.LevelScoreKey));
    }
}
