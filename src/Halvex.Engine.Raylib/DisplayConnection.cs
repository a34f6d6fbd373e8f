using System.Runtime.InteropServices;

namespace Halvex.Engine.Raylib;

/// <summary>
/// The window's link to the display server on Linux (X11, which raylib's GLFW speaks). Raylib crashes
/// when it is started without a display, and Xlib ends the process on its own when the display goes
/// away, so both are caught here: <see cref="ProblemAtStart"/> looks before the window is made, and
/// <see cref="WhenLost"/> lets the app end in its own way. On other systems both are no-ops.
/// </summary>
public static class DisplayConnection
{
    private const string X11 = "libX11.so.6";

    // Kept in a field: Xlib holds the pointer for the life of the process.
    private static IoErrorHandler? _handler;
    private static Action? _lost;

    /// <summary>Null when a window can be opened; otherwise why not, in words for the player.</summary>
    public static string? ProblemAtStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "Halvex needs a graphical display, and none is set (the DISPLAY variable is empty). Start it from a desktop session, or over SSH with X forwarding (ssh -X).";
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Halvex needs the X11 client library (libX11.so.6) to open its window; install it (Debian/Ubuntu: libx11-6).";
        }
        if (connection == IntPtr.Zero)
            return $"Halvex cannot reach the display \"{display}\": the display server is not running there, or it refuses this user (see xhost / XAUTHORITY).";
        XCloseDisplay(connection);
        return null;
    }

    /// <summary>
    /// Runs <paramref name="lost"/> on the window's thread when the display connection breaks. It should
    /// end the process (Environment.Exit): when it returns, Xlib ends it with code 1.
    /// Call after the window is open, so the window library's own set-up cannot replace the handler.
    /// </summary>
    public static void WhenLost(Action lost)
    {
        ArgumentNullException.ThrowIfNull(lost);
        if (!OperatingSystem.IsLinux()) return;
        _lost = lost;
        if (_handler is not null) return;
        _handler = OnIoError;
        try
        {
            XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(_handler));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _handler = null; // not an X11 window: nothing to watch
        }
    }

    private static int OnIoError(IntPtr display)
    {
        try { _lost?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine("The display was lost and the game could not end cleanly: " + e.Message); }
        return 0;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetIOErrorHandler(IntPtr handler);
}
