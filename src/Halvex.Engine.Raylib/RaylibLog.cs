using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Raylib's own messages go into the game's debug log instead of onto the console: what a player must
/// know (no display, no sound device) the game says itself, in its own words.
/// <para>
/// The window's set-up also reports here when it fails: raylib logs "GLFW: Failed to initialize …" and
/// then carries on into the GL set-up without a context, which ends the process with a segmentation
/// fault. A failure seen here therefore never returns into raylib: <see cref="WindowFailed"/> is told,
/// and the process ends.
/// </para>
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>The opening failures raylib logs just before it would crash.</summary>
    private static readonly string[] WindowFailures = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLFW: Failed to create"];

    /// <summary>Told why the window could not be opened; it should end the process (it ends with code 1 when it returns).</summary>
    public static Action<string>? WindowFailed { get; set; }

    private static bool _routed;
    private static string? _lastGlfwError;

    /// <summary>Sends raylib's messages (at <paramref name="level"/> and above) to the debug log from now on.</summary>
    public static void Route(TraceLogLevel level)
    {
        RL.SetTraceLogLevel(level);
        if (_routed) return;
        _routed = true;
        RL.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Whether a raylib message says the window could not be opened.</summary>
    internal static bool IsWindowFailure(string message)
    {
        foreach (var failure in WindowFailures)
            if (message.StartsWith(failure, StringComparison.Ordinal)) return true;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if ((TraceLogLevel)level >= TraceLogLevel.Error) Debug.LogError("raylib: " + message);
            else Debug.Log("raylib: " + message);
            if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _lastGlfwError = message;
            if (!IsWindowFailure(message)) return;
            var reason = _lastGlfwError is { } glfw ? message + " (" + glfw + ")" : message;
            try { WindowFailed?.Invoke(reason); }
            finally { Environment.Exit(1); }
        }
        catch (Exception e)
        {
            // Nothing may unwind into raylib's C frames.
            try { Console.Error.WriteLine("raylib message could not be logged: " + e.Message); } catch { }
        }
    }
}
