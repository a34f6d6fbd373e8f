namespace Halvex.Engine.Raylib;

/// <summary>
/// Sizes and places text drawn with raylib's built-in pixel font. That font is 10 px tall and stays
/// crisp only when scaled by whole numbers, so every size is drawn at the nearest multiple of 10.
/// </summary>
public static class PixelFontLayout
{
    public const int FontBaseSize = 10;

    /// <summary>The size a requested size is drawn at: the nearest multiple of 10, at least 10.</summary>
    public static float SnapSize(float requested)
        => float.IsNaN(requested) ? FontBaseSize : MathF.Max(FontBaseSize, MathF.Round(requested / FontBaseSize, MidpointRounding.AwayFromZero) * FontBaseSize);

    /// <summary>Space between letters: one font pixel at the drawn size.</summary>
    public static float Spacing(float snappedSize) => snappedSize / FontBaseSize;

    /// <summary>Distance from one line's top to the next.</summary>
    public static float LineAdvance(float snappedSize) => snappedSize * 1.2f;

    /// <summary>Height of a block of <paramref name="lines"/> lines.</summary>
    public static float BlockHeight(int lines, float snappedSize) => lines <= 0 ? 0 : snappedSize + (lines - 1) * LineAdvance(snappedSize);

    /// <summary>Horizontal offset of a line of width <paramref name="lineWidth"/> in a box of width <paramref name="boxWidth"/>.</summary>
    public static float LineX(TextAlign align, float boxWidth, float lineWidth) => align switch
    {
        TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => MathF.Round(boxWidth - lineWidth),
        _ => MathF.Round((boxWidth - lineWidth) / 2),
    };

    /// <summary>Vertical offset of a block of height <paramref name="blockHeight"/> in a box of height <paramref name="boxHeight"/>.</summary>
    public static float BlockY(TextAlign align, float boxHeight, float blockHeight) => align switch
    {
        TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0,
        TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => MathF.Round(boxHeight - blockHeight),
        _ => MathF.Round((boxHeight - blockHeight) / 2),
    };
}
