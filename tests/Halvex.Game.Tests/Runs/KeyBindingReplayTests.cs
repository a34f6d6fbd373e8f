/*
 * Steers a recorded level with a key the player has rebound, then replays the recording twice.
 * Replayed as recorded, the ship must end at the same x; with the key bindings taken out of its
 * start state, it must not. SteerWithJ plays the live run and returns the recording with the
 * ship's x, and the test replays it once that host and its data folder are disposed.
 */
using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Runs;

/// <summary>The keys that steer are the player's own: a run steered with a rebound key replays with that binding.</summary>
public sealed class KeyBindingReplayTests
{
    private static (Replay Replay, float ShipX) SteerWithJ()
    {
        using var scratch = new Support.ScratchData("key-replays");
        Controls.Bind(Control.SteerLeft, Key.J);
        using var host = new HeadlessHost(5, HeadlessLevelRun.FrameTime);
        GameScenes.Register(host.World);
        LevelRuns.Recording = true;
        Replay? replay = null;
        LevelRuns.Finished += (r, _) => replay = r;
        GameLaunch.OpenLevel(2);
        Assert.True(host.RunUntil(() => IngameManager.GameRunning, 2000), "the level did not start");
        host.World.Input.SetKey(Key.J, true);
        host.RunFrames(40);
        host.World.Input.SetKey(Key.J, false);
        host.RunFrames(10);
        var x = ShipPosition.Ship().Transform.Position.X;
        // The local replay is filled through Finished alone, so the recording has to be ended
        // before it is returned.
        LevelRuns.SceneEnded();
        Assert.True(x < -1f, $"the rebound key did not steer the ship (x {x})");
        return (replay!, x);
    }

    [Fact]
    public void A_run_steered_with_a_rebound_key_replays_to_the_same_place_and_not_without_the_binding()
    {
        var (replay, x) = SteerWithJ();

        Assert.Equal(x, ShipPosition.AfterReplay(replay));
        Assert.NotEqual(x, ShipPosition.AfterReplay(replay with { Start = replay.Start with { KeyBindings = "" } }));
    }
}
