using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Support;

namespace Halvex.Game.Tests.Runs;

/// <summary>
/// A full-screen advert over a level takes the pointer: the recording says when one covered the game,
/// and the replay covers it for the same frames, so a finger on the advert never steers the replayed ship.
/// </summary>
public sealed class AdvertCoverTests
{
    private const string Unit = "0123456789abcdef";

    private static (Replay Replay, float ShipX) SlideUnderAnAdvert()
    {
        using var scratch = new ScratchData("advert-cover");
        var ads = new KnownAdNetwork(scratch.Folder, noFill: false);
        using var host = new HeadlessHost(6, HeadlessLevelRun.FrameTime);
        GameScenes.Register(host.World);
        LevelRuns.Recording = true;
        Replay? replay = null;
        LevelRuns.Finished += (r, _) => replay = r;
        GameLaunch.OpenLevel(2);
        ads.Network.SetSdkKey(new string('k', 86));
        ads.Network.InitializeSdk();
        host.RunFrames(40);
        ads.Network.LoadInterstitial(Unit);
        Assert.True(host.RunUntil(() => IngameManager.GameRunning && ads.Network.IsInterstitialReady(Unit), 4000), "no advert loaded");

        ads.Network.ShowInterstitial(Unit);
        host.RunFrames(2);
        var advert = ads.Network.ShownAd ?? throw new InvalidOperationException("the advert did not show");
        // The finger slides along the ship's row while the advert is up: the advert takes it.
        host.Drag(new Vector2(270, 810), new Vector2(60, 810), frames: 30);
        Assert.True(host.RunUntil(() => advert.CanClose, 400));
        advert.Close();
        host.RunFrames(20);
        var x = ShipPosition.Ship().Transform.Position.X;
        LevelRuns.SceneEnded();
        return (replay!, x);
    }

    [Fact]
    public void The_frames_an_advert_covered_are_covered_in_the_replay_too()
    {
        var (replay, x) = SlideUnderAnAdvert();

        Assert.Equal([OutsideEventKind.AdvertShown, OutsideEventKind.AdvertClosed], replay.Events.Select(e => e.Kind));
        Assert.Equal(0f, x);
        Assert.Equal(x, ShipPosition.AfterReplay(replay));
        // Without the cover the same finger steers the ship away.
        Assert.NotEqual(x, ShipPosition.AfterReplay(replay with { Events = [] }));
    }
}
