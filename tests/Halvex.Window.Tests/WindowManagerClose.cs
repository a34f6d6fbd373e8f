using System.Runtime.InteropServices;

namespace Halvex.Window.Tests;

/// <summary>
/// Asks a window to close the way a window manager does when its close button is pressed: a
/// ClientMessage of type WM_PROTOCOLS carrying WM_DELETE_WINDOW, sent to the window with XSendEvent.
/// (xdotool's windowclose destroys the window instead, which no window manager does.)
/// </summary>
public static class WindowManagerClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int EventSize = 192; // sizeof(XEvent) on 64-bit Xlib

    /// <summary>The top-level window of process <paramref name="pid"/> on <paramref name="display"/>, or 0 while it has none.</summary>
    public static ulong FindWindow(string display, int pid)
    {
        var connection = Open(display);
        try { return FindByPid(connection, XDefaultRootWindow(connection), pid, XInternAtom(connection, "_NET_WM_PID", false)); }
        finally { XCloseDisplay(connection); }
    }

    /// <summary>Sends the close request to <paramref name="window"/>.</summary>
    public static void RequestClose(string display, ulong window)
    {
        var connection = Open(display);
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", false);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", false);
            var message = new byte[EventSize];
            BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage); // type
            BitConverter.TryWriteBytes(message.AsSpan(16), 1); // send_event
            BitConverter.TryWriteBytes(message.AsSpan(32), window); // window
            BitConverter.TryWriteBytes(message.AsSpan(40), protocols); // message_type
            BitConverter.TryWriteBytes(message.AsSpan(48), 32); // format: data as longs
            BitConverter.TryWriteBytes(message.AsSpan(56), delete); // data.l[0]
            BitConverter.TryWriteBytes(message.AsSpan(64), 0UL); // data.l[1]: CurrentTime
            if (XSendEvent(connection, window, false, 0, message) == 0) throw new InvalidOperationException("XSendEvent refused the close message");
            XFlush(connection);
        }
        finally { XCloseDisplay(connection); }
    }

    /// <summary>Whether a connection to <paramref name="display"/> is taken now (it is closed again at once).</summary>
    public static bool CanConnect(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return false;
        XCloseDisplay(connection);
        return true;
    }

    private static IntPtr Open(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        return connection;
    }

    private static ulong FindByPid(IntPtr connection, ulong window, int pid, ulong pidAtom)
    {
        if (PidOf(connection, window, pidAtom) == pid) return window;
        if (XQueryTree(connection, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (FindByPid(connection, child, pid, pidAtom) is var found and not 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static long PidOf(IntPtr connection, ulong window, ulong pidAtom)
    {
        const ulong cardinal = 6; // XA_CARDINAL
        if (XGetWindowProperty(connection, window, pidAtom, 0, 1, false, cardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        try { return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1; }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, byte[] ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
