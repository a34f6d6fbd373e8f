using System.Diagnostics;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Keeps frames to the target rate by sleeping out what is left of each frame, rather than spinning:
/// an idle game then costs what its frames cost and no more. Frames are due on a fixed schedule, so a
/// sleep that overshoots is taken back from the next one; a frame that ran long starts the schedule anew.
/// </summary>
internal sealed class FramePacer
{
    private long _lastStart = Stopwatch.GetTimestamp();
    private long _nextDue;

    /// <summary>Marks the start of a frame; returns the real seconds since the last one started.</summary>
    public float BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = (float)Stopwatch.GetElapsedTime(_lastStart, now).TotalSeconds;
        _lastStart = now;
        return seconds;
    }

    // A waiting frame looks at its stop condition (a quit, input) this often.
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(6);

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="framesPerSecond"/> (0 or less: no pacing),
    /// or until <paramref name="stop"/> holds.
    /// </summary>
    public void WaitForNextFrame(int framesPerSecond, Func<bool>? stop = null)
    {
        var until = Stopwatch.GetTimestamp() + (long)(TimeToNextFrame(framesPerSecond, Stopwatch.GetTimestamp()).TotalSeconds * Stopwatch.Frequency);
        while (stop?.Invoke() != true)
        {
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until);
            if (left <= TimeSpan.Zero) return;
            Thread.Sleep(left < Slice ? left : Slice);
        }
    }

    /// <summary>How long to wait at <paramref name="now"/> for the next frame; moves the schedule on.</summary>
    internal TimeSpan TimeToNextFrame(int framesPerSecond, long now)
    {
        if (framesPerSecond <= 0)
        {
            _nextDue = 0;
            return TimeSpan.Zero;
        }
        var period = Stopwatch.Frequency / framesPerSecond;
        // First frame, or late by more than a whole frame: the schedule starts again from now.
        if (_nextDue == 0 || now - _nextDue > period) _nextDue = now;
        _nextDue += period;
        var wait = _nextDue - now;
        return wait > 0 ? TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency) : TimeSpan.Zero;
    }
}
