namespace Halvex.Engine;

/// <summary>
/// Contrast between a text colour and what it is drawn on, as the web's accessibility guidelines
/// measure it: (lighter + 0.05) / (darker + 0.05) of the colours' relative luminance, 1 to 21.
/// Body text wants at least <see cref="MinimumForText"/>.
/// </summary>
public static class ColorContrast
{
    public const float MinimumForText = 4.5f;

    /// <summary>The relative luminance of an opaque colour (sRGB channels made linear).</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    public static float Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> drawn over opaque <paramref name="below"/> with its alpha.</summary>
    public static Color Over(Color top, Color below)
    {
        var a = Mathf.Clamp01(top.A);
        return new Color(top.R * a + below.R * (1 - a), top.G * a + below.G * (1 - a), top.B * a + below.B * (1 - a), 1f);
    }

    /// <summary>Of the two text colours, the one that reads better on <paramref name="face"/>.</summary>
    public static Color BetterOn(Color face, Color light, Color dark) => Ratio(light, face) >= Ratio(dark, face) ? light : dark;

    private static float Linear(float channel)
    {
        var c = Mathf.Clamp01(channel);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
