using Halvex.Engine.Raylib;
using Halvex.Game;

namespace Halvex;

/// <summary>Starts the game on the host the options ask for.</summary>
public static class AppRunner
{
    public static int RunWindow(AppOptions options)
    {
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
            return 3;
        }
        using (host)
        {
            var backend = options.Offline ? null : EmbeddedBackend.Start(options.BackendAddress, host.World);
            Composition.Start(host.World, options);
            var code = host.Run();
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (code != 0) Console.Error.WriteLine("halvex: the screenshot could not be saved to " + options.ScreenshotPath);
            return code;
        }
    }

    public static int RunHeadless(AppOptions options)
    {
        if (options.Autoplay && options.Level is { } level)
        {
            var result = HeadlessLevelRun.Run(level, options.Seed ?? 1);
            Console.WriteLine(result.ToJson());
            return result.Completed && result.ExceptionsLogged == 0 ? 0 : 1;
        }
        using var host = new HeadlessHost(options.Seed ?? Environment.TickCount);
        Composition.Start(host.World, options);
        var frames = options.Frames ?? 0;
        for (var i = 0; i < frames && !Application.IsQuitRequested; i++) host.Step();
        Console.WriteLine($"Ran {host.World.Clock.FrameCount} frames headless ({host.World.Clock.GameTime:0.00} game seconds).");
        return 0;
    }
}
