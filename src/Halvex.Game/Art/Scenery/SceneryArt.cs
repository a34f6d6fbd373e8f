namespace Halvex.Game.Art.Scenery;

/// <summary>
/// The background pieces: dark circuit-board panels in the neon palette, kept dim so the level reads
/// in front of them. Every piece is the full playfield wide, its height a multiple of the 2-unit grid,
/// and the two bus lines run through every piece at the same x, so any piece joins any other without
/// a seam.
/// </summary>
public static class SceneryArt
{
    /// <summary>Pixels per world unit of the background (half the screen's density; drawn smooth).</summary>
    public const float PixelsPerUnit = 15f;
    public const float Width = 18f;
    public const float GridStep = 2f;

    /// <summary>Heights of the four pieces in world units; each at most 16 so a piece has left the view before it is removed.</summary>
    public static readonly float[] Heights = { 16f, 12f, 16f, 14f };

    private static readonly Color Board = Color.FromHex("#0E0A1E");
    private static readonly Color GridLine = Color.FromHex("#1C1436");
    private static readonly Color Trace = Paint.NeonViolet.WithAlpha(0.35f);
    private static readonly Color Bus = Paint.NeonCyan.WithAlpha(0.28f);
    private static readonly Color ChipBody = Color.FromHex("#1A1230");

    private static Sprite[]? _pieces;

    /// <summary>The four pieces, made once.</summary>
    public static IReadOnlyList<Sprite> Pieces => _pieces ??= Enumerable.Range(0, Heights.Length).Select(MakePiece).ToArray();

    private static Sprite MakePiece(int kind)
    {
        var w = (int)(Width * PixelsPerUnit);
        var h = (int)(Heights[kind] * PixelsPerUnit);
        var tex = Paint.Create(w, h, "background-" + kind);
        Paint.Clear(tex, Board);
        DrawGrid(tex);
        switch (kind)
        {
            case 0: DrawChips(tex); break;
            case 1: DrawVias(tex); break;
            case 2: DrawTraces(tex); break;
            default: DrawHeatsink(tex); break;
        }
        DrawBuses(tex);
        return Paint.ToSprite(tex, PixelsPerUnit);
    }

    private static float U(float units) => units * PixelsPerUnit;

    private static void DrawGrid(Texture2D tex)
    {
        var step = U(GridStep);
        for (var x = 0f; x <= tex.Width; x += step) Paint.FillRect(tex, x - 0.5f, 0, 1f, tex.Height, GridLine);
        for (var y = 0f; y < tex.Height; y += step) Paint.FillRect(tex, 0, y - 0.5f, tex.Width, 1f, GridLine);
    }

    // Two lit lines at x = ±6 that cross every piece edge at the same place.
    private static void DrawBuses(Texture2D tex)
    {
        foreach (var x in new[] { U(3f), U(15f) })
        {
            Paint.FillRect(tex, x - 2f, 0, 4f, tex.Height, Paint.Ink);
            Paint.FillRect(tex, x - 1f, 0, 2f, tex.Height, Bus);
        }
    }

    private static void Chip(Texture2D tex, float cx, float cy, float wUnits, float hUnits, Color accent)
    {
        float w = U(wUnits), h = U(hUnits), x = cx - w / 2, y = cy - h / 2;
        var pins = (int)(wUnits * 2);
        for (var i = 0; i < pins; i++)
        {
            var px = x + (i + 0.5f) * w / pins - 1.5f;
            Paint.FillRect(tex, px, y - 4, 3, 4, accent.WithAlpha(0.3f));
            Paint.FillRect(tex, px, y + h, 3, 4, accent.WithAlpha(0.3f));
        }
        Paint.FillRoundedRect(tex, x - 2, y - 2, w + 4, h + 4, 5, Paint.Ink);
        Paint.FillRoundedRect(tex, x, y, w, h, 4, ChipBody);
        Paint.OutlineRoundedRect(tex, x + 3, y + 3, w - 6, h - 6, 3, 1.5f, accent.WithAlpha(0.3f));
        Paint.FillCircle(tex, x + 8, y + 8, 2.5f, accent.WithAlpha(0.45f));
    }

    private static void DrawChips(Texture2D tex)
    {
        Chip(tex, U(9f), U(5f), 4f, 3f, Paint.NeonMagenta);
        Chip(tex, U(9f), U(11.5f), 2.4f, 2.4f, Paint.NeonCyan);
        Paint.Line(tex, U(7f), U(5f), U(3f), U(5f), 2f, Trace);
        Paint.Line(tex, U(11f), U(11.5f), U(15f), U(11.5f), 2f, Trace);
        Paint.Line(tex, U(9f), U(6.5f), U(9f), U(10.3f), 2f, Trace);
    }

    private static void DrawVias(Texture2D tex)
    {
        var rng = new System.Random(12);
        for (var i = 0; i < 14; i++)
        {
            var x = U(4f + (float)rng.NextDouble() * 10f);
            var y = U(1.5f + (float)rng.NextDouble() * 9f);
            Paint.Ring(tex, x, y, 6f, 2f, Paint.NeonLime.WithAlpha(0.3f));
            Paint.FillCircle(tex, x, y, 2f, Paint.Ink);
        }
        Paint.Line(tex, U(3f), U(4f), U(8f), U(4f), 2f, Trace);
        Paint.Line(tex, U(8f), U(4f), U(10f), U(6f), 2f, Trace);
        Paint.Line(tex, U(10f), U(6f), U(15f), U(6f), 2f, Trace);
    }

    private static void DrawTraces(Texture2D tex)
    {
        for (var k = 0; k < 5; k++)
        {
            var y = U(2f + k * 3f);
            var bend = U(6f + k);
            Paint.Line(tex, U(3f), y, bend, y, 2f, Trace);
            Paint.Line(tex, bend, y, bend + U(1.5f), y - U(1.5f), 2f, Trace);
            Paint.Line(tex, bend + U(1.5f), y - U(1.5f), U(15f), y - U(1.5f), 2f, Trace);
            Paint.FillCircle(tex, bend + U(1.5f), y - U(1.5f), 3f, Paint.NeonMagenta.WithAlpha(0.35f));
        }
    }

    private static void DrawHeatsink(Texture2D tex)
    {
        float x = U(4.5f), y = U(2f), w = U(9f), h = U(10f);
        Paint.FillRoundedRect(tex, x - 2, y - 2, w + 4, h + 4, 8, Paint.Ink);
        Paint.FillRoundedRect(tex, x, y, w, h, 6, ChipBody);
        for (var i = 0; i < 8; i++)
        {
            var fx = x + U(0.6f) + i * U(1.05f);
            Paint.FillRoundedRect(tex, fx, y + U(0.6f), U(0.5f), h - U(1.2f), 3, Paint.NeonOrange.WithAlpha(0.18f));
        }
        Paint.Glow(tex, x + w / 2, y + h / 2, U(3f), Paint.NeonOrange, 0.12f);
    }
}
