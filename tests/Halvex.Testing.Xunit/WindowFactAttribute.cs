using Xunit;

namespace Halvex.Testing;

/// <summary>A test that opens the game's window (CI runs the tests under xvfb-run): skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Missing) Skip = Display.SkipReason;
    }
}

/// <summary>A theory whose rows open the game's window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.Missing) Skip = Display.SkipReason;
    }
}

internal static class Display
{
    public static bool Missing => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string SkipReason = "No DISPLAY is set: run the window tests under xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test.";
}
