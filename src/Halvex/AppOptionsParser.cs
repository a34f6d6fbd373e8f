/*
 * Turns the argument list into AppOptions, an error message or an informational text. The static
 * Option fields describe the syntax and Build gathers them into one root command. Parse runs that
 * command, and the custom parsers check single values, adding an error to the result when they
 * refuse one. Only when the result has no errors does Parse copy the values, apply --clock and
 * --size, and ask Conflict about combinations. Nothing here opens the files or starts the modes
 * that the options name.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Halvex;

/// <summary>
/// Reads the command line into <see cref="AppOptions"/>. --help and --version answer with a text;
/// a wrong option, value or combination is an error that names it (see <see cref="CommandLineReply"/>).
/// </summary>
public static class AppOptionsParser
{
    /// <summary>
    /// Stays null when the option is absent, which is how Conflict and AppRunner tell "no level
    /// asked for" from a level.
    /// </summary>
    private static readonly Option<int?> LevelOption = new("--level")
    {
        Description = "Open level N (1 to 1000) behind the loading panel",
        HelpName = "N",
        CustomParser = r => Whole(r, min: 1, max: 1000, "a level from 1 to 1000"),
    };
    private static readonly Option<bool> AutoplayOption = new("--autoplay")
    {
        Description = "The bot plays; with --headless it plays --level N as fast as the machine allows and prints one line of JSON",
    };
    private static readonly Option<bool> InvincibleOption = new("--invincible") { Description = "With --autoplay: the bot never runs out of hearts" };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window or sound (needs --frames, --script FILE, --replay FILE, or --autoplay --level N)" };
    /// <summary>
    /// Has no custom parser: the path is taken as text, and a file that cannot be read is reported
    /// by AppRunner when the run starts.
    /// </summary>
    private static readonly Option<string?> ScriptOption = new("--script")
    {
        Description = "Play the steps in FILE (wait, until, tap, tap?, drag, type, key, shot, dump; see docs/scripts), printing each, then exit; the exit code is 1 and the failed step is named when one fails",
        HelpName = "FILE",
    };
    /// <summary>
    /// Zero is refused, so a given frame count is at least 1. The upper bound keeps the cast in
    /// Whole within int.
    /// </summary>
    private static readonly Option<int?> FramesOption = new("--frames")
    {
        Description = "Run N frames, then exit",
        HelpName = "N",
        CustomParser = r => Whole(r, min: 1, max: int.MaxValue, "a number above 0"),
    };
    private static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = $"Save the window as a PNG after the last frame (default {AppOptions.DefaultScreenshotFrames} frames)",
        HelpName = "PATH",
        CustomParser = Png,
    };
    /// <summary>
    /// The nullable pair separates "not given" from a size that happens to equal the default, which
    /// Parse needs for WindowSizeGiven.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> SizeOption = new("--size")
    {
        Description = "Window size in pixels (default 540x960)",
        HelpName = "WxH",
        CustomParser = Size,
    };
    /// <summary>
    /// The whole int range is allowed, negative seeds included.
    /// </summary>
    private static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "Seed of the random source (default: a new one each run)",
        HelpName = "S",
        CustomParser = r => Whole(r, min: int.MinValue, max: int.MaxValue, "a whole number"),
    };
    private static readonly Option<string?> BackendOption = new("--backend")
    {
        Description = $"Use the backend at URL instead of starting the embedded one (also from the {EmbeddedBackend.AddressVariable} environment variable)",
        HelpName = "URL",
        CustomParser = Url,
    };
    private static readonly Option<bool> OfflineOption = new("--offline") { Description = "Play without a backend" };
    private static readonly Option<string?> BrowserOption = new("--browser")
    {
        Description = "The program that opens addresses (the payment sign-in page, links), e.g. \"firefox --new-window\"; default: the system's (also HALVEX_BROWSER)",
        HelpName = "COMMAND",
        CustomParser = BrowserCommandText,
    };
    private static readonly Option<string?> WalletAppOption = new("--wallet-app")
    {
        Description = "The companion wallet app to start, or \"off\" for none (default: the stand-in next to the game; also HALVEX_WALLET_APP)",
        HelpName = "PATH",
    };
    private static readonly Option<string?> RecordOption = new("--record")
    {
        Description = "Write the replay of the level played (with --level; in the window, or --headless with --autoplay) to FILE as soon as the level ends",
        HelpName = "FILE",
    };
    private static readonly Option<string?> ReplayOption = new("--replay")
    {
        Description = "Play the replay in FILE: in the window to watch (Space pauses, F plays faster, Esc goes to the menu); with --headless print what it comes to as one line of JSON",
        HelpName = "FILE",
    };
    private static readonly Option<bool> AdsNoFillOption = new("--ads-no-fill") { Description = "The advert network never fills (to watch the ad manager back off)" };
    private static readonly Option<bool> DemoOption = new("--demo") { Description = "Show the engine layer's demo scene instead of the game" };
    private static readonly Option<int?> TextSizeOption = new("--text-size")
    {
        Description = "Text size of the interface for this run, in percent: 100, 125 or 150 (the settings panel keeps the player's own)",
        HelpName = "PERCENT",
        CustomParser = TextSize,
    };
    private static readonly Option<bool> VerboseOption = new("--verbose")
    {
        Description = "Print every debug line to the console, not only warnings and errors (the log file in the data folder always has them all)",
    };

    private static readonly Option<bool> DevelopmentOption = new("--development")
    {
        Description = "A development run: allows the development-only options (--clock), and with --seed the embedded backend draws its lucky-wheel spins from that seed too",
    };
    /// <summary>
    /// The value alone is checked here. That it also needs --development is a matter of
    /// combination, so Conflict decides it.
    /// </summary>
    private static readonly Option<DateTimeOffset?> ClockOption = new("--clock")
    {
        Description = "Development runs only: the game's clock and its embedded backend's start at this UTC moment (such as 2027-01-02T23:59:30Z) and run on from there",
        HelpName = "UTC-TIME",
        CustomParser = UtcMoment,
    };

    /// <summary>
    /// Must stay below the option fields: static initialisers run in textual order, and Build reads
    /// those fields. Placed above them, it would add nulls to the command.
    /// </summary>
    private static readonly RootCommand Command = Build();

    /// <summary>The program's name in the version line and the error hint (the published binary's name).</summary>
    public const string CommandName = "Halvex";

    /// <summary>The text --help prints.</summary>
    public static string HelpText => CommandLineReply.HelpOf(Command);

    /// <summary>
    /// Exactly one of the three parts of the result is set: a text to print, an error, or options
    /// that have passed both the value checks and Conflict.
    /// </summary>
    public static ParsedOptions Parse(IReadOnlyList<string> args)
    {
        var result = Command.Parse(args);
        // Asked before the errors are looked at, so a request for a text is answered even when the
        // rest of the line is wrong.
        if (CommandLineReply.Informational(result, CommandName) is { } text)
            return new ParsedOptions(null, null, text);
        // Must come before the GetValue calls: a refused value also comes back as null from its
        // parser, and only the error tells it from an option that was not given. The first error
        // alone is reported.
        if (result.Errors.Count > 0)
            return new ParsedOptions(null, result.Errors[0].Message);

        var options = new AppOptions
        {
            Headless = result.GetValue(HeadlessOption),
            Level = result.GetValue(LevelOption),
            Autoplay = result.GetValue(AutoplayOption),
            Invincible = result.GetValue(InvincibleOption),
            Frames = result.GetValue(FramesOption),
            ScreenshotPath = result.GetValue(ScreenshotOption),
            Seed = result.GetValue(SeedOption),
            BackendAddress = result.GetValue(BackendOption),
            Offline = result.GetValue(OfflineOption),
            Demo = result.GetValue(DemoOption),
            AdsNoFill = result.GetValue(AdsNoFillOption),
            ScriptPath = result.GetValue(ScriptOption),
            Verbose = result.GetValue(VerboseOption),
            BrowserCommand = result.GetValue(BrowserOption),
            WalletApp = result.GetValue(WalletAppOption),
            TextSizePercent = result.GetValue(TextSizeOption),
            RecordPath = result.GetValue(RecordOption),
            ReplayPath = result.GetValue(ReplayOption),
            Development = result.GetValue(DevelopmentOption),
        };
        // ClockStart and Clock are set together from the same moment. Without --clock, ClockStart
        // stays null and Clock keeps its default, the system's.
        if (result.GetValue(ClockOption) is { } start) options = options with { ClockStart = start, Clock = new Halvex.Server.Hosting.StartedClock(start) };
        // WindowSizeGiven becomes true even for --size 540x960, so an explicit size equal to the
        // default still wins over the remembered one.
        if (result.GetValue(SizeOption) is { } size) options = options with { WindowWidth = size.Width, WindowHeight = size.Height, WindowSizeGiven = true };

        // Runs before the screenshot default is filled in, because Conflict treats Frames as
        // something the user typed. With --replay FILE --screenshot a.png, Frames is still null
        // here, so the pair is accepted and then gets 60 frames. In the other order it would be
        // refused for a --frames nobody gave.
        if (Conflict(options) is { } conflict) return new ParsedOptions(null, conflict);
        if (options.ScreenshotPath is not null && options.Frames is null)
            options = options with { Frames = AppOptions.DefaultScreenshotFrames };
        return new ParsedOptions(options, null);
    }

    /// <summary>
    /// Returns the message of the first rule broken, or null when the options fit together. Later
    /// rules lean on earlier ones having passed, so a new rule's place in the list decides which
    /// message the user sees.
    /// </summary>
    private static string? Conflict(AppOptions o)
    {
        if (o.ClockStart is not null && !o.Development) return "--clock is for development runs only: add --development";
        if (o.Offline && o.BackendAddress is not null) return "--offline and --backend cannot be used together: play without a backend, or with the one at the address";
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs the window: it cannot be used with --headless";
        if (o.Invincible && !o.Autoplay) return "--invincible is for the bot: use it with --autoplay";
        // Applies with and without --headless, since the script decides the length of the run in
        // both.
        if (o.ScriptPath is not null && (o.Frames is not null || o.ScreenshotPath is not null))
            return "--script runs until its last step: take pictures with its shot step instead of --frames or --screenshot";
        // --headless, --seed and --screenshot are not in this list, so they may accompany a
        // replay.
        if (o.ReplayPath is not null && (o.Level is not null || o.Autoplay || o.RecordPath is not null || o.ScriptPath is not null || o.Frames is not null || o.Demo))
            return "--replay plays the level its file recorded: it cannot be used with --level, --autoplay, --record, --script, --frames or --demo";
        // After this rule, the other --record rules can take a level for granted.
        if (o.RecordPath is not null && o.Level is null) return "--record needs --level N: it writes the replay of that level";
        if (o.RecordPath is not null && o.Invincible) return "--record cannot record a run with endless hearts (--invincible): its replay would prove nothing";
        // A script counts as the player here, so --headless --record FILE --level 5 --script FILE
        // passes without --autoplay.
        if (o.RecordPath is not null && o.Headless && !o.Autoplay && o.ScriptPath is null) return "--headless --record needs --autoplay or --script FILE (someone has to play the level)";
        // --frames does not stand in for the level: --headless --autoplay --frames 100 is refused
        // here. A script does, because it takes precedence over the bot run in
        // AppRunner.RunHeadless.
        if (o.Headless && o.Autoplay && o.Level is null && o.ScriptPath is null) return "--headless --autoplay needs --level N (the level the bot plays)";
        // Every headless run must have something that ends it. --headless --level 5 is refused,
        // since opening a level neither plays it nor bounds the run.
        if (o.Headless && o.Frames is null && !o.Autoplay && o.ScriptPath is null && o.ReplayPath is null)
            return "--headless needs --frames N, --script FILE, --replay FILE, or --autoplay --level N (there is no window to close)";
        return null;
    }

    /// <summary>
    /// An option is recognised on the command line only if it is in this array, so a new field must
    /// be added here as well as read in Parse.
    /// </summary>
    private static RootCommand Build()
    {
        var root = new RootCommand("Halvex, a portrait arcade shooter. With no options the menu opens in a window and the embedded backend starts.");
        foreach (var option in new Option[]
                 {
                     LevelOption, AutoplayOption, InvincibleOption, HeadlessOption, ScriptOption, FramesOption, ScreenshotOption,
                     SizeOption, SeedOption, BackendOption, OfflineOption, BrowserOption, WalletAppOption, AdsNoFillOption, DemoOption, TextSizeOption, VerboseOption,
                     RecordOption, ReplayOption, DevelopmentOption, ClockOption,
                 })
            root.Options.Add(option);
        return root;
    }

    /// <summary>
    /// Shared by the whole-number options that take a range. It parses as long so that a value
    /// beyond int fails the range check instead of wrapping: --frames 3000000000 fits a long,
    /// exceeds the maximum and is refused. Text that overflows long fails TryParse and gets the
    /// same message. Callers must pass bounds within int, or the final cast could lose bits. Only a
    /// leading sign is allowed, so "1,000" and " 5" are refused.
    /// </summary>
    private static int? Whole(ArgumentResult r, long min, long max, string wanted)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return (int)v;
        r.AddError($"{OptionName(r)} needs {wanted}, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// Judges the name only, ignoring case: "a.PNG" passes. Whether the path can be written shows
    /// when the picture is saved.
    /// </summary>
    private static string? Png(ArgumentResult r)
    {
        var path = r.Tokens[^1].Value;
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return path;
        r.AddError($"--screenshot writes PNG files: \"{path}\" must end in .png");
        return null;
    }

    /// <summary>
    /// The scheme test is needed besides TryCreate, which also accepts other absolute forms:
    /// "localhost:5000" parses with "localhost" as its scheme and is refused here. The text is
    /// returned as typed, not in the normalised form of the Uri.
    /// </summary>
    private static string? Url(ArgumentResult r)
    {
        var text = r.Tokens[^1].Value;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return text;
        r.AddError($"--backend needs an http(s) address, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// Uses the browser code's own parser as the test and discards what it parsed; the options
    /// carry the original text.
    /// </summary>
    private static string? BrowserCommandText(ArgumentResult r)
    {
        var text = r.Tokens[^1].Value;
        if (Halvex.Platform.Browser.BrowserCommand.TryParse(text, out _)) return text;
        r.AddError($"--browser needs a program to run, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// The format's K also matches an empty offset, hence the second test. The date's own dashes
    /// are at indexes 4 and 7 and the T is at 10, so only an offset's sign lies beyond 10.
    /// "2027-01-02T23:59:30" has its last dash at 7 and is refused; with "+02:00" added, the sign
    /// is at 19 and the result is 21:59:30 UTC.
    /// </summary>
    private static DateTimeOffset? UtcMoment(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // An offset (Z or +hh:mm) is required: a bare time would mean the machine's zone.
        if (DateTimeOffset.TryParseExact(text, ["yyyy-MM-ddTHH:mm:ssK", "yyyy-MM-ddTHH:mm:ss.FFFFFFFK"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment)
            && (text.EndsWith('Z') || text.EndsWith('z') || text.LastIndexOfAny(['+', '-']) > 10))
            return moment.ToUniversalTime();
        r.AddError($"--clock needs a moment with its offset, such as 2027-01-02T23:59:30Z, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// The "or" patterns bind tighter than &amp;&amp;, so a successful parse is required for all
    /// three values. Digits alone are accepted: "+125" and "100%" are refused.
    /// </summary>
    private static int? TextSize(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var percent) && percent is 100 or 125 or 150) return percent;
        r.AddError($"--text-size needs 100, 125 or 150, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// "540x960" splits into two parts and gives (540, 960). "540x" fails on its empty second part,
    /// and "540x960x2" on having three. Signs and spaces are refused too, and each side must lie
    /// within its range, both ends included.
    /// </summary>
    private static (int, int)? Size(ArgumentResult r)
    {
        var text = r.Tokens[^1].Value;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
            return (w, h);
        r.AddError($"--size needs WIDTHxHEIGHT of at least 90x160, such as 540x960, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// Lets Whole name whichever option it is serving; the fallback covers an argument whose parent
    /// is not an option.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the option";
}
