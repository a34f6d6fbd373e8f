namespace Halvex.Engine.Raylib;

/// <summary>How the window host starts and when it stops.</summary>
public sealed record RaylibHostOptions
{
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Halvex";
    public int Seed { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the window as a PNG here after the last frame (needs <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Told why the window could not be opened (the display went away between the app's look and the
    /// window's set-up). It should end the process; the host ends it with code 1 when it returns.
    /// </summary>
    public Action<string>? WindowFailed { get; init; }
}
