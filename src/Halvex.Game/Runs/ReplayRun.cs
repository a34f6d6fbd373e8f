using Halvex.Game.Play;

namespace Halvex.Game.Runs;

/// <summary>Plays a replay headless on this game's code and gives what the level came to.</summary>
public static class ReplayRun
{
    public static RunOutcome Play(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var echo = Debug.EchoToConsole;
        Debug.EchoToConsole = false;
        try
        {
            var s = replay.Start;
            using var host = new HeadlessHost(s.Seed, HeadlessLevelRun.FrameTime, s.ScreenWidth, s.ScreenHeight);
            using var watch = ReplayWatch.Begin(host, replay);
            while (host.Step()) { }
            return watch.Outcome();
        }
        finally
        {
            Debug.EchoToConsole = echo;
        }
    }
}
