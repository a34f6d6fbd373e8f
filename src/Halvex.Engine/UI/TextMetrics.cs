namespace Halvex.Engine;

/// <summary>
/// How big a text is drawn: width and line height in pixels for a font size in pixels. Each world
/// holds its own measurement (<see cref="World.MeasureText"/>); it starts as <see cref="Estimate"/> and
/// the window host puts in the real font's. Labels lay their text out again when it is replaced.
/// </summary>
public static class TextMetrics
{
    /// <summary>The built-in estimate: 0.55 × size per character, one size high.</summary>
    public static Vector2 Estimate(string text, float fontSize) => new(0.55f * fontSize * text.Length, fontSize);

    /// <summary>The running world's measurement (the estimate when no world runs).</summary>
    internal static Func<string, float, Vector2> Current => World.Current?.MeasureText ?? Estimate;
}
