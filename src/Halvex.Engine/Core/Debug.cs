using Microsoft.Extensions.Logging;

namespace Halvex.Engine;

/// <summary>
/// The debug log. Every line is kept in memory (so tests and tools can read what the game wrote) and
/// handed to the log the app opened (<see cref="UseLogger"/>, a file in the data folder); the console
/// shows only lines at or above <see cref="ConsoleLevel"/>, warnings and errors unless asked for more.
/// Safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<string> Kept = new();
    private const int MaxKept = 10_000;
    private static ILogger? _logger;

    /// <summary>When false, nothing is printed to the console (headless runs and tests).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lowest level the console shows; the log file takes every line whatever this says.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public static event Action<string>? LineWritten;

    public static void Log(string message) => Write(LogLevel.Information, message);
    public static void Log(object? message) => Write(LogLevel.Information, message?.ToString() ?? "Null");
    public static void LogWarning(string message) => Write(LogLevel.Warning, "Warning: " + message);
    public static void LogError(string message) => Write(LogLevel.Error, "Error: " + message);
    public static void LogException(Exception e) => Write(LogLevel.Error, "Exception: " + e);

    /// <summary>Sends every further line to <paramref name="logger"/> as well; null stops that.</summary>
    public static void UseLogger(ILogger? logger)
    {
        lock (Gate) _logger = logger;
    }

    /// <summary>A copy of the lines kept so far, oldest first.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Kept.ToArray(); }
    }

    /// <summary>True when some kept line equals <paramref name="line"/>.</summary>
    public static bool Contains(string line)
    {
        lock (Gate) return Kept.Contains(line);
    }

    /// <summary>Forgets the kept lines (each test starts with an empty log).</summary>
    public static void Clear()
    {
        lock (Gate) Kept.Clear();
    }

    private static void Write(LogLevel level, string line)
    {
        ILogger? logger;
        lock (Gate)
        {
            if (Kept.Count >= MaxKept) Kept.RemoveRange(0, MaxKept / 2);
            Kept.Add(line);
            logger = _logger;
        }
        // The line is an argument, not a template: braces in it are text.
        logger?.Log(level, "{Line}", line);
        if (EchoToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }
}
