namespace Halvex.Engine;

/// <summary>
/// The debug log. Lines go to the console (unless muted) and are kept in memory so tests and tools
/// can read what the game wrote. Safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<string> Kept = new();
    private const int MaxKept = 10_000;

    /// <summary>When false, lines are only kept, not printed (headless runs and tests).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public static event Action<string>? LineWritten;

    public static void Log(string message) => Write(message);
    public static void Log(object? message) => Write(message?.ToString() ?? "Null");
    public static void LogWarning(string message) => Write("Warning: " + message);
    public static void LogError(string message) => Write("Error: " + message);
    public static void LogException(Exception e) => Write("Exception: " + e);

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

    private static void Write(string line)
    {
        lock (Gate)
        {
            if (Kept.Count >= MaxKept) Kept.RemoveRange(0, MaxKept / 2);
            Kept.Add(line);
        }
        if (EchoToConsole) Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }
}
