using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Runs;

/// <summary>
/// An advert's reward is an outside event: recorded at the start of the frame it reached the level in,
/// given back there by the replay. A revive that depends on it replays to the same run; a replay whose
/// event was removed does not.
/// </summary>
public sealed class OutsideEventTests
{
    private static RecordedRun PlayWithARevive()
    {
        using var scratch = new Support.ScratchData("outside-events");
        using var host = new HeadlessHost(11, HeadlessLevelRun.FrameTime);
        GameScenes.Register(host.World);
        LevelRuns.Recording = true;
        GameLaunch.Autoplay = true;
        // A fresh card at level 201 loses its hearts.
        GameLaunch.OpenLevel(201);
        var revived = false;
        var run = RecordedBotRun.PlayOpenedLevel(host, afterFrame: () =>
        {
            if (revived || IngameUI.instance is not { IsDestroyed: false } hud || IngameUI.CurrentHP > 0 || !IngameManager.InGameFertigGeladen) return;
            revived = true;
            // The advert was watched (its close reaches the level next frame), then the player taps revive.
            LevelRuns.Deliver(OutsideEventKind.ReviveAdvertWatched);
            host.Step();
            var button = hud.RespawnButton!.Rect.ScreenRect;
            host.Tap(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        });
        Assert.True(revived, "the bot never died");
        return run!;
    }

    [Fact]
    public void A_revive_paid_by_an_advert_replays_to_the_same_run()
    {
        var run = PlayWithARevive();

        Assert.Contains(run.Replay.Events, e => e.Kind == OutsideEventKind.ReviveAdvertWatched);
        Assert.True(run.Replay.Claim.Revived);
        Assert.Equal(run.Outcome, ReplayRun.Play(run.Replay));
        Assert.True(ReplayVerifier.Verify(run.File).Verified);
    }

    [Fact]
    public void Without_its_advert_event_the_replay_does_not_revive_and_comes_to_another_end()
    {
        var run = PlayWithARevive();

        var withoutAdvert = ReplayRun.Play(run.Replay with { Events = [] });

        Assert.NotEqual(run.Outcome, withoutAdvert);
        Assert.True(withoutAdvert.Frames == run.Outcome.Frames && withoutAdvert.Hearts == 0, $"the replay without the advert revived: {withoutAdvert}");
    }
}
