using System.Globalization;

namespace Halvex;

/// <summary>Reads the command line into <see cref="AppOptions"/>; a wrong option is an error that names it.</summary>
public static class AppOptionsParser
{
    public const string Usage =
        """
        usage: Halvex [options]
          --level N           open level N (1 to 1000) behind the loading panel
          --autoplay          the bot plays; with --headless it plays --level N as fast as the
                              machine allows and prints one line of JSON
          --invincible        with --autoplay: the bot never runs out of hearts
          --headless          run without a window or sound (needs --frames, --script FILE,
                              or --autoplay --level N)
          --script FILE       play the steps in FILE (wait, until, tap, tap?, drag, type, key,
                              shot, dump; see docs/scripts), printing each, then exit; the exit
                              code is 1 and the failed step is named when one fails
          --frames N          run N frames, then exit
          --screenshot PATH   save the window as a PNG after the last frame (default 60 frames)
          --size WxH          window size in pixels (default 540x960)
          --seed S            seed of the random source (default: a new one each run)
          --backend URL       use the backend at URL instead of starting the embedded one
                              (also from the HALVEX_BACKEND_URL environment variable)
          --offline           play without a backend
          --ads-no-fill       the advert network never fills (to watch the ad manager back off)
          --demo              show the engine layer's demo scene instead of the game
          --verbose           print every debug line to the console, not only warnings and
                              errors (the log file in the data folder always has them all)
          --help              show this text
        """;

    public static ParsedOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException(name + " needs a value");
            try
            {
                options = name switch
                {
                    "--headless" => options with { Headless = true },
                    "--level" => options with { Level = LevelNumber(Value()) },
                    "--autoplay" => options with { Autoplay = true },
                    "--invincible" => options with { Invincible = true },
                    "--frames" => options with { Frames = Positive(name, Value()) },
                    "--screenshot" => options with { ScreenshotPath = Png(Value()) },
                    "--size" => WithSize(options, Value()),
                    "--seed" => options with { Seed = Int(name, Value()) },
                    "--backend" => options with { BackendAddress = Url(Value()) },
                    "--offline" => options with { Offline = true },
                    "--script" => options with { ScriptPath = Value() },
                    "--demo" => options with { Demo = true },
                    "--ads-no-fill" => options with { AdsNoFill = true },
                    "--verbose" => options with { Verbose = true },
                    "--help" or "-h" => options with { ShowHelp = true },
                    _ => throw new FormatException("unknown option " + name),
                };
            }
            catch (FormatException e)
            {
                return new ParsedOptions(null, e.Message);
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
            return new ParsedOptions(null, "--screenshot needs the window: it cannot be used with --headless");
        if (options.Invincible && !options.Autoplay)
            return new ParsedOptions(null, "--invincible is for the bot: use it with --autoplay");
        if (options.ScriptPath is not null && (options.Frames is not null || options.ScreenshotPath is not null))
            return new ParsedOptions(null, "--script runs until its last step: take pictures with its shot step instead of --frames or --screenshot");
        if (options.Headless && options.Autoplay && options.Level is null && options.ScriptPath is null)
            return new ParsedOptions(null, "--headless --autoplay needs --level N (the level the bot plays)");
        if (options.Headless && options.Frames is null && !options.Autoplay && options.ScriptPath is null)
            return new ParsedOptions(null, "--headless needs --frames N, --script FILE, or --autoplay --level N (there is no window to close)");
        if (options.ScreenshotPath is not null && options.Frames is null)
            options = options with { Frames = AppOptions.DefaultScreenshotFrames };
        return new ParsedOptions(options, null);
    }

    private static int Int(string name, string text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"{name} needs a whole number, not \"{text}\"");

    private static int Positive(string name, string text)
    {
        var v = Int(name, text);
        return v > 0 ? v : throw new FormatException($"{name} needs a number above 0, not \"{text}\"");
    }

    private static int LevelNumber(string text)
    {
        var v = Int("--level", text);
        return v is >= 1 and <= 1000 ? v : throw new FormatException($"--level needs a level from 1 to 1000, not \"{text}\"");
    }

    private static string Url(string text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new FormatException($"--backend needs an http(s) address, not \"{text}\"");

    private static string Png(string path)
        => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : throw new FormatException($"--screenshot writes PNG files: \"{path}\" must end in .png");

    private static AppOptions WithSize(AppOptions options, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
            return options with { WindowWidth = w, WindowHeight = h };
        throw new FormatException($"--size needs WIDTHxHEIGHT of at least 90x160, such as 540x960, not \"{text}\"");
    }
}
