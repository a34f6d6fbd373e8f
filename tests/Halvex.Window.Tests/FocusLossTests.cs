using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Halvex.Window.Tests;

/// <summary>
/// A level in play in the real window pauses when another window opens on the same display and takes
/// the focus, and stays paused until the player resumes it. The two windows share a display of their
/// own, so no test running beside this one takes part.
/// </summary>
public sealed class FocusLossTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-focus-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [XvfbFact]
    public void A_window_that_takes_the_focus_pauses_the_level_until_the_player_resumes()
    {
        var paused = Path.Combine(_folder, "paused.json");
        var resumed = Path.Combine(_folder, "resumed.json");
        var script = Path.Combine(_folder, "focus.txt");
        File.WriteAllText(script, $"""
            until AcceptAgbs 60
            wait 3
            tap AcceptAgbs
            tap? CloseTutorial
            tap? CloseTutorialPanel
            tap "Level: 1"
            until LoadLevel
            tap LoadLevel
            until PauseButton 60
            wait 6
            until ResumeButton 90
            dump "{paused}"
            tap ResumeButton
            wait 2
            dump "{resumed}"
            """);

        using var display = OwnDisplay.Start("1280x1024x24");
        var lines = new ConcurrentQueue<string>();
        var levelRuns = new ManualResetEventSlim();
        var pauseSeen = new ManualResetEventSlim();
        using var game = Start(display.Name, "level", line =>
        {
            lines.Enqueue(line);
            if (line.StartsWith("script line 11: until ResumeButton", StringComparison.Ordinal)) levelRuns.Set();
            if (line.StartsWith("script line 12: dump", StringComparison.Ordinal)) pauseSeen.Set();
        }, "--offline", "--ads-no-fill", "--autoplay", "--invincible", "--seed", "3", "--size", "270x480", "--script", script);
        Process? other = null;
        try
        {
            // Once the countdown is over and the level runs, another program's window opens on the same display and
            // stays until the pause screen shows; then it closes and the focus comes back to the game.
            Assert.True(levelRuns.Wait(TimeSpan.FromMinutes(2)) && !game.HasExited, $"the level did not start:\n{string.Join('\n', lines)}");
            other = Start(display.Name, "other", line => lines.Enqueue("other: " + line), "--offline");
            WaitHandle.WaitAny([pauseSeen.WaitHandle, ((IAsyncResult)game.WaitForExitAsync()).AsyncWaitHandle], TimeSpan.FromMinutes(2));
            other.Kill(entireProcessTree: true);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not end its script");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            if (other is { HasExited: false }) other.Kill(entireProcessTree: true);
            other?.Dispose();
        }
        Assert.True(game.ExitCode == 0, $"the script failed (exit {game.ExitCode}):\n{string.Join('\n', lines)}");

        Assert.True(ResumeButtonShows(paused), "the pause screen did not show after the focus was lost");
        Assert.False(ResumeButtonShows(resumed), "the pause screen stayed after the player resumed");
    }

    private static bool ResumeButtonShows(string dump)
    {
        using var tree = JsonDocument.Parse(File.ReadAllText(dump));
        return tree.RootElement.EnumerateArray().Any(w => w.GetProperty("name").GetString() == "ResumeButton" && w.GetProperty("active").GetBoolean());
    }

    private Process Start(string display, string name, Action<string> printed, params string[] args)
    {
        Assert.True(File.Exists(AppProcess.AppDll), "The app is not built at " + AppProcess.AppDll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["HALVEX_DATA_DIR"] = Path.Combine(_folder, name);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) printed(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) printed(line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
