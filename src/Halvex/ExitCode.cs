namespace Halvex;

/// <summary>What the app's exit code says about how it ended.</summary>
public static class ExitCode
{
    /// <summary>The player closed the window or quit from the game.</summary>
    public const int Closed = 0;
    /// <summary>The run went wrong (a screenshot could not be saved, the bot's level failed).</summary>
    public const int Failed = 1;
    /// <summary>Wrong options on the command line.</summary>
    public const int Usage = CommandLineReply.UsageExitCode;
    /// <summary>There is no display to open the window on.</summary>
    public const int NoDisplay = 3;
    /// <summary>The display went away while the game ran (the X server ended, the session closed).</summary>
    public const int DisplayLost = 4;
    /// <summary>Ctrl+C (SIGINT), as shells report it: 128 + 2.</summary>
    public const int Interrupted = 130;
    /// <summary>SIGTERM (a system shutdown, kill), as shells report it: 128 + 15.</summary>
    public const int Terminated = 143;
    /// <summary>SIGHUP (the terminal closed), as shells report it: 128 + 1.</summary>
    public const int HungUp = 129;
}
