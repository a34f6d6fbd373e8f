namespace Halvex.Engine;

/// <summary>
/// How big a text is drawn: width and line height in pixels for a font size in pixels. The default is
/// an estimate (0.55 × size per character, one size per line); the window host puts in the real font's
/// measurement. Labels lay their text out again when the measurement is replaced.
/// </summary>
public static class TextMetrics
{
    private static Func<string, float, Vector2> _measure = Estimate;

    public static Func<string, float, Vector2> Measure
    {
        get => _measure;
        set => _measure = value ?? Estimate;
    }

    /// <summary>The built-in estimate: 0.55 × size per character, one size high.</summary>
    public static Vector2 Estimate(string text, float fontSize) => new(0.55f * fontSize * text.Length, fontSize);

    /// <summary>Height of one line of text at the size.</summary>
    public static float LineHeight(float fontSize) => _measure(" ", fontSize).Y;
}
