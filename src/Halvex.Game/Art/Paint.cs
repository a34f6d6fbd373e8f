namespace Halvex.Game.Art;

/// <summary>
/// Drawing primitives for pictures made in code. Every shape is drawn from a signed distance, so edges
/// are smooth at any size, and blended "over" what is already in the texture (straight alpha).
/// Coordinates are pixels with row 0 at the top; a pixel's centre is at (x + 0.5, y + 0.5).
/// Call <see cref="Texture2D.Apply"/> (or <see cref="ToSprite"/>) once the picture is finished.
/// </summary>
public static class Paint
{
    /// <summary>The dark outline every piece of art carries, so shapes read against the dark playfield.</summary>
    public static readonly Color Ink = Color.FromHex("#0B0716");
    public static readonly Color Night = Color.FromHex("#120C24");
    public static readonly Color NeonCyan = Color.FromHex("#27E8FF");
    public static readonly Color NeonMagenta = Color.FromHex("#FF3DB8");
    public static readonly Color NeonLime = Color.FromHex("#A6FF3D");
    public static readonly Color NeonOrange = Color.FromHex("#FF8A1F");
    public static readonly Color NeonYellow = Color.FromHex("#FFE53D");
    public static readonly Color NeonViolet = Color.FromHex("#9A5BFF");
    public static readonly Color NeonRed = Color.FromHex("#FF3D4E");
    /// <summary>Violet light enough for text on the dark panels (the neon violet is for rims and faces).</summary>
    public static readonly Color VioletText = Color.FromHex("#B07CFF");

    /// <summary>A fresh, fully transparent texture.</summary>
    public static Texture2D Create(int width, int height, string name) => new(width, height, name);

    /// <summary>Finishes the picture and wraps it as a sprite of the given pixels per world unit.</summary>
    public static Sprite ToSprite(Texture2D tex, float pixelsPerUnit, Vector2? pivot = null)
    {
        tex.Apply();
        return new Sprite(tex, pixelsPerUnit, pivot);
    }

