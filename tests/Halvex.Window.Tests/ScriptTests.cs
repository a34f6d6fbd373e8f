/*
 * Writes short play scripts to a temporary folder, runs the app on them through AppProcess, and
 * judges each run by its exit code, its printed text and the files it left. The level-one script
 * runs once headless and once in the window, and both runs go through AssertFirstLevelPassed, so
 * they are held to the same result. The remaining tests cover pictures and dumps, quitting from
 * the menu, and scripts or options that must be refused. xUnit builds a new instance for each test
 * case, so folder and settings are not shared between cases.
 */
namespace Halvex.Window.Tests;

/// <summary>Play scripts run by the app from a fresh data folder, headless and in the real window.</summary>
public sealed class ScriptTests : IDisposable
{
    private static readonly string[] BotOptions = ["--offline", "--ads-no-fill", "--autoplay", "--invincible", "--seed", "3"];
    /// <summary>
    /// Only a path at this point: Script creates the folder, and a test that never calls it may
    /// leave nothing to delete.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-script-tests", Guid.NewGuid().ToString("N"));

    private static string FirstLevel => Path.Combine(AppProcess.ScriptsFolder, "play-first-level.txt");

    /// <summary>
    /// The data folder lies inside the test's folder, so a test can read the settings after the run
    /// and Dispose removes them with the rest.
    /// </summary>
    private AppProcess.Result Run(TimeSpan limit, params string[] args)
        => AppProcess.Run(limit, new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = Path.Combine(_folder, "data") }, args);

    /// <summary>
    /// The file name is fixed, so a second call in one test would overwrite the first script.
    /// </summary>
    private string Script(string text)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Headless_the_bot_plays_level_one_from_the_menu_and_the_menu_then_offers_level_two()
    {
        var dump = Path.Combine(_folder, "after.json");
        var run = Run(TimeSpan.FromMinutes(2), ["--headless", .. BotOptions, "--script", FirstLevelThenDump(dump)]);

        AssertFirstLevelPassed(run, dump);
    }

    [WindowFact]
    public void In_the_window_the_same_script_passes()
    {
        // The window plays in real time: level 1 lasts about 100 seconds, longer on a machine too busy to
        // draw 10 frames a second (the game counts at most 0.1 s a frame).
        var dump = Path.Combine(_folder, "after.json");
        var run = Run(TimeSpan.FromMinutes(10), [.. BotOptions, "--script", FirstLevelThenDump(dump)]);

        AssertFirstLevelPassed(run, dump);
    }

    /// <summary>
    /// The script file has to end with a line break, or the dump step would be joined to its last
    /// line.
    /// </summary>
    private string FirstLevelThenDump(string dump) => Script(File.ReadAllText(FirstLevel) + "dump " + dump + "\n");

    [WindowFact]
    public void In_the_window_shot_saves_the_screen_and_dump_the_widgets()
    {
        var shot = Path.Combine(_folder, "menu.png");
        var dump = Path.Combine(_folder, "menu.json");
        var run = Run(TimeSpan.FromMinutes(2), "--offline", "--ads-no-fill", "--size", "270x480", "--script",
            Script($"until OpenNextLevel\nshot {shot}\ndump {dump}"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Equal((270, 480), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
        // Boxes are playfield pixels whatever the window's size.
        Assert.Contains("\"name\": \"OpenNextLevel\"", File.ReadAllText(dump));
        Assert.Contains("\"text\": \"Play next level: 1\"", File.ReadAllText(dump));
    }

    // The menu's Quit button ends the game as closing the window does: exit 0, the settings written.
    [WindowFact]
    public void In_the_window_tap_Quit_ends_the_game_with_0()
    {
        var run = Run(TimeSpan.FromMinutes(2), "--offline", "--ads-no-fill", "--script",
            Script("until AcceptAgbs\ntap AcceptAgbs\ntap? CloseTutorial\ntap? CloseTutorialPanel\ntap Quit"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // The count takes in both "tap?" lines and the closing tap on Quit, so the script must be
        // reported as passed even though its last step ends the game.
        Assert.Contains("script passed: 5 steps", run.Output);
        Assert.Contains("\"agbsaccepted\": 1", File.ReadAllText(Path.Combine(_folder, "data", PreferencesStore.FileName)));
    }

    /// <summary>
    /// A step that fails while the script runs gives 1; a script with a step the app does not know
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData("until AcceptAgbs\ntap NoSuchButton\nwait 1", 1, "script failed at line 2: tap NoSuchButton: no active widget named or showing \"NoSuchButton\"")]
    [InlineData("wait 1\nhop 3", 2, "line 2: unknown step \"hop\"")]
    public void Headless_a_failing_script_exits_non_zero_naming_the_step(string script, int exitCode, string message)
    {
        var run = Run(TimeSpan.FromMinutes(1), "--headless", "--offline", "--script", Script(script));

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Errors);
        if (exitCode == 1) Assert.DoesNotContain("line 3", run.Output);
    }

    [Theory]
    [InlineData("--script", "'--script'")]
    [InlineData("--script s.txt --frames 5", "take pictures with its shot step")]
    [InlineData("--script s.txt --screenshot a.png", "take pictures with its shot step")]
    public void Script_options_that_cannot_work_are_refused(string args, string reason)
    {
        // Splitting at spaces turns "--script s.txt --frames 5" into four arguments, while
        // "--script" alone lacks its value. No s.txt is written here, so the refusal has to come
        // from the options themselves.
        var run = AppProcess.Run(args.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Errors);
    }

    [Fact]
    public void A_missing_script_file_is_refused_before_anything_runs()
    {
        var run = Run(TimeSpan.FromMinutes(1), "--headless", "--offline", "--script", Path.Combine(_folder, "absent.txt"));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("absent.txt: cannot be read", run.Errors);
        // Progress lines begin with "script line", so their absence shows that no step was
        // started.
        Assert.DoesNotContain("script line", run.Output);
    }

    private static void AssertFirstLevelPassed(AppProcess.Result run, string dump)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {Tail(run.Errors)}\n{Tail(run.Output)}");
        // Only the script's own lines are kept, which makes the last entry the closing summary;
        // TrimEnd drops a carriage return left by the split.
        var steps = run.Output.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("script ", StringComparison.Ordinal)).ToList();
        Assert.Contains("script line 11: tap AcceptAgbs", steps);
        Assert.Contains("script line 15: tap \"Level: 1\"", steps);
        Assert.Contains("script line 21: until \"Play next level: 2\" 60", steps);
        Assert.StartsWith("script passed: 13 steps", steps[^1]); // the file's 12 and the dump
        Assert.DoesNotContain("Exception", run.Errors);

        // Back in the menu, level 2's button has no lock any more; level 3's still has.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        // The elements read from the document that json holds, so they must be used before it is
        // disposed at the end of the method.
        var nodes = json.RootElement.EnumerateArray().ToList();
        Assert.Contains(nodes, n => n.GetProperty("text").GetString() == "Play next level: 2" && n.GetProperty("active").GetBoolean());
        Assert.False(LockOf(nodes, "Level: 2").GetProperty("active").GetBoolean(), "level 2 is still locked");
        Assert.True(LockOf(nodes, "Level: 3").GetProperty("active").GetBoolean(), "level 3 is open too early");
    }

    /// <summary>The lock on the level button whose caption is <paramref name="caption"/>.</summary>
    private static System.Text.Json.JsonElement LockOf(List<System.Text.Json.JsonElement> nodes, string caption)
    {
        // The lock is found through the caption's path: a caption at "Menu/A/Caption" is cut at
        // the last slash to "Menu/A", and the lock is then looked up at "Menu/A/Lock". Single
        // throws when a caption or lock is absent or occurs twice, so an unlocked level must still
        // have its lock in the dump, as inactive.
        var captionPath = nodes.Single(n => n.GetProperty("name").GetString() == "Caption" && n.GetProperty("text").GetString() == caption).GetProperty("path").GetString()!;
        var button = captionPath[..captionPath.LastIndexOf('/')];
        return nodes.Single(n => n.GetProperty("path").GetString() == button + "/Lock");
    }

    /// <summary>
    /// Keeps the last 2000 characters, as the end of the output shows how far the script came.
    /// </summary>
    private static string Tail(string text) => text.Length <= 2000 ? text : text[^2000..];

    public void Dispose()
    {
        // Only a folder that was never created is accepted; another error while deleting is passed
        // on to the test run.
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
