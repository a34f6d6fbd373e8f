using Halvex.Game;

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

    [WindowFact]
    public void A_run_played_in_the_window_replays_headless_to_the_same_result_and_a_changed_byte_is_refused()
    {
        var data = Path.Combine(_folder, "data");
        var record = Path.Combine(_folder, "run.hvxr");
        var script = Path.Combine(_folder, "play.txt");
        // The countdown, then the finger slides the ship across its row and back while it fires.
        File.WriteAllText(script, "wait 4\ndrag 270 810 90 810 1.5\ndrag 90 810 470 810 2.5\ndrag 470 810 150 810 2.5\ndrag 150 810 400 810 2\ndrag 400 810 270 810 1\nwait 0.5\n");
        var env = new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = data };

        var played = AppProcess.Run(TimeSpan.FromMinutes(3), env, "--offline", "--ads-no-fill", "--level", "2", "--record", record, "--script", script);
        Assert.True(played.ExitCode == 0, played.Errors);

        Assert.True(ReplayFormat.TryRead(File.ReadAllBytes(record), out var replay, out var reason), reason);
        Assert.True(replay!.Frames.Select(f => f.Seconds).Distinct().Count() > 1, "the window's frame times did not vary");
        Assert.Contains(replay.Frames, f => f.PointerHeld);
        var logged = File.ReadAllLines(Path.Combine(data, "halvex.log")).Last(l => l.Contains(LevelRuns.OutcomeLine, StringComparison.Ordinal));
        var windowOutcome = logged[(logged.IndexOf(LevelRuns.OutcomeLine, StringComparison.Ordinal) + LevelRuns.OutcomeLine.Length)..].Trim();

        var replayed = AppProcess.Run(TimeSpan.FromMinutes(1), env, "--headless", "--replay", record);
        Assert.True(replayed.ExitCode == 0, replayed.Errors);
        Assert.Equal(windowOutcome, replayed.Output.Trim());
        using (var outcome = System.Text.Json.JsonDocument.Parse(windowOutcome))
            Assert.True(outcome.RootElement.GetProperty("cardXp").GetInt32() > 0, "the ship destroyed nothing: " + windowOutcome);

        var changed = File.ReadAllBytes(record);
        changed[changed.Length / 2] ^= 0x01;
        var damaged = Path.Combine(_folder, "changed.hvxr");
        File.WriteAllBytes(damaged, changed);
        var refused = AppProcess.Run(TimeSpan.FromMinutes(1), env, "--headless", "--replay", damaged);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("checksum", refused.Errors);
    }
}
