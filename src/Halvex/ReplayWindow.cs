using System.Diagnostics;
using System.Reflection;

namespace Halvex;

/// <summary>
/// Opens a replay in a window of its own: this game started again with --replay, offline and with a
/// fresh data folder, so the watcher's menu afterwards never touches the player's save.
/// </summary>
internal static class ReplayWindow
{
    public static void Open(string replayPath)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        // Run as "dotnet Halvex.dll", the child needs the assembly; a published launcher runs itself.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet" && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
            start.ArgumentList.Add(dll);
        foreach (var a in new[] { "--replay", replayPath, "--offline" }) start.ArgumentList.Add(a);
        var data = Path.Combine(Path.GetTempPath(), "halvex-watch", "data-" + Guid.NewGuid().ToString("N")[..8]);
        start.Environment["HALVEX_DATA_DIR"] = data;
        using var child = Process.Start(start);
        Halvex.Engine.Debug.Log("Watching " + replayPath + " in a window of its own");
    }
}
