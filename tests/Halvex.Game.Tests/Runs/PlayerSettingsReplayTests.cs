/*
 * Checks that reduced motion and text size are stored in a recording's start state and applied
 * again on replay. The theory plays a bot run under each pair of settings, then compares the
 * replay's outcome and the verifier's verdict with it. The fact changes one setting in a finished
 * recording and expects another outcome.
 */
using Halvex.Game.Hud;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Runs;

/// <summary>The player's settings that reach play (reduced motion, text size) travel with the run.</summary>
public sealed class PlayerSettingsReplayTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1.5f)]
    [InlineData(true, 1.25f)]
    public void A_run_played_with_the_players_settings_replays_with_them(bool reducedMotion, float uiScale)
    {
        RecordedRun run;
        using (new Support.ScratchData("settings-replays"))
        {
            Accessibility.ReducedMotion = reducedMotion;
            Accessibility.UiScale = uiScale;
            using var host = new HeadlessHost(9, HeadlessLevelRun.FrameTime);
            GameScenes.Register(host.World);
            LevelRuns.Recording = true;
            GameLaunch.Autoplay = true;
            GameLaunch.OpenLevel(3);
            // The scratch data ends with this block, so the replay below has to take the settings
            // from the recording.
            run = RecordedBotRun.PlayOpenedLevel(host)!;
        }

        Assert.Equal((reducedMotion, uiScale), (run.Replay.Start.ReducedMotion, run.Replay.Start.UiScale));
        Assert.Equal(run.Outcome, ReplayRun.Play(run.Replay));
        Assert.True(ReplayVerifier.Verify(run.File).Verified);
    }

    [Fact]
    public void Reduced_motion_changes_what_a_run_comes_to_so_a_replay_cannot_leave_it_out()
    {
        var calm = RecordedBotRun.Play(3, 9);
        Assert.False(calm.Replay.Start.ReducedMotion);

        // Frames and seed stay as recorded; a different outcome can come only from the setting.
        var withCalmMotion = ReplayRun.Play(calm.Replay with { Start = calm.Replay.Start with { ReducedMotion = true } });

        Assert.NotEqual(calm.Outcome, withCalmMotion);
    }
}
