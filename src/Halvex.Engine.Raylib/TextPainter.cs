using System.Text;
using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Draws and measures text with raylib's built-in font. Each distinct text is split into lines and
/// encoded as UTF-8 once, so steady frames draw their labels without allocating.
/// </summary>
internal sealed unsafe class TextPainter
{
    private const int CacheLimit = 4096;
    private readonly Dictionary<string, byte[][]> _lines = new(StringComparer.Ordinal);
    private readonly Font _font;

    public TextPainter()
    {
        _font = RL.GetFontDefault();
        if (!RL.IsFontValid(_font)) Debug.LogError("raylib's built-in font did not load: text will not show.");
        else DottedZero.Apply(_font);
    }

    /// <summary>Size in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> (snapped as drawing does).</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var size = PixelFontLayout.SnapSize(fontSize);
        var lines = LinesOf(text);
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, LineWidth(line, size));
        return new Vector2(width, PixelFontLayout.BlockHeight(lines.Length, size));
    }

    public void Draw(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0) return;
        var size = PixelFontLayout.SnapSize(c.FontSize);
        var spacing = PixelFontLayout.Spacing(size);
        var lines = LinesOf(c.Text);
        var y = PixelFontLayout.BlockY(c.Align, c.Size.Y, PixelFontLayout.BlockHeight(lines.Length, size));
        var tint = Colors.ToRaylib(c.Color);
        foreach (var line in lines)
        {
            var x = PixelFontLayout.LineX(c.Align, c.Size.X, LineWidth(line, size));
            // Raylib turns text about position − origin; place the line's corner inside the box that way.
            fixed (byte* p = line)
                RL.DrawTextPro(_font, (sbyte*)p, c.Position, c.Origin - new Vector2(x, y), c.Rotation, size, spacing, tint);
            y += PixelFontLayout.LineAdvance(size);
        }
    }

    private float LineWidth(byte[] line, float size)
    {
        if (line.Length <= 1) return 0;
        fixed (byte* p = line) return RL.MeasureTextEx(_font, (sbyte*)p, size, PixelFontLayout.Spacing(size)).X;
    }

    private byte[][] LinesOf(string text)
    {
        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count >= CacheLimit) _lines.Clear(); // labels that change every frame must not grow this forever
        var parts = text.Replace("\r\n", "\n").Split('\n');
        lines = new byte[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1]; // + the terminating zero raylib expects
            Encoding.UTF8.GetBytes(parts[i], bytes);
            lines[i] = bytes;
        }
        _lines[text] = lines;
        return lines;
    }
}

internal static class Colors
{
    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
