/*
 * Checks the waits FramePacer hands out by passing it invented Stopwatch timestamps, so no test
 * sleeps or depends on the machine's speed. A pacer remembers its schedule between calls, so each
 * test makes its own, and the first call with a rate fixes the point the later due times count
 * from.
 */
using System.Diagnostics;
using Halvex.Engine.Raylib;

namespace Halvex.Window.Tests;

public sealed class FramePacerTests
{
    private static readonly long Period40 = Stopwatch.Frequency / 40;

    private static double Ms(TimeSpan t) => Math.Round(t.TotalMilliseconds, 1);

    [Fact]
    public void Frames_fall_due_on_a_fixed_schedule_so_an_overslept_wait_is_taken_back()
    {
        var pacer = new FramePacer();
        var start = 1_000 * Stopwatch.Frequency;

        Assert.Equal(25.0, Ms(pacer.TimeToNextFrame(40, start)));
        // The first sleep overshot by 3 ms; the frame took 5 ms more: 17 ms are left to the next due time.
        Assert.Equal(17.0, Ms(pacer.TimeToNextFrame(40, start + Period40 + Period40 * 8 / 25)));
    }

    [Fact]
    public void A_frame_later_than_a_whole_period_starts_the_schedule_anew_instead_of_racing_to_catch_up()
    {
        var pacer = new FramePacer();
        var start = 1_000 * Stopwatch.Frequency;
        pacer.TimeToNextFrame(40, start);

        var afterStall = start + Stopwatch.Frequency; // one second stuck in a driver
        Assert.Equal(25.0, Ms(pacer.TimeToNextFrame(40, afterStall)));
        // One period after the restart the wait is 25 ms again, so the schedule counts from the
        // stalled frame's time and not from the old start.
        Assert.Equal(25.0, Ms(pacer.TimeToNextFrame(40, afterStall + Period40)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void No_target_rate_means_no_wait(int rate)
    {
        Assert.Equal(TimeSpan.Zero, new FramePacer().TimeToNextFrame(rate, Stopwatch.GetTimestamp()));
    }

    [Fact]
    public void A_lower_rate_waits_longer_from_the_next_frame_on()
    {
        var pacer = new FramePacer();
        var start = 1_000 * Stopwatch.Frequency;
        pacer.TimeToNextFrame(40, start);

        // This call comes exactly when the 25 ms wait ends, so the whole new period of 1000 / 10 =
        // 100 ms is left.
        Assert.Equal(100.0, Ms(pacer.TimeToNextFrame(10, start + Period40)));
    }
}
