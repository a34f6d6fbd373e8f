using System.Runtime.InteropServices;

namespace Halvex;

/// <summary>
/// On Windows the game is a windowed program, so started from Explorer or a shortcut it opens no
/// console beside its window. Started from a terminal it has no console of its own either: it borrows
/// the terminal's, so --version, --help, the headless line and warnings still show there. Where the
/// output already goes somewhere (a pipe, a file) nothing changes.
/// </summary>
internal static class WindowsConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StandardOutput = -11;

    public static void AttachToParentTerminal()
    {
        if (!OperatingSystem.IsWindows()) return;
        var handle = GetStdHandle(StandardOutput);
        if (handle != IntPtr.Zero && handle != new IntPtr(-1)) return;
        // False when the parent has no console (Explorer): the game then simply prints nowhere.
        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int standardHandle);
}
