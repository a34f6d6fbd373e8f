/*
 * Runs the game in a window or headless and turns the way it ended into an exit code. Both entry
 * points build a host, usually start a backend unless the options say offline, compose the game
 * onto the host's world, and then drive it by script, by frames or by the bot. AppShutdown ties
 * the endings together: signals, a lost display and the normal end go through it. In the paths
 * that use it for their exit code, the code is read only after Finish.
 */
using Halvex.Engine.Raylib;
using Halvex.Engine.Scripting;
using Halvex.Game;
using Halvex.Game.Art;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;

namespace Halvex;

/// <summary>Starts the game on the host the options ask for, and ends it the same way whatever ends it.</summary>
public static class AppRunner
{
    /// <summary>Exit code of a play script whose step failed.</summary>
    public const int ScriptFailed = ExitCode.Failed;

    /// <summary>Exit code of a script that cannot be read or run (before any frame).</summary>
    public const int ScriptUnreadable = ExitCode.Usage;

    /// <summary>
    /// Script and replay are loaded before the display is touched, so an unreadable file ends the
    /// run without a window appearing.
    /// </summary>
    public static int RunWindow(AppOptions options)
    {
        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath is { } scriptPath && !TryLoadScript(scriptPath, out script)) return ScriptUnreadable;
        Replay? replay = null;
        if (options.ReplayPath is { } replayPath && !ReplayFiles.TryLoad(replayPath, out replay)) return ExitCode.Failed;
        // Raylib crashes inside its set-up when there is no display: look first and say so.
        if (DisplayConnection.ProblemAtStart() is { } problem)
        {
            Console.Error.WriteLine("halvex: " + problem);
            return ExitCode.NoDisplay;
        }
        RaylibHost host;
        try
        {
            // Opening can fail in two ways: through the WindowFailed callback, which ends the
            // process itself, or through an InvalidOperationException caught below. Both give the
            // NoDisplay code.
            host = new RaylibHost(new RaylibHostOptions
            {
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                Seed = options.Seed ?? Environment.TickCount,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                WindowFailed = reason =>
                {
                    Console.Error.WriteLine("halvex: the window could not be opened: " + reason);
                    Environment.Exit(ExitCode.NoDisplay);
                },
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("halvex: " + e.Message);
            return ExitCode.NoDisplay;
        }

        WindowIcon.Set(AppIcon.Draw(64));
        var shutdown = new AppShutdown();
        using var signals = new ShutdownSignals(shutdown);
        // Screenshot and script runs keep the size they were given and leave the player's window settings alone.
        if (options.ScreenshotPath is null && script is null)
        {
            // The habits' Store is registered to run before the save, so window settings are part
            // of what Finish writes.
            var habits = WindowHabits.Attach(host, PlayerPrefs.Store, options.WindowSizeGiven);
            shutdown.BeforeSave(habits.Store);
            // Over the running level the mouse is the finger; over menus, panels and pauses the cursor shows.
            habits.HideCursorWhile(() => IngameManager.GameRunning && Time.ClockScale > 0f && !host.World.Input.PointerOverUi
                && host.World.Scenes.Active.BuildIndex == GameScenes.GameSceneIndex);
        }
        // Environment.Exit does not run the finally block below, so this callback has to finish
        // the shutdown itself. The reason is set first and the code is read last, after Finish.
        DisplayConnection.WhenLost(() =>
        {
            Console.Error.WriteLine("halvex: the display went away; saving and quitting.");
            shutdown.SetReason(ExitCode.DisplayLost);
            shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
            Environment.Exit(shutdown.Code);
        });
        try
        {
            Halvex.Platform.Share.Clipboard.Writer = RaylibClipboard.SetText;
            // A replay is watched with no backend (it must log nobody in); the menu after it has the player's.
            if (replay is not null && !ReplayFiles.Watch(host, replay, host.SetTitle)) return shutdown.Code;
            // Handed to the shutdown object before the game is composed, so the finally block can
            // still deal with the backend if composing throws.
            shutdown.Backend = options.Offline ? null : EmbeddedBackend.Start(options, host.World);
            Composition.Start(host.World, options);
            // The menu may run slower while nobody uses it; play never does.
            host.MayIdle = () => host.World.Scenes.Active.BuildIndex == GameScenes.MenuSceneIndex && !loading.IsLoading;
            int code;
            if (script is not null) code = RunScript(host, script);
            else
            {
                // A non-zero result from the host's loop is reported as a failed screenshot and
                // becomes the reason for the exit code.
                code = host.Run();
                if (code != 0) Console.Error.WriteLine("halvex: the screenshot could not be saved to " + options.ScreenshotPath);
            }
            shutdown.LoopEnded = true;
            shutdown.SetReason(code);
        }
        finally
        {
            // Repeats the assignment above for the case where an exception skipped it.
            shutdown.LoopEnded = true;
            // Finish comes before Dispose because the registered habits.Store works on a host that
            // must still exist.
            shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
            host.Dispose();
        }
        return shutdown.Code;
    }

    /// <summary>
    /// The modes are tried in a fixed order and the first match wins: replay, script, recorded bot
    /// level, plain bot level, then a bare frame count. With --script, --autoplay and --level
    /// together, the script therefore runs.
    /// </summary>
    public static int RunHeadless(AppOptions options)
    {
        // Returns before any AppShutdown, signal handling or backend is set up.
        if (options.ReplayPath is { } replayPath) return ReplayFiles.PlayHeadless(replayPath, Console.Out);
        var shutdown = new AppShutdown();
        using var signals = new ShutdownSignals(shutdown);
        if (options.ScriptPath is { } scriptPath)
        {
            if (!TryLoadScript(scriptPath, out var script)) return ScriptUnreadable;
            // The game's own frame rate: scripted levels play as they do in the tools' bot runs.
            using var scripted = new HeadlessHost(options.Seed ?? Environment.TickCount, HeadlessLevelRun.FrameTime);
            shutdown.Backend = options.Offline ? null : EmbeddedBackend.Start(options, scripted.World);
            Composition.Start(scripted.World, options);
            // The script's result is set as the reason before Finish, and the code is read back
            // from the shutdown object afterwards.
            shutdown.SetReason(RunScript(scripted, script));
            shutdown.LoopEnded = true;
            shutdown.Finish(AppShutdown.BackendStopBound);
            return shutdown.Code;
        }
        if (options.Autoplay && options.Level is { } recordedLevel && options.RecordPath is not null)
        {
            // Bot runs default to seed 1 rather than the tick count, so repeating the command
            // without --seed uses the same seed.
            using var recording = new HeadlessHost(options.Seed ?? 1, HeadlessLevelRun.FrameTime);
            shutdown.Backend = options.Offline ? null : EmbeddedBackend.Start(options, recording.World);
            Composition.Start(recording.World, options);
            // Tells the recorder whether a backend was started for this run; it is false only with
            // --offline.
            var run = ReplayFiles.RecordHeadless(recording, recordedLevel, backendExpected: !options.Offline);
            shutdown.LoopEnded = true;
            shutdown.Finish(AppShutdown.BackendStopBound);
            // Checked after Finish, so a recording that yields nothing still shuts down in order.
            if (run is null) return ExitCode.Failed;
            Console.WriteLine(run.Outcome.ToJson());
            return ExitCode.Closed;
        }
        if (options.Autoplay && options.Level is { } level)
        {
            // Uses neither Composition nor a backend here. Success takes both a completed level
            // and no logged exceptions, so a level that was won with an exception on the way still
            // fails.
            var result = HeadlessLevelRun.Run(level, options.Seed ?? 1);
            Console.WriteLine(result.ToJson());
            return result.Completed && result.ExceptionsLogged == 0 ? ExitCode.Closed : ExitCode.Failed;
        }
        // Starts no backend. The parser requires --frames for this mode, so the fallback to 0
        // matters only for options built elsewhere.
        using (var host = new HeadlessHost(options.Seed ?? Environment.TickCount))
        {
            Composition.Start(host.World, options);
            var frames = options.Frames ?? 0;
            // A quit request ends the loop early, which is why the line below prints the clock's
            // frame count and not the number asked for.
            for (var i = 0; i < frames && !Application.IsQuitRequested; i++) host.Step();
            Console.WriteLine($"Ran {host.World.Clock.FrameCount} frames headless ({host.World.Clock.GameTime:0.00} game seconds).");
        }
        shutdown.LoopEnded = true;
        shutdown.Finish(AppShutdown.BackendStopBound);
        return shutdown.Code;
    }

    /// <summary>
    /// On a malformed or absent file, prints the reason and returns false with an empty list, which
    /// callers must not run. Other exceptions pass through to the caller.
    /// </summary>
    private static bool TryLoadScript(string path, out IReadOnlyList<ScriptStep> script)
    {
        try
        {
            script = ScriptParser.Load(path);
            return true;
        }
        catch (Exception e) when (e is FormatException or FileNotFoundException)
        {
            Console.Error.WriteLine($"halvex: script {path}: {e.Message}");
            script = [];
            return false;
        }
    }

    /// <summary>
    /// Used by both hosts. Progress and success go to standard output, and the failed step with its
    /// reason to standard error.
    /// </summary>
    private static int RunScript(GameHost host, IReadOnlyList<ScriptStep> script)
    {
        var result = new ScriptRunner(host, Console.Out).Run(script);
        if (result.Passed)
        {
            Console.WriteLine($"script passed: {script.Count} steps in {host.World.Clock.RealTime:0.0} s");
            return ExitCode.Closed;
        }
        Console.Error.WriteLine($"halvex: script failed at {result.FailedStep}: {result.Failure}");
        return ScriptFailed;
    }
}
