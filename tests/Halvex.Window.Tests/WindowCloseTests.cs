using System.Diagnostics;
using Xunit.Abstractions;

namespace Halvex.Window.Tests;

/// <summary>
/// The window's close button ends the game in every state: the close message a window manager sends
/// (WM_DELETE_WINDOW) ends it with code 0 and everything written, in the idle menu, in a menu left
/// alone long enough to drop to its background frame rate, and in play.
/// </summary>
public sealed class WindowCloseTests(ITestOutputHelper output)
{
    public enum Moment { IdleMenu, MenuLeftIdle, Playing }

    // The menu drops to its background frame rate after 30 s without input; 40 s is well into that.
    private static readonly TimeSpan LongIdle = TimeSpan.FromSeconds(40);

    [XvfbTheory]
    [InlineData(Moment.IdleMenu)]
    [InlineData(Moment.MenuLeftIdle)]
    [InlineData(Moment.Playing)]
    public void The_window_managers_close_message_ends_the_game_with_code_0(Moment moment)
    {
        using var display = OwnDisplay.Start();
        using var data = new TempFolder();
        using var app = ExitTests.StartApp(display.Name, data.Path, moment == Moment.Playing ? ["--level", "1", "--autoplay"] : []);
        ExitTests.WaitUntilPlaying(app, data.Path);
        if (moment == Moment.MenuLeftIdle) Thread.Sleep(LongIdle); // the state under test is "nobody touched it for this long"
        if (moment == Moment.Playing) ExitTests.WaitForLogLine(app, data.Path, "Level running");
        var window = ExitTests.WaitForWindow(display.Name, app);

        WindowManagerClose.RequestClose(display.Name, window);
        var clock = Stopwatch.StartNew();
        var ended = app.WaitForExit(ExitTests.EndBound);
        output.WriteLine($"{moment}: ended {clock.Elapsed.TotalSeconds:0.00} s after the close message");

        if (!ended) app.Kill(entireProcessTree: true);
        Assert.True(ended, $"still running {ExitTests.EndBound.TotalSeconds} s after the close message ({moment})");
        Assert.Equal(0, app.ExitCode);
        ExitTests.AssertEverythingWritten(data.Path);
    }

}
