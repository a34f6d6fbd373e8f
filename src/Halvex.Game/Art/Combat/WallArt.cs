namespace Halvex.Game.Art.Combat;

/// <summary>Walls, 3 × 1 world units: a steel bar for the unbreakable kind, a glowing cell showing 3, 2 or 1 hit points for the breakable kind.</summary>
internal static class WallArt
{
    public const float PixelsPerUnit = 60f;
    public static readonly Vector2 WallSize = new(3f, 1f);

    private static Sprite? _solid;
    private static Sprite[]? _breakable;

    public static Sprite Solid => _solid ??= PaintSolid();

    /// <summary>Index n − 1 shows n hit points left.</summary>
    public static Sprite[] Breakable => _breakable ??= [PaintBreakable(1), PaintBreakable(2), PaintBreakable(3)];

    private static Sprite PaintSolid()
    {
        var (w, h) = Pixels();
        var t = Paint.Create(w, h, "wall");
        Paint.FillRoundedRect(t, 0, 0, w, h, 10, Paint.Ink);
        Paint.VerticalGradient(t, 4, 4, w - 8, h - 8, CombatPalette.SteelLight, CombatPalette.Steel);
        // Hazard stripes mark it as a wall the shots cannot break.
        for (var x = -h; x < w; x += 22)
            Paint.Line(t, x + 10, h - 8, x + h - 2, 8, 7, Paint.Ink.WithAlpha(0.55f));
        Paint.OutlineRoundedRect(t, 4, 4, w - 8, h - 8, 8, 2, Paint.NeonViolet);
        foreach (var bx in new[] { 14f, w - 14f })
        {
            Paint.FillCircle(t, bx, h / 2f, 6, Paint.Ink);
            Paint.FillCircle(t, bx, h / 2f, 4, CombatPalette.SteelLight);
        }
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Sprite PaintBreakable(int hp)
    {
        var (w, h) = Pixels();
        var t = Paint.Create(w, h, "wall_hp" + hp);
        var glow = hp switch { 3 => Paint.NeonLime, 2 => Paint.NeonYellow, _ => Paint.NeonRed };
        Paint.FillRoundedRect(t, 0, 0, w, h, 10, Paint.Ink);
        Paint.VerticalGradient(t, 4, 4, w - 8, h - 8, CombatPalette.Darker(glow, 0.55f), CombatPalette.Darker(glow, 0.3f));
        Paint.OutlineRoundedRect(t, 4, 4, w - 8, h - 8, 8, 3, glow);
        // One lit pip per hit point left, dark sockets for the lost ones.
        for (var i = 0; i < 3; i++)
        {
            var cx = w / 2f + (i - 1) * 40f;
            Paint.FillCircle(t, cx, h / 2f, 12, Paint.Ink);
            if (i < hp)
            {
                Paint.Glow(t, cx, h / 2f, 20, glow, 0.5f);
                Paint.FillCircle(t, cx, h / 2f, 9, glow);
                Paint.FillCircle(t, cx - 3, h / 2f - 3, 3, CombatPalette.White);
            }
            else
            {
                Paint.FillCircle(t, cx, h / 2f, 8, CombatPalette.Darker(glow, 0.25f));
            }
        }
        // Cracks spread as the wall wears down.
        if (hp <= 2)
        {
            Paint.Line(t, 20, 8, 34, 28, 3, Paint.Ink);
            Paint.Line(t, 34, 28, 28, h - 8, 3, Paint.Ink);
        }
        if (hp <= 1)
        {
            Paint.Line(t, w - 24, h - 8, w - 40, 30, 3, Paint.Ink);
            Paint.Line(t, w - 40, 30, w - 30, 8, 3, Paint.Ink);
            Paint.Line(t, w / 2f + 56, 8, w / 2f + 62, h - 10, 3, Paint.Ink);
        }
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static (int w, int h) Pixels() => ((int)(WallSize.X * PixelsPerUnit), (int)(WallSize.Y * PixelsPerUnit));
}