    /// <summary>Blends one pixel with <paramref name="c"/> at <paramref name="coverage"/> (0..1).</summary>
    public static void Blend(Texture2D tex, int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)tex.Width || (uint)y >= (uint)tex.Height) return;
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        var p = tex.Pixels;
        var i = (y * tex.Width + x) * 4;
        var dA = p[i + 3] / 255f;
        var outA = a + dA * (1f - a);
        if (outA <= 0f) return;
        var keep = dA * (1f - a);
        p[i] = ToByte((c.R * a + p[i] / 255f * keep) / outA);
        p[i + 1] = ToByte((c.G * a + p[i + 1] / 255f * keep) / outA);
        p[i + 2] = ToByte((c.B * a + p[i + 2] / 255f * keep) / outA);
        p[i + 3] = ToByte(outA);
    }

    /// <summary>Sets every pixel to <paramref name="c"/> (no blending).</summary>
    public static void Clear(Texture2D tex, Color c)
    {
        for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, c);
    }

    public static void FillRect(Texture2D tex, float x, float y, float w, float h, Color c)
        => FillRoundedRect(tex, x, y, w, h, 0f, c);

    /// <summary>A frame of <paramref name="thickness"/> pixels drawn inside the rectangle's edge.</summary>
    public static void OutlineRect(Texture2D tex, float x, float y, float w, float h, float thickness, Color c)
        => OutlineRoundedRect(tex, x, y, w, h, 0f, thickness, c);

    public static void FillRoundedRect(Texture2D tex, float x, float y, float w, float h, float radius, Color c)
    {
        var cx = x + w / 2f; var cy = y + h / 2f;
        var hw = w / 2f; var hh = h / 2f;
        radius = Math.Clamp(radius, 0f, Math.Min(hw, hh));
        FillShape(tex, x, y, x + w, y + h, c, (px, py) => RoundedRectDistance(px - cx, py - cy, hw, hh, radius));
    }

    public static void OutlineRoundedRect(Texture2D tex, float x, float y, float w, float h, float radius, float thickness, Color c)
    {
        var cx = x + w / 2f; var cy = y + h / 2f;
        var hw = w / 2f; var hh = h / 2f;
        radius = Math.Clamp(radius, 0f, Math.Min(hw, hh));
        FillShape(tex, x, y, x + w, y + h, c, (px, py) => Band(RoundedRectDistance(px - cx, py - cy, hw, hh, radius), thickness));
    }

    public static void FillCircle(Texture2D tex, float cx, float cy, float r, Color c)
        => FillShape(tex, cx - r, cy - r, cx + r, cy + r, c, (px, py) => Length(px - cx, py - cy) - r);

    /// <summary>A ring whose outer edge is <paramref name="outerRadius"/>, <paramref name="thickness"/> pixels wide.</summary>
    public static void Ring(Texture2D tex, float cx, float cy, float outerRadius, float thickness, Color c)
        => FillShape(tex, cx - outerRadius, cy - outerRadius, cx + outerRadius, cy + outerRadius, c,
            (px, py) => Band(Length(px - cx, py - cy) - outerRadius, thickness));

    /// <summary>A straight stroke with round ends.</summary>
    public static void Line(Texture2D tex, float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var r = thickness / 2f;
        FillShape(tex, Math.Min(x0, x1) - r, Math.Min(y0, y1) - r, Math.Max(x0, x1) + r, Math.Max(y0, y1) + r, c,
            (px, py) => SegmentDistance(px, py, x0, y0, x1, y1) - r);
    }

    /// <summary>A filled polygon (points in order, either winding).</summary>
    public static void FillPolygon(Texture2D tex, ReadOnlySpan<Vector2> points, Color c)
    {
        var pts = points.ToArray();
        if (pts.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        FillShape(tex, minX, minY, maxX, maxY, c, (px, py) => PolygonDistance(pts, px, py));
    }

    /// <summary>An outline of <paramref name="thickness"/> pixels inside the polygon's edge.</summary>
    public static void OutlinePolygon(Texture2D tex, ReadOnlySpan<Vector2> points, float thickness, Color c)
    {
        var pts = points.ToArray();
        if (pts.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        FillShape(tex, minX, minY, maxX, maxY, c, (px, py) => Band(PolygonDistance(pts, px, py), thickness));
    }

    /// <summary>The corners of a regular polygon, first corner straight up turned by <paramref name="turnDegrees"/>.</summary>
    public static Vector2[] RegularPolygon(float cx, float cy, float r, int sides, float turnDegrees = 0f)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (turnDegrees + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return pts;
    }

    /// <summary>A star with <paramref name="points"/> tips between an outer and an inner radius.</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points, float turnDegrees = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (turnDegrees + 180f * i / points) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return pts;
    }

    /// <summary>A top-to-bottom colour ramp over the rectangle, blended over what is there.</summary>
    public static void VerticalGradient(Texture2D tex, float x, float y, float w, float h, Color top, Color bottom)
    {
        ClampBox(tex, x, y, x + w, y + h, out var x0, out var y0, out var x1, out var y1);
        for (var py = y0; py < y1; py++)
        {
            var t = h <= 1f ? 0f : (py + 0.5f - y) / h;
            var c = Color.Lerp(top, bottom, t);
            for (var px = x0; px < x1; px++) Blend(tex, px, py, c);
        }
    }

    /// <summary>A left-to-right colour ramp over the rectangle, blended over what is there.</summary>
    public static void HorizontalGradient(Texture2D tex, float x, float y, float w, float h, Color left, Color right)
    {
        ClampBox(tex, x, y, x + w, y + h, out var x0, out var y0, out var x1, out var y1);
        for (var px = x0; px < x1; px++)
        {
            var t = w <= 1f ? 0f : (px + 0.5f - x) / w;
            var c = Color.Lerp(left, right, t);
            for (var py = y0; py < y1; py++) Blend(tex, px, py, c);
        }
    }

    /// <summary>A soft halo fading out from the centre to <paramref name="radius"/>; <paramref name="strength"/> is the alpha at the centre.</summary>
    public static void Glow(Texture2D tex, float cx, float cy, float radius, Color c, float strength = 0.6f)
    {
        if (radius <= 0f) return;
        ClampBox(tex, cx - radius, cy - radius, cx + radius, cy + radius, out var x0, out var y0, out var x1, out var y1);
        for (var py = y0; py < y1; py++)
            for (var px = x0; px < x1; px++)
            {
                var d = Length(px + 0.5f - cx, py + 0.5f - cy) / radius;
                if (d >= 1f) continue;
                var f = (1f - d) * (1f - d);
                Blend(tex, px, py, c, strength * f);
            }
    }

    /// <summary>
    /// Fills every pixel of the box whose shape distance (negative inside) is below half a pixel, with
    /// coverage taken from the distance so the edge is anti-aliased.
    /// </summary>
    public static void FillShape(Texture2D tex, float minX, float minY, float maxX, float maxY, Color c, Func<float, float, float> distance)
    {
        ClampBox(tex, minX - 1f, minY - 1f, maxX + 1f, maxY + 1f, out var x0, out var y0, out var x1, out var y1);
        for (var py = y0; py < y1; py++)
            for (var px = x0; px < x1; px++)
            {
                var d = distance(px + 0.5f, py + 0.5f);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f) Blend(tex, px, py, c, coverage);
            }
    }

    private static float Band(float d, float thickness) => Math.Max(d, -(d + thickness));

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float RoundedRectDistance(float px, float py, float hw, float hh, float r)
    {
        var qx = Math.Abs(px) - (hw - r);
        var qy = Math.Abs(py) - (hh - r);
        var outside = Length(Math.Max(qx, 0f), Math.Max(qy, 0f));
        return outside + Math.Min(Math.Max(qx, qy), 0f) - r;
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax; var dy = by - ay;
        var len2 = dx * dx + dy * dy;
        var t = len2 <= 0f ? 0f : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0f, 1f);
        return Length(px - (ax + t * dx), py - (ay + t * dy));
    }

    private static float PolygonDistance(Vector2[] v, float px, float py)
    {
        var d = (px - v[0].X) * (px - v[0].X) + (py - v[0].Y) * (py - v[0].Y);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var ex = v[j].X - v[i].X; var ey = v[j].Y - v[i].Y;
            var wx = px - v[i].X; var wy = py - v[i].Y;
            var len2 = ex * ex + ey * ey;
            var t = len2 <= 0f ? 0f : Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f);
            var bx = wx - ex * t; var by = wy - ey * t;
            d = Math.Min(d, bx * bx + by * by);
            if ((v[i].Y > py) != (v[j].Y > py) && px < (v[j].X - v[i].X) * (py - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    private static void ClampBox(Texture2D tex, float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(minX));
        y0 = Math.Max(0, (int)MathF.Floor(minY));
        x1 = Math.Min(tex.Width, (int)MathF.Ceiling(maxX));
        y1 = Math.Min(tex.Height, (int)MathF.Ceiling(maxY));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The caption colour for a face of this colour: white on dark faces, ink on the bright neon ones.</summary>
    public static Color TextOn(Color face) => ColorContrast.BetterOn(face, Color.White, Ink);
}
