using Halvex.Game;
using Halvex.Game.Runs;

namespace Halvex.Window.Tests;

/// <summary>
/// A level played in the real window — frame times as the window paced them, the finger from a play
/// script — is recorded, and its replay played headless comes to the same coins, hearts and card.
/// </summary>
public sealed class RecordedRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-recorded-run-tests", Guid.NewGuid().ToString("N"));

    public RecordedRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // The countdown, then the finger slides the ship across its row and back while it fires.
    private const string Steer = "wait 4\ndrag 270 810 90 810 1.5\ndrag 90 810 470 810 2.5\ndrag 470 810 150 810 2.5\ndrag 150 810 400 810 2\ndrag 400 810 270 810 1\nwait 0.5\n";

    // From a fresh data folder through the menu to level 1, a pause and a resume on the way.
    private const string FromTheMenu = "until AcceptAgbs\nwait 3\ntap? Close\ntap AcceptAgbs\ntap? CloseTutorial\ntap? CloseTutorialPanel\n"
        + "tap \"Level: 1\"\nuntil LoadLevel\ntap LoadLevel\nuntil PauseButton\nwait 4\ndrag 270 810 90 810 1.5\nkey Escape\nwait 1\nkey Escape\n"
        + "drag 90 810 470 810 2.5\ndrag 470 810 150 810 2.5\nwait 0.5\n";

    [WindowTheory]
    [InlineData("a level opened directly", "--level 2", Steer)]
    [InlineData("a level opened from the menu", "", FromTheMenu)]
    public void A_run_played_in_the_window_replays_headless_to_the_same_result_and_a_changed_byte_is_refused(string what, string open, string steps)
    {
        var data = Path.Combine(_folder, "data");
        var record = Path.Combine(_folder, "run.hvxr");
        var script = Path.Combine(_folder, "play.txt");
        File.WriteAllText(script, steps);
        var env = new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = data };

        var direct = open.Length > 0;
        string[] args = ["--offline", "--ads-no-fill", .. open.Split(' ', StringSplitOptions.RemoveEmptyEntries), .. direct ? new[] { "--record", record } : [], "--script", script];
        var played = AppProcess.Run(TimeSpan.FromMinutes(3), env, args);
        Assert.True(played.ExitCode == 0, what + ": " + played.Errors);
        // Every run is kept in the data folder's pending folder; --record writes the same file where it is told.
        var pending = Directory.GetFiles(Path.Combine(data, "runs", "pending"), "*.hvxr").Single();
        if (direct) Assert.Equal(File.ReadAllBytes(pending), File.ReadAllBytes(record));
        else File.Copy(pending, record);

        Assert.True(ReplayFormat.TryRead(File.ReadAllBytes(record), out var replay, out var reason), reason);
        Assert.True(replay!.Frames.Select(f => f.Seconds).Distinct().Count() > 1, "the window's frame times did not vary");
        Assert.Contains(replay.Frames, f => f.PointerHeld);
        var logged = File.ReadAllLines(Path.Combine(data, "halvex.log")).Last(l => l.Contains(LevelRuns.OutcomeLine, StringComparison.Ordinal));
        var windowOutcome = logged[(logged.IndexOf(LevelRuns.OutcomeLine, StringComparison.Ordinal) + LevelRuns.OutcomeLine.Length)..].Trim();

        var replayed = AppProcess.Run(TimeSpan.FromMinutes(1), env, "--headless", "--replay", record);
        Assert.True(replayed.ExitCode == 0, replayed.Errors);
        Assert.Equal(windowOutcome, replayed.Output.Trim());
        Assert.True(replay.Frames.Count > 300, what + ": " + windowOutcome);

        var changed = File.ReadAllBytes(record);
        changed[changed.Length / 2] ^= 0x01;
        var damaged = Path.Combine(_folder, "changed.hvxr");
        File.WriteAllBytes(damaged, changed);
        var refused = AppProcess.Run(TimeSpan.FromMinutes(1), env, "--headless", "--replay", damaged);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("checksum", refused.Errors);
    }
}
