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
    private readonly ScratchFolder _folder = new("focus");

    public void Dispose() => _folder.Dispose();

    [XvfbFact]
    public void A_window_that_takes_the_focus_pauses_the_level_until_the_player_resumes()
    {
        var paused = _folder.File("paused.json");
        var resumed = _folder.File("resumed.json");
        var script = _folder.File("focus.txt");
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
        using var game = ExitTests.StartApp(display.Name, _folder.File("level"), ["--offline", "--ads-no-fill", "--autoplay", "--invincible", "--seed", "3", "--size", "270x480", "--script", script], line =>
        {
            lines.Enqueue(line);
            if (line.StartsWith("script line 11: until ResumeButton", StringComparison.Ordinal)) levelRuns.Set();
            if (line.StartsWith("script line 12: dump", StringComparison.Ordinal)) pauseSeen.Set();
        });
        Process? other = null;
        try
        {
            // Once the countdown is over and the level runs, another program's window opens on the same
            // display and stays until the pause screen shows; then it closes and the focus comes back.
            Assert.True(levelRuns.Wait(TimeSpan.FromMinutes(2)) && !game.HasExited, $"the level did not start:\n{string.Join('\n', lines)}");
            other = ExitTests.StartApp(display.Name, _folder.File("other"), ["--offline"], line => lines.Enqueue("other: " + line));
            SpinWait.SpinUntil(() => pauseSeen.IsSet || game.HasExited, TimeSpan.FromMinutes(2));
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
}
