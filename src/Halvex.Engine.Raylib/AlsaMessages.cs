using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halvex.Engine.Raylib;

/// <summary>
/// The ALSA library (which raylib's sound device opens on Linux) prints every step of a failed device
/// search to the console: some 35 lines at each start on a machine without a sound card. Its messages
/// go into the game's debug log instead; the game itself says once that it runs silently.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _routed;

    /// <summary>Installs the handler before the sound device is opened; false where there is no ALSA.</summary>
    public static bool RouteToLog()
    {
        if (_routed) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return false;
        var install = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        _routed = install(&OnMessage) == 0;
        // The library stays loaded: the handler is called from it for the life of the process.
        return _routed;
    }

    // ALSA's handler is variadic (the format's arguments follow); they are left unread, and the format
    // is logged as it stands, which names the step that failed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = Marshal.PtrToStringUTF8((IntPtr)function) ?? "?";
            var what = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            Debug.Log($"ALSA: {where}: {what}" + (error != 0 ? $" (error {error})" : ""));
        }
        catch
        {
            // Nothing may unwind into the library's C frames.
        }
    }
}
