/*
 * Runs the app for a set number of frames, lets it save a screenshot and decodes that with
 * PngImage. The pictures are judged by how many pixels have which colour, through Histogram for
 * every colour in a rectangle and Count for one colour in a band of rows. The limits are loose, so
 * small changes in the drawing pass while a blank, flipped or badly placed picture fails. The exit
 * code is checked first, since without a successful run there may be no picture to read.
 */
namespace Halvex.Window.Tests;

/// <summary>Opens the real window (under Xvfb on CI), runs the demo scene and looks at the screenshot.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Written as 0xRRGGBBAA like PngImage's indexer, and compared exactly, so a pixel blended with
    /// its neighbour does not count.
    /// </summary>
    private const uint Background = 0x0B1026FF; // the demo camera's background
    private const uint Cyan = 0x38E1FFFF;       // the title label
    private const uint Amber = 0xFFB23EFF;      // the button
    private const uint Black = 0x000000FF;      // the letterbox bars
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-window-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Screenshot_of_the_demo_shows_the_playfield_upright_and_not_blank()
    {
        // The test does not create the "nested" folder, so the app has to make missing folders
        // itself.
        var path = Path.Combine(_folder, "nested", "demo.png");
        var run = AppProcess.Run("--demo", "--offline", "--screenshot", path, "--frames", "30", "--seed", "5");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(path);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = Histogram(image, 0, image.Width, 0, image.Height);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
        var (top, topCount) = colours.MaxBy(c => c.Value);
        Assert.Equal(Background, top);
        // At 540x960 there are 518400 pixels, so at least 3 % of them, about 15500, must show
        // something else.
        Assert.True(topCount < image.Width * image.Height * 0.97, "the background covers nearly everything");

        // The title sits at the top and the button at the bottom: the off-screen texture was turned upright.
        Assert.True(Count(image, Cyan, 0, image.Height / 4) > 500, "no title at the top");
        Assert.True(Count(image, Cyan, image.Height / 2, image.Height) < 50, "title colour at the bottom: the picture is upside down");
        // The band starts at row 960 * 4 / 5 = 768 and runs to the last row.
        Assert.True(Count(image, Amber, image.Height * 4 / 5, image.Height) > 5000, "no button at the bottom");
    }

    [WindowFact]
    public void A_wide_window_letterboxes_the_playfield_between_black_bars()
    {
        var path = Path.Combine(_folder, "wide.png");
        var run = AppProcess.Run("--demo", "--offline", "--screenshot", path, "--frames", "10", "--size", "800x700", "--seed", "5");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(path);
        Assert.Equal((800, 700), (image.Width, image.Height));
        // 540x960 scaled to 700 high is 394 wide, centred: x 203..597.
        Assert.Equal([Black], Histogram(image, 0, 200, 0, 700).Keys);
        // Both samples stop about three columns short of the field, at 200 against 203 and at 600
        // against 597, so rounding at the edges cannot matter. Black must be the only colour in
        // them.
        Assert.Equal([Black], Histogram(image, 600, 800, 0, 700).Keys);
        // Starts and ends 7 pixels inside the field for the same reason.
        var field = Histogram(image, 210, 590, 0, 700);
        Assert.Equal(Background, field.MaxBy(c => c.Value).Key);
        // Up to 100 black pixels are allowed, as the scene itself may draw some; a bar would bring
        // far more, 700 for a single column.
        Assert.False(field.ContainsKey(Black) && field[Black] > 100, "bars inside the playfield");
    }

    [WindowFact]
    public void A_level_played_by_the_bot_draws_the_game_in_the_window()
    {
        var path = Path.Combine(_folder, "level.png");
        var run = AppProcess.Run("--level", "1", "--autoplay", "--offline", "--screenshot", path, "--frames", "400", "--seed", "3");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = PngImage.Load(path);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = Histogram(image, 0, image.Width, 0, image.Height);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the level looks blank");
        // A panel still covering the level would push one colour over 80 % of the screen, about
        // 414700 pixels.
        Assert.True(colours.Values.Max() < image.Width * image.Height * 0.8, "one colour covers most of the screen: the loading panel never opened");
        Assert.DoesNotContain("Exception", run.Errors);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // Linux lets nobody create folders under /proc, not even root, so saving fails on a CI
        // machine as well.
        var run = AppProcess.Run("--demo", "--offline", "--screenshot", "/proc/halvex-cannot-write-here/shot.png", "--frames", "2");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("screenshot", run.Errors);
    }

    /// <summary>
    /// Counts the pixels by colour, with x1 and y1 exclusive. The rectangle must lie within the
    /// image: the indexer does not check x, so a column past the width would read from the next
    /// row.
    /// </summary>
    private static Dictionary<uint, int> Histogram(PngImage image, int x0, int x1, int y0, int y1)
    {
        var counts = new Dictionary<uint, int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                counts[image[x, y]] = counts.GetValueOrDefault(image[x, y]) + 1;
        return counts;
    }

    /// <summary>
    /// Looks at full rows from y0 up to, but not including, y1.
    /// </summary>
    private static int Count(PngImage image, uint colour, int y0, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < image.Width; x++)
                if (image[x, y] == colour) n++;
        return n;
    }

    public void Dispose()
    {
        // The folder exists only if the app saved something into it.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
