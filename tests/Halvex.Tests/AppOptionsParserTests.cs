/*
 * Checks the command-line parser through the three results it can give: Options for a line the app
 * can run, Error for a refused line, and Reply for a line answered with a text. Each test hands
 * one line to Parse, which cuts it into arguments, and then looks at which result is filled and
 * which stay null. The tests only read these results: no game starts, and the files and addresses
 * in the lines are never opened here. No state is shared, so the tests can run in any order.
 */
namespace Halvex.Tests;

public sealed class AppOptionsParserTests
{
    /// <summary>
    /// Splits at spaces only, with no quoting, so a value in these tests cannot hold a space.
    /// Dropping empty entries turns "" into no arguments at all instead of one empty argument.
    /// </summary>
    private static ParsedOptions Parse(string line) => AppOptionsParser.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Each row pairs a line with a fragment of its refusal, so the wording around the fragment may
    /// change. Rows for a combination supply whatever an earlier rule would ask for: "--headless
    /// --frames 5 --screenshot a.png" gives the frames so that the screenshot is the reason met.
    /// 99999999999 does not fit in 32 bits and is refused like 0 or a word.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("stray", "'stray'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "above 0")]
    [InlineData("--frames many", "above 0")]
    [InlineData("--frames 99999999999", "above 0")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "at least 90x160")]
    [InlineData("--screenshot shot.bmp", "must end in .png")]
    [InlineData("--seed x1", "--seed needs a whole number")]
    [InlineData("--level 0", "from 1 to 1000")]
    [InlineData("--level 1001", "from 1 to 1000")]
    [InlineData("--backend ftp://example.org", "http(s) address")]
    [InlineData("--offline --backend http://127.0.0.1:5000", "--offline and --backend cannot be used together")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 5 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--headless --autoplay", "needs --level N")]
    [InlineData("--invincible --level 2", "use it with --autoplay")]
    [InlineData("--script play.txt --frames 5", "--script runs until its last step")]
    [InlineData("--script play.txt --screenshot a.png", "--script runs until its last step")]
    [InlineData("--script", "--script")]
    [InlineData("--record run.hvxr", "--record needs --level N")]
    [InlineData("--record run.hvxr --level 2 --autoplay --invincible", "endless hearts")]
    [InlineData("--headless --record run.hvxr --level 2", "needs --autoplay or --script")]
    [InlineData("--replay run.hvxr --level 2", "--replay plays the level its file recorded")]
    [InlineData("--replay run.hvxr --record other.hvxr", "--replay plays the level its file recorded")]
    [InlineData("--headless --replay run.hvxr --autoplay", "--replay plays the level its file recorded")]
    [InlineData("--clock 2027-01-02T23:59:30Z", "--clock is for development runs only")]
    [InlineData("--development --clock 2027-01-02T23:59:30", "needs a moment with its offset")]
    [InlineData("--development --clock 23:59:30Z", "needs a moment with its offset")]
    [InlineData("--development --clock tomorrow", "needs a moment with its offset")]
    public void A_wrong_option_value_or_combination_is_refused_with_its_reason(string line, string reason)
    {
        var parsed = Parse(line);

        Assert.Null(parsed.Options);
        Assert.Null(parsed.Reply);
        Assert.Contains(reason, parsed.Error);
    }

    /// <summary>
    /// Recording goes with a chosen level, while a replay takes its level from the file and so
    /// names none. The headless rows pass without --frames.
    /// </summary>
    [Theory]
    [InlineData("--level 2 --record run.hvxr", "run.hvxr", null)]
    [InlineData("--headless --autoplay --level 2 --record run.hvxr", "run.hvxr", null)]
    [InlineData("--headless --replay run.hvxr", null, "run.hvxr")]
    [InlineData("--replay run.hvxr --size 270x480", null, "run.hvxr")]
    public void Recording_and_replaying_are_taken_where_they_can_work(string line, string? record, string? replay)
    {
        var parsed = Parse(line);

        // On a failure the parser's own reason becomes the assertion's message.
        Assert.True(parsed.Options is not null, parsed.Error);
        // Comparing both paths at once also proves that the path not asked for stays null.
        Assert.Equal((record, replay), (parsed.Options!.RecordPath, parsed.Options.ReplayPath));
    }

    [Theory]
    [InlineData("--help", "--screenshot <PATH>")]
    [InlineData("-h", "--offline")]
    [InlineData("--version", "Halvex 1.0.0")]
    // Asking for help or the version answers even beside other options, wrong ones included.
    [InlineData("--level 3 --version", "Halvex 1.0.0")]
    [InlineData("--bogus --help", "--backend <URL>")]
    public void Help_and_version_answer_with_a_text(string line, string expected)
    {
        var parsed = Parse(line);

        Assert.Null(parsed.Error);
        Assert.Contains(expected, parsed.Reply);
    }

    [Fact]
    public void Good_options_are_read_into_the_options_record()
    {
        // The seed is negative to show that a value starting with a dash is read as a number and
        // not as another option.
        var options = Parse("--level 12 --autoplay --invincible --size 600x1000 --seed -3 --backend https://example.org/ --ads-no-fill --screenshot a.png").Options!;

        Assert.Equal(12, options.Level);
        Assert.True(options.Autoplay && options.Invincible && options.AdsNoFill);
        Assert.Equal((600, 1000), (options.WindowWidth, options.WindowHeight));
        Assert.Equal(-3, options.Seed);
        Assert.Equal("https://example.org/", options.BackendAddress);
        Assert.Equal("a.png", options.ScreenshotPath);
        Assert.Equal(AppOptions.DefaultScreenshotFrames, options.Frames); // a screenshot needs a last frame
        Assert.False(options.Offline || options.Headless || options.Demo);
    }

    /// <summary>
    /// The script decides when the run ends, so Frames stays null here, unlike a screenshot run,
    /// which gets a default.
    /// </summary>
    [Fact]
    public void A_script_runs_headless_without_frames_and_verbose_is_read()
    {
        var options = Parse("--headless --script play.txt --verbose").Options!;

        Assert.Equal("play.txt", options.ScriptPath);
        Assert.True(options.Headless && options.Verbose);
        Assert.Null(options.Frames);
    }

    /// <summary>
    /// The three rows name one moment: 09:59:30 on 3 January less 10 hours, and 18:59:30 on 2
    /// January plus 5 hours, are both 23:59:30 UTC on 2 January. The last row puts --clock first,
    /// so the order of the two options must not matter.
    /// </summary>
    [Theory]
    [InlineData("--development --clock 2027-01-02T23:59:30Z")]
    [InlineData("--development --clock 2027-01-03T09:59:30+10:00")]
    [InlineData("--clock 2027-01-02T18:59:30.000-05:00 --development")]
    public void A_development_run_starts_its_clock_at_the_moment_given_in_UTC(string line)
    {
        var parsed = Parse(line);

        Assert.True(parsed.Options is not null, parsed.Error);
        var start = new DateTimeOffset(2027, 1, 2, 23, 59, 30, TimeSpan.Zero);
        Assert.Equal(start, parsed.Options!.ClockStart);
        // Two DateTimeOffset values are equal when their moments are, whatever their offsets, so
        // the turn to UTC needs its own check.
        Assert.Equal(TimeSpan.Zero, parsed.Options.ClockStart!.Value.Offset);
        // The clock runs on from there at the real pace.
        var now = parsed.Options.Clock.GetUtcNow();
        Assert.InRange(now, start, start.AddMinutes(10));
    }

    [Fact]
    public void No_options_open_the_menu_in_the_default_window()
    {
        var options = Parse("").Options!;

        // Compares by value with untouched options, so a default changed by the parser alone would
        // fail here.
        Assert.Equal(new AppOptions(), options);
    }
}
