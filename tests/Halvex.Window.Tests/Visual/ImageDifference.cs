namespace Halvex.Window.Tests;

/// <summary>
/// How far a screenshot is from its baseline: the share of pixels whose colour moved by more than
/// <see cref="PixelTolerance"/> in some channel. A window that plays in real time never shows the very
/// same pixels twice (the menu's drifting tokens, where the bot's ship stands), so a picture passes while
/// that share stays under a bound; a broken layout, a missing panel or wrong text moves far more.
/// </summary>
public readonly record struct ImageDifference(int Width, int Height, int DifferentPixels, string? SizeMismatch)
{
    public const int PixelTolerance = 40;

    public double Share => Width * Height == 0 ? 1 : DifferentPixels / (double)(Width * Height);

    public static ImageDifference Between(PngImage baseline, PngImage shot)
    {
        if (baseline.Width != shot.Width || baseline.Height != shot.Height)
            return new(shot.Width, shot.Height, shot.Width * shot.Height, $"{shot.Width}x{shot.Height}, baseline {baseline.Width}x{baseline.Height}");
        var different = 0;
        for (var i = 0; i < baseline.Rgba.Length; i += 4)
        {
            if (Math.Abs(baseline.Rgba[i] - shot.Rgba[i]) > PixelTolerance
                || Math.Abs(baseline.Rgba[i + 1] - shot.Rgba[i + 1]) > PixelTolerance
                || Math.Abs(baseline.Rgba[i + 2] - shot.Rgba[i + 2]) > PixelTolerance)
                different++;
        }
        return new(shot.Width, shot.Height, different, null);
    }
}
