using Halvex.Engine.Raylib;
using Halvex.Game;

namespace Halvex;

/// <summary>Starts the game on the host the options ask for, and ends it the same way whatever ends it.</summary>
public static class AppRunner
{
    public static int RunWindow(AppOptions options)
    {
        // Raylib crashes inside its set-up when there is no display: look first and say so.
        if (DisplayConnection.ProblemAtStart() is { } problem)
        {
            Console.Error.WriteLine("halvex: " + problem);
            return ExitCode.NoDisplay;
        }
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions
            {
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                Seed = options.Seed ?? Environment.TickCount,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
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
        // Screenshot runs keep the size they were given and leave the player's window settings alone.
        if (options.ScreenshotPath is null)
        {
            var habits = WindowHabits.Attach(host, PlayerPrefs.Store, options.WindowSizeGiven);
            shutdown.BeforeSave(habits.Store);
        }
        DisplayConnection.WhenLost(() =>
        {
            Console.Error.WriteLine("halvex: the display went away; saving and quitting.");
            shutdown.SetReason(ExitCode.DisplayLost);
            shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
            Environment.Exit(shutdown.Code);
        });
        try
        {
            shutdown.Backend = options.Offline ? null : EmbeddedBackend.Start(options.BackendAddress, host.World);
            Composition.Start(host.World, options);
            var code = host.Run();
            shutdown.LoopEnded = true;
            if (code != 0) Console.Error.WriteLine("halvex: the screenshot could not be saved to " + options.ScreenshotPath);
            shutdown.SetReason(code == 0 ? ExitCode.Closed : ExitCode.Failed);
        }
        finally
        {
            shutdown.LoopEnded = true;
            shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
            host.Dispose();
        }
        return shutdown.Code;
    }

    public static int RunHeadless(AppOptions options)
    {
        var shutdown = new AppShutdown();
        using var signals = new ShutdownSignals(shutdown);
        if (options.Autoplay && options.Level is { } level)
        {
            var result = HeadlessLevelRun.Run(level, options.Seed ?? 1);
            Console.WriteLine(result.ToJson());
            return result.Completed && result.ExceptionsLogged == 0 ? ExitCode.Closed : ExitCode.Failed;
        }
        using (var host = new HeadlessHost(options.Seed ?? Environment.TickCount))
        {
            Composition.Start(host.World, options);
            var frames = options.Frames ?? 0;
            for (var i = 0; i < frames && !Application.IsQuitRequested; i++) host.Step();
            Console.WriteLine($"Ran {host.World.Clock.FrameCount} frames headless ({host.World.Clock.GameTime:0.00} game seconds).");
        }
        shutdown.LoopEnded = true;
        shutdown.Finish(AppShutdown.BackendStopBound);
        return shutdown.Code;
    }
}
