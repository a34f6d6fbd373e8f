namespace Halvex.Game.Art.Combat;

/// <summary>The ship: a graphics card seen from above (green board, two fans in a coloured shroud, gold contacts).</summary>
internal static class ShipArt
{
    public const float PixelsPerUnit = 60f;
    /// <summary>One card's size in world units.</summary>
    public static readonly Vector2 CardSize = new(2.2f, 1.4f);

    private static readonly Sprite?[] Cards = new Sprite?[2];

    /// <summary>The card of a model (1 or 2; other numbers fall back to model 1).</summary>
    public static Sprite Card(int model)
    {
        var i = model == 2 ? 1 : 0;
        return Cards[i] ??= PaintCard(CombatPalette.CardShroud[i], "card" + (i + 1));
    }

    private static Sprite PaintCard(Color shroud, string name)
    {
        var w = (int)(CardSize.X * PixelsPerUnit);
        var h = (int)(CardSize.Y * PixelsPerUnit);
        var t = Paint.Create(w, h, name);
        var ink = Paint.Ink;

        // Board with its gold contacts along the lower edge (towards the player).
        Paint.FillRoundedRect(t, 2, 2, w - 4, h - 12, 8, ink);
        Paint.FillRoundedRect(t, 5, 5, w - 10, h - 18, 6, CombatPalette.Pcb);
        for (var i = 0; i < 6; i++)
            Paint.Line(t, 12 + i * 20, 10, 12 + i * 20 + 14, h - 20, 1.5f, CombatPalette.PcbDark);
        Paint.FillRect(t, 18, h - 14, w - 36, 12, ink);
        for (var x = 21; x < w - 22; x += 7)
            Paint.FillRect(t, x, h - 13, 4, 10, CombatPalette.Gold);

        // A row of chips on the bare board above the shroud.
        for (var i = 0; i < 5; i++)
        {
            var cx = 22 + i * ((w - 44) / 4f);
            Paint.FillRect(t, cx - 6, 6, 12, 7, Paint.Ink);
            Paint.FillRect(t, cx - 4, 7, 8, 5, CombatPalette.Trace);
        }

        // Shroud with two fans.
        var sx = 10f; var sy = 17f; var sw = w - 20f; var sh = h - 38f;
        Paint.FillRoundedRect(t, sx - 3, sy - 3, sw + 6, sh + 6, 12, ink);
        Paint.VerticalGradient(t, sx, sy, sw, sh, CombatPalette.Lighter(shroud, 0.25f), CombatPalette.Darker(shroud, 0.7f));
        Paint.OutlineRoundedRect(t, sx, sy, sw, sh, 10, 3, CombatPalette.Lighter(shroud, 0.6f));
        var fanR = sh * 0.42f;
        foreach (var fx in new[] { sx + sw * 0.28f, sx + sw * 0.72f })
        {
            var fy = sy + sh / 2f;
            Paint.FillCircle(t, fx, fy, fanR + 2, ink);
            Paint.FillCircle(t, fx, fy, fanR, CombatPalette.Fan);
            for (var b = 0; b < 7; b++)
            {
                var a = b * MathF.Tau / 7f;
                var a2 = a + 0.7f;
                Paint.Line(t, fx + MathF.Cos(a) * fanR * 0.25f, fy + MathF.Sin(a) * fanR * 0.25f,
                    fx + MathF.Cos(a2) * fanR * 0.9f, fy + MathF.Sin(a2) * fanR * 0.9f, 4f, CombatPalette.FanBlade);
            }
            Paint.Ring(t, fx, fy, fanR, 2.5f, shroud);
            Paint.FillCircle(t, fx, fy, fanR * 0.24f, ink);
            Paint.FillCircle(t, fx, fy, fanR * 0.16f, shroud);
        }
        // A neon strip along the top edge, the card's glow.
        Paint.FillRoundedRect(t, sx + 14, sy + 3, sw - 28, 4, 2, CombatPalette.White.WithAlpha(0.85f));
        return Paint.ToSprite(t, PixelsPerUnit);
    }
}
