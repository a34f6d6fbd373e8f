using System.Diagnostics;

namespace Halvex;

/// <summary>
/// Opens a replay in a window of its own: this game started again with --replay, offline and with a
/// fresh data folder, so the watcher's menu afterwards never touches the player's save.
/// </summary>
internal static class ReplayWindow
{
    public static void Open(string replayPath)
    {
        var (command, arguments) = ThisApp.With("--replay", replayPath, "--offline");
        var start = new ProcessStartInfo(command) { UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var data = Path.Combine(Path.GetTempPath(), "halvex-watch", "data-" + Guid.NewGuid().ToString("N")[..8]);
        start.Environment["HALVEX_DATA_DIR"] = data;
        using var child = Process.Start(start);
        Halvex.Engine.Debug.Log("Watching " + replayPath + " in a window of its own");
    }
}
