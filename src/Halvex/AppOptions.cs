namespace Halvex;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>No window and no sound device: run the game on a fixed clock and exit.</summary>
    public bool Headless { get; init; }
    /// <summary>Run this many frames, then exit; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the window as a PNG here after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>The size came from --size: it wins over the size the window had last time.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>Seed of the game's random source; null picks one per run.</summary>
    public int? Seed { get; init; }
    /// <summary>Open this level (1 to 1000) straight away instead of the menu.</summary>
    public int? Level { get; init; }
    /// <summary>The bot plays (attract mode in the window; a fast run with one JSON line headless).</summary>
    public bool Autoplay { get; init; }
    /// <summary>With --autoplay in the window: the bot never runs out of hearts, so whole levels can be watched.</summary>
    public bool Invincible { get; init; }
    /// <summary>The advert network never fills, so the ad manager's back-off shows.</summary>
    public bool AdsNoFill { get; init; }
    /// <summary>Show the engine layer's demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Backend address to use instead of the embedded server.</summary>
    public string? BackendAddress { get; init; }
    /// <summary>Play with no backend at all.</summary>
    public bool Offline { get; init; }
    /// <summary>The program (with leading arguments) that opens addresses; null for the system's.</summary>
    public string? BrowserCommand { get; init; }
    /// <summary>The wallet app to start ("off" for none); null for the stand-in beside the game.</summary>
    public string? WalletApp { get; init; }
    /// <summary>Run the play script in this file, then exit (non-zero naming the step that failed).</summary>
    public string? ScriptPath { get; init; }
    /// <summary>Text size for this run in percent (100, 125, 150); null keeps the player's stored choice.</summary>
    public int? TextSizePercent { get; init; }
    /// <summary>Write the replay of the level played (--level) to this file as soon as the level ends.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this replay file: in the window to watch, headless to print what it comes to.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>The console shows every debug line, not only warnings and errors (the log file always has them all).</summary>
    public bool Verbose { get; init; }
    /// <summary>A development run: the development-only options are allowed.</summary>
    public bool Development { get; init; }
    /// <summary>The moment --clock set the clock to at start (development runs only); null for the real time.</summary>
    public DateTimeOffset? ClockStart { get; init; }
    /// <summary>The clock the game's economy and its embedded backend read: the system's, or the one --clock started.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Frames a screenshot run takes when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;
}

/// <summary>The options to run with; or an error to report (exit 2); or a text to print (--help, --version; exit 0).</summary>
public sealed record ParsedOptions(AppOptions? Options, string? Error, string? Reply = null);
