/*
 * Lets the bot play one tournament level in a headless host, taps the submit button once the end
 * panel shows, and checks the recording twice. ReplayRun.Play must reach an equal outcome from the
 * replay, and ReplayVerifier.Verify must accept the run's file. Both happen after the host and
 * scratch data are disposed, so they work from the recording alone.
 */
using Halvex.Engine.Scripting;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Support;

namespace Halvex.Game.Tests.Runs;

/// <summary>A tournament run ends when its time is up and the player hands the score in: that score is its coins, and its replay gives the same.</summary>
public sealed class TournamentRunTests
{
    [Fact]
    public void A_tournament_run_handed_in_after_its_time_replays_to_the_same_score()
    {
        RecordedRun? run;
        using (var scratch = new ScratchData("tournament-runs"))
        {
            PlayerPrefs.SetInt(LevelDone.TournamentKey, 1);
            using var host = new HeadlessHost(8, HeadlessLevelRun.FrameTime);
            GameScenes.Register(host.World);
            LevelRuns.Recording = true;
            GameLaunch.Autoplay = true;
            GameLaunch.OpenLevel(4);
            var handedIn = false;
            run = RecordedBotRun.PlayOpenedLevel(host, afterFrame: () =>
            {
                // Runs after each frame; the flag keeps the submit button to one tap even if the
                // panel stays up.
                if (handedIn || IngameManager.Instance?.TournamentEndPanel is not { ActiveInHierarchy: true }) return;
                handedIn = true;
                var submit = UiTree.Capture(host.World).Find("SubmitButton").Single(n => n.Active).Rect;
                // Taps the centre: a button at X 100 with width 40 is hit at 120.
                host.Tap(new Vector2(submit.X + submit.Width / 2, submit.Y + submit.Height / 2));
            });
            Assert.True(handedIn, "the tournament time never ran out");
        }

        Assert.NotNull(run);
        Assert.True(run!.Replay.Start.Tournament);
        Assert.True(run.Outcome.Completed);
        Assert.Equal(run.Outcome.Coins, run.Outcome.Score);
        Assert.Equal(run.Outcome, ReplayRun.Play(run.Replay));
        var verdict = ReplayVerifier.Verify(run.File);
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.True(verdict.Tournament);
    }
}
