namespace Halvex.Game.Art.Hud.Reel;

/// <summary>Digits drawn as seven strokes, for numbers inside pictures (no font in a texture).</summary>
internal static class SegmentDigits
{
    // Segments a..g: top, top right, bottom right, bottom, bottom left, top left, middle.
    private static readonly byte[] Masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    public static void Draw(Texture2D t, int digit, float x, float y, float w, float h, float stroke, Color c)
    {
        var m = Masks[Math.Clamp(digit, 0, 9)];
        var mid = y + h / 2f;
        if ((m & 0x01) != 0) Paint.Line(t, x, y, x + w, y, stroke, c);
        if ((m & 0x02) != 0) Paint.Line(t, x + w, y, x + w, mid, stroke, c);
        if ((m & 0x04) != 0) Paint.Line(t, x + w, mid, x + w, y + h, stroke, c);
        if ((m & 0x08) != 0) Paint.Line(t, x, y + h, x + w, y + h, stroke, c);
        if ((m & 0x10) != 0) Paint.Line(t, x, mid, x, y + h, stroke, c);
        if ((m & 0x20) != 0) Paint.Line(t, x, y, x, mid, stroke, c);
        if ((m & 0x40) != 0) Paint.Line(t, x, mid, x + w, mid, stroke, c);
    }
}
