using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Raylib's built-in pixel font draws the digit 0 as an empty box, which reads as a missing glyph
/// (or the letter O) in scores and counters. This puts one dot in the middle of the glyph in the font's
/// own atlas, so every zero drawn after it carries the dot at any size and rotation.
/// </summary>
internal static unsafe class DottedZero
{
    public static void Apply(Font font)
    {
        var index = RL.GetGlyphIndex(font, '0');
        if (index < 0 || index >= font.GlyphCount) return;
        var rect = font.Recs[index];
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            var (x0, y0, w, h) = ((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
            int top = -1, bottom = -1;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    if (RL.GetImageColor(image, x0 + x, y0 + y).A == 0) continue;
                    if (top < 0) top = y;
                    bottom = y;
                }
            if (top < 0) return;
            var (cx, cy) = (x0 + w / 2, y0 + (top + bottom) / 2);
            // Only an empty middle gets the dot: a font that already marks its zero keeps its own look.
            if (RL.GetImageColor(image, cx, cy).A != 0) return;
            RL.ImageDrawPixel(ref image, cx, cy, RlColor.White);
            RL.UpdateTexture(font.Texture, image.Data);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
