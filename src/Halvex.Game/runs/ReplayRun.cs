/*
 * Runs a recorded level to its end and reads the result from the finished world. Play switches to
 * scratch storage and clean static state, opens the session, feeds in the recorded frames, and
 * undoes the switch even when the run throws.
 */
namespace Halvex.Game;

/// <summary>
/// Plays a replay headless, on this game's code, from fresh class-wide state and a scratch data
/// folder, and gives what the level came to.
/// </summary>
public static class ReplayRun
{
    public static RunOutcome Play(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var echo = Debug.EchoToConsole;
        Debug.EchoToConsole = false;
        // Declared outside the try, so it is disposed after the finally block and anything stored
        // while the session closes still lands in the scratch folder.
        using var scratch = new ScratchPlayerData();
        ClassWideState.Reset();
        var session = new ReplaySession(replay);
        try
        {
            using var host = new HeadlessHost(replay.Start.Seed, HeadlessLevelRun.FrameTime, replay.Start.ScreenWidth, replay.Start.ScreenHeight);
            GameScenes.Register(host.World);
            session.Open(host.World);
            host.Playback = new FramePlayback(replay.Frames);
            while (host.Step()) { }
            // GameSeconds is the clock's end value minus this start: 12.5 to 73.25 gives 60.75.
            var clockStart = replay.Start.Clock.GameTime;
            var outcome = RunOutcome.Read(replay.Start.Level, replay.Start.Seed, session.FramesPlayed, host.World);
            return outcome with
            {
                Completed = session.LevelCompleted,
                Score = session.Score,
                Loot = session.Loot,
                GameSeconds = Math.Round(host.World.Clock.GameTime - clockStart, 3),
            };
        }
        finally
        {
            session.Close();
            ClassWideState.Reset();
            Debug.EchoToConsole = echo;
        }
    }
}
