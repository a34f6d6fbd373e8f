using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvex.Engine.Raylib;

namespace Halvex.Window.Tests;

/// <summary>The window opens at a size that fits the screen, and a remembered size that no longer fits is shrunk.</summary>
public sealed class WindowFitTests
{
    private static readonly Rect Laptop = new(0, 0, 1366, 768);

    public static TheoryData<int, int, Rect, int, int> FirstSizes => new()
    {
        // The playfield's own size where it fits in 90 % of the work area.
        { 540, 960, new Rect(0, 0, 1920, 1200), 540, 960 },
        // A laptop screen: 90 % of its height, the playfield's shape kept.
        { 540, 960, Laptop, 389, 691 },
        // A work area less its panel counts, not the screen.
        { 540, 960, new Rect(0, 27, 1366, 741), 375, 666 },
        // A narrow, tall area: the width bounds it.
        { 540, 960, new Rect(0, 0, 400, 2000), 360, 640 },
    };

    [Theory]
    [MemberData(nameof(FirstSizes))]
    public void The_first_size_is_the_playfield_shape_within_nine_tenths_of_the_work_area(int fieldW, int fieldH, Rect work, int w, int h)
        => Assert.Equal((w, h), WindowFit.FirstSize((fieldW, fieldH), work));

    [Theory]
    [InlineData(700, 700, 700, 700)] // fits: kept as the player left it
    [InlineData(540, 960, 389, 691)] // from a bigger screen: shrunk, its own shape kept
    [InlineData(1800, 700, 1229, 478)] // wider than the screen
    public void A_remembered_size_is_kept_while_it_fits_and_shrunk_when_it_does_not(int storedW, int storedH, int w, int h)
        => Assert.Equal((w, h), WindowFit.Remembered((storedW, storedH), Laptop));

    [Theory]
    [InlineData(100, 50, 100, 50)]
    [InlineData(-300, 500, 0, 77)] // left of the screen and over its bottom edge
    [InlineData(1200, -40, 978, 0)]
    public void A_remembered_corner_is_moved_only_as_far_as_the_window_must(int x, int y, int keptX, int keptY)
        => Assert.Equal((keptX, keptY), WindowFit.KeptInside((x, y), (388, 691), Laptop));

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_1366x768_screen_the_whole_window_is_on_the_screen(bool rememberedFromABiggerScreen)
    {
        using var display = OwnDisplay.Start("1366x768x24");
        using var data = new TempFolder();
        if (rememberedFromABiggerScreen)
            File.WriteAllText(Path.Combine(data.Path, PreferencesStore.FileName),
                """{ "format": 1, "int": { "WindowX": 200, "WindowY": 0, "WindowWidth": 540, "WindowHeight": 960, "WindowFullscreen": 0 }, "float": {}, "string": {} }""");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppProcess.AppDll, "--offline" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["HALVEX_DATA_DIR"] = data.Path;
        using var app = Process.Start(start)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var window = WaitForWindow(display.Name, app);
            // The game writes where its window is when it ends: close it as the player would.
            WindowManagerClose.RequestClose(display.Name, window);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end after the close message");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }

        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, PreferencesStore.FileName)))!["int"]!;
        var (x, y, w, h) = ((int)ints["WindowX"]!, (int)ints["WindowY"]!, (int)ints["WindowWidth"]!, (int)ints["WindowHeight"]!);
        Assert.True(x >= 0 && y >= 0 && x + w <= 1366 && y + h <= 768, $"the window at ({x}, {y}) {w}x{h} leaves the 1366x768 screen");
        Assert.InRange(h, 600, (int)(768 * WindowFit.ScreenShare));
        Assert.InRange(w / (float)h, 540 / 960f - 0.01f, 540 / 960f + 0.01f);
    }

    private static ulong WaitForWindow(string display, Process app)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(app.HasExited, "the app ended by itself");
            // The window is mapped and the menu is drawing: its placement is followed from the first shown frame.
            if (WindowManagerClose.FindWindow(display, app.Id) is var window and not 0) return window;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("the app's window did not appear on " + display);
    }
}
