using Halvex.Game;
using Halvex.Game.Play;
using Halvex.Game.Runs;

namespace Halvex;

/// <summary>The app's side of replays: reading a file given on the command line, watching it in the window, playing it headless, and recording a headless bot run.</summary>
internal static class ReplayFiles
{
    /// <summary>Speeds the watcher's F key steps through.</summary>
    private static readonly int[] Speeds = [1, 2, 4, 8];

    public static bool TryLoad(string path, out Replay? replay)
    {
        replay = null;
        byte[] bytes;
        try
        {
            bytes = ReplayFormat.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"halvex: replay {path}: {e.Message}");
            return false;
        }
        if (ReplayFormat.TryRead(bytes, out replay, out var reason)) return true;
        Console.Error.WriteLine($"halvex: replay {path}: {reason}");
        return false;
    }

    /// <summary>Plays the file headless and prints what it comes to; 0 when that is what the run claimed, 1 otherwise.</summary>
    public static int PlayHeadless(string path, TextWriter output)
    {
        if (!TryLoad(path, out var replay)) return ExitCode.Failed;
        using var host = new HeadlessHost(replay!.Start.Seed, HeadlessLevelRun.FrameTime, replay.Start.ScreenWidth, replay.Start.ScreenHeight);
        using var watch = ReplayWatch.Begin(host, replay);
        while (host.Step()) { }
        var outcome = watch.Outcome();
        output.WriteLine(outcome.ToJson());
        if (watch.MatchesClaim(outcome)) return ExitCode.Closed;
        Console.Error.WriteLine($"halvex: replay {path}: the run claimed score {replay.Claim.Score} and loot {replay.Claim.Loot}; it plays to score {outcome.Score} and loot {outcome.Loot}");
        return ExitCode.Failed;
    }

    /// <summary>
    /// Shows the replay in the window until it ends or the watcher leaves (Esc); Space pauses, F
    /// plays faster. False when the window closed during it.
    /// </summary>
    public static bool Watch(GameHost host, Replay replay, Action<string>? setTitle = null)
    {
        if (replay.Start.GameVersion != ReplayVerifier.GameVersion)
            Debug.LogWarning($"This replay was recorded by game version {replay.Start.GameVersion}; this is {ReplayVerifier.GameVersion}, so it may play differently.");
        using var watch = ReplayWatch.Begin(host, replay);
        var leave = false;
        var speed = 0;
        watch.Playback.Watch = keys =>
        {
            if (keys.GetKeyDown(Key.Space) || keys.GetKeyDown(Key.P)) watch.Playback.Paused = !watch.Playback.Paused;
            if (keys.GetKeyDown(Key.F))
            {
                speed = (speed + 1) % Speeds.Length;
                watch.Playback.Speed = Speeds[speed];
            }
            if (keys.GetKeyDown(Key.Escape) || keys.GetKeyDown(Key.Backspace)) leave = true;
        };
        var title = $"Halvex - replay of level {replay.Start.Level} (Space pauses, F plays faster, Esc goes to the menu)";
        setTitle?.Invoke(title);
        while (!leave && host.IsRunning && host.Step()) { }
        setTitle?.Invoke("Halvex");
        if (!leave && host.IsRunning)
        {
            var outcome = watch.Outcome();
            Debug.Log($"Replay of level {replay.Start.Level} ended: score {outcome.Score}, loot {outcome.Loot}");
        }
        return host.IsRunning;
    }

    /// <summary>
    /// Steps the composed headless game (the level open, the bot at the wheel) until its run is
    /// recorded, then until its upload has been answered and the server has proven or refused it (at
    /// most 15 seconds of waiting). While a
    /// backend is expected and the login or the run's token has not come, frames are slowed so the
    /// run carries its token when it ends.
    /// </summary>
    public static RecordedRun? RecordHeadless(HeadlessHost host, int level, bool backendExpected)
    {
        var loginBy = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        void WaitForLogin()
        {
            // Until the login is up and the run's token has come (or was refused), frames wait a little.
            var waiting = Halvex.Platform.PlatformServices.Backend is not { IsLoggedIn: true } || RunUploads.Current is { TokenOutstanding: true };
            if (backendExpected && DateTime.UtcNow < loginBy && waiting) Thread.Sleep(2);
        }
        var run = RecordedBotRun.PlayOpenedLevel(host, afterFrame: WaitForLogin);
        if (run is null)
        {
            Console.Error.WriteLine($"halvex: level {level} recorded no run");
            return null;
        }
        var sentBy = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // A run sent for proof waits for the server's word on it, so a backend in this process can prove it before it stops.
        while (RunUploads.Current is { } uploads && (!uploads.Idle || uploads.LatestAwaitsProof) && DateTime.UtcNow < sentBy && host.Step()) Thread.Sleep(5);
        return run;
    }
}
