/*
 * Starts the built app as a child process for each case and checks what a caller sees: exit code,
 * standard output and standard error. AppProcess.Run waits for the end and returns all three. Good
 * runs must exit with 0, and refused options with 2, a reason on the error stream and nothing on
 * the output.
 */
namespace Halvex.Window.Tests;

/// <summary>The app's command line, run as the player or CI runs it (no display needed).</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Headless_run_plays_the_frames_and_exits_cleanly()
    {
        var run = AppProcess.Run("--headless", "--frames", "180", "--seed", "1");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Ran 180 frames headless", run.Output);
        Assert.DoesNotContain("Exception", run.Errors);
    }

    /// <summary>
    /// These lines repeat cases from the parser tests; here they show that the refusal reaches the
    /// exit code and the right stream.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "above 0")]
    [InlineData("--frames many", "above 0")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "at least 90x160")]
    [InlineData("--screenshot shot.bmp", "must end in .png")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 5 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--seed x1", "--seed needs a whole number")]
    [InlineData("--level 0", "from 1 to 1000")]
    [InlineData("--level 1001", "from 1 to 1000")]
    [InlineData("--headless --autoplay", "needs --level N")]
    [InlineData("--invincible --level 2", "use it with --autoplay")]
    [InlineData("--backend ftp://example.org", "http(s) address")]
    [InlineData("--offline --backend http://127.0.0.1:1", "cannot be used together")]
    public void A_wrong_option_is_refused_with_its_reason_and_the_usage(string args, string reason)
    {
        // Empty pieces are kept, so two spaces in a row would pass an empty argument.
        var run = AppProcess.Run(args.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("error: ", run.Errors);
        Assert.Contains(reason, run.Errors);
        Assert.Contains("--help' to see every option", run.Errors);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void Headless_autoplay_plays_the_level_to_the_end_and_prints_one_json_line()
    {
        // No --frames is needed here, because the run ends with the level.
        var run = AppProcess.Run("--headless", "--autoplay", "--level", "3", "--seed", "2");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // Exactly one non-empty line is allowed: a log message on the output would break a reader
        // of the JSON.
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        using var json = System.Text.Json.JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("level").GetInt32());
        Assert.True(root.GetProperty("completed").GetBoolean());
        // A completed level 3 is expected to have 16 parts; frames need only be above 0 and the
        // rest only be present, since wallClockMs, for one, differs from run to run.
        Assert.Equal(16, root.GetProperty("partsBuilt").GetInt32());
        Assert.True(root.GetProperty("frames").GetInt32() > 0);
        foreach (var name in new[] { "enemiesDestroyed", "enemiesPassed", "coinsCollected", "cardLevel", "cardXP", "gameSeconds", "wallClockMs" })
            Assert.True(root.TryGetProperty(name, out _), "missing " + name);
    }

    [Fact]
    public void Help_and_version_print_to_the_output()
    {
        var help = AppProcess.Run("--help");
        var version = AppProcess.Run("--version");

        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot <PATH>", help.Output);
        Assert.Equal(0, version.ExitCode);
        // Compared with the app's own value, so a new version number needs no change here.
        Assert.Equal("Halvex " + Application.Version, version.Output.Trim());
    }
}
