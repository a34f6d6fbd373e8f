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
    public static string? ProblemAtStart() => ProblemAtStart(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary><see cref="ProblemAtStart()"/> for the display named <paramref name="display"/>.</summary>
    public static string? ProblemAtStart(string? display)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(display))
            return "Halvex needs a graphical display, and none is set (the DISPLAY variable is empty). Start it from a desktop session, or over SSH with X forwarding (ssh -X).";
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Halvex needs the X11 client library (libX11.so.6) to open its window; install it (Debian/Ubuntu: libx11-6).";
        }
        if (connection == IntPtr.Zero)
            return $"Halvex cannot reach the display \"{display}\": the display server is not running there, or it refuses this user (see xhost / XAUTHORITY).";
        // Held until the window is open: an X server whose last client leaves resets itself and refuses
        // connections meanwhile, so closing this look at once could turn the window's own connection away.
        EndLook();
        _look = connection;
        return null;
    }

    private static IntPtr _look;

    /// <summary>Closes the connection <see cref="ProblemAtStart"/> kept open (once the window has its own).</summary>
    public static void EndLook()
    {
        var look = Interlocked.Exchange(ref _look, IntPtr.Zero);
        if (look != IntPtr.Zero) XCloseDisplay(look);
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

    /// <summary>
    /// The part of the screen windows may take (the desktop's _NET_WORKAREA: the screen less its panels),
    /// or null where the desktop does not say (no window manager, not X11).
    /// </summary>
    public static Rect? WorkArea()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", true);
                if (atom == 0) return null;
                const ulong cardinal = 6;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, cardinal, out _, out var format, out var items, out _, out var data) != 0) return null;
                try
                {
                    if (format != 32 || items < 4 || data == IntPtr.Zero) return null;
                    // 32-bit properties come as longs.
                    var v = new long[4];
                    for (var i = 0; i < 4; i++) v[i] = Marshal.ReadInt64(data, i * 8);
                    return v[2] > 0 && v[3] > 0 ? new Rect(v[0], v[1], v[2], v[3]) : null;
                }
                finally
                {
                    if (data != IntPtr.Zero) XFree(data);
                }
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetIOErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
