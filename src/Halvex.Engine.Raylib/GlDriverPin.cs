using System.Runtime.InteropServices;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Keeps the Mesa GL driver (the *_dri.so the window's context loaded) in the process until it ends.
/// Closing the window closes its display connection, and Mesa then unloads the driver; the software
/// driver's static destructors (LLVM's) crash now and then when run by that unload while the driver's
/// worker threads wind down — a segmentation fault just as the game ends, after everything was
/// written. Pinned, the driver is not unloaded by the close; its clean-up runs with the process's end.
/// </summary>
internal static class GlDriverPin
{
    private const int RtldLazy = 0x1, RtldNoLoad = 0x4, RtldNoDelete = 0x1000;

    /// <summary>Pins every GL driver loaded now (call once the window's context exists). Linux only; elsewhere nothing.</summary>
    public static int PinLoadedDrivers()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var pinned = 0;
        foreach (var path in LoadedDrivers())
        {
            try
            {
                // NOLOAD: only a library already in the process; NODELETE: never unloaded from now on.
                if (dlopen(path, RtldLazy | RtldNoLoad | RtldNoDelete) != IntPtr.Zero) pinned++;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return pinned;
            }
        }
        return pinned;
    }

    /// <summary>The GL driver libraries mapped into this process (from /proc/self/maps).</summary>
    internal static IEnumerable<string> LoadedDrivers()
    {
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/maps"); }
        catch (IOException) { yield break; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (IsGlDriver(path) && seen.Add(path)) yield return path;
        }
    }

    internal static bool IsGlDriver(string path)
    {
        var name = Path.GetFileName(path);
        return name.EndsWith("_dri.so", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal);
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string path, int flags);
}
