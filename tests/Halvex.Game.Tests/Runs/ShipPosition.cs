using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;

namespace Halvex.Game.Tests.Runs;

/// <summary>Where the player's ship stands: in the running world, and at the end of a replay played in a fresh host.</summary>
internal static class ShipPosition
{
    public static movement Ship() => GameObject.FindObjectOfType<movement>() ?? throw new InvalidOperationException("no ship");

    public static float AfterReplay(Replay replay)
    {
        using var host = new HeadlessHost(replay.Start.Seed, HeadlessLevelRun.FrameTime);
        using var watch = ReplayWatch.Begin(host, replay);
        while (host.Step()) { }
        return Ship().Transform.Position.X;
    }
}
