/*
 * Paints the loot chests, the chest halo and the coin in code, pixel by pixel, and hands them out
 * as shared sprites. The first read of a property paints its picture and keeps it in a static
 * field, so later reads cost nothing and return the same object. The four chests are painted
 * together on the first read of any of them. Each painter opens a canvas sized in pixels, layers
 * shapes from back to front and turns the result into a sprite at the shared pixels-per-unit
 * scale, so a later shape covers an earlier one.
 */
namespace Halvex.Game.Art.Combat;

/// <summary>Loot chests in four grades (bronze, silver, gold, neon crystal), the chest's halo and the coin.</summary>
internal static class LootArt
{
    public const float PixelsPerUnit = 60f;
    public static readonly Vector2 ChestSize = new(1.4f, 1.2f);
    /// <summary>Coin diameter in world units before the coin's own scale.</summary>
    public const float CoinSize = 1.3f;

    private static Sprite[]? _chests;
    private static Sprite? _halo;
    private static Sprite? _coin;

    /// <summary>Index grade − 1.</summary>
    public static Sprite[] Chests => _chests ??= [PaintChest(1), PaintChest(2), PaintChest(3), PaintChest(4)];
    public static Sprite Halo => _halo ??= PaintHalo();
    public static Sprite Coin => _coin ??= PaintCoin();

    /// <summary>The main colour of a grade, also used for its sparkle.</summary>
    public static Color GradeColour(int grade) => grade switch
    {
        1 => Color.FromHex("#E08A3C"),
        2 => Color.FromHex("#CFE3FF"),
        3 => CombatPalette.Gold,
        _ => Paint.NeonMagenta,
    };

    /// <summary>
    /// The grade sets the canvas name, the colours, the pip count and the extra glow; the shapes
    /// stay the same. A fifth grade would need its own entry in the array and the colour switch,
    /// since other numbers fall to magenta.
    /// </summary>
    private static Sprite PaintChest(int grade)
    {
        // At 60 pixels per unit, 1.4 × 1.2 units give an 84 × 72 canvas; the cast drops any
        // fraction.
        var w = (int)(ChestSize.X * PixelsPerUnit);
        var h = (int)(ChestSize.Y * PixelsPerUnit);
        var t = Paint.Create(w, h, "chest" + grade);
        var main = GradeColour(grade);
        var dark = CombatPalette.Darker(main, 0.5f);
        var band = grade == 4 ? Paint.NeonCyan : grade == 3 ? CombatPalette.White : CombatPalette.Darker(main, 0.75f);

        // Body and lid.
        Paint.FillRoundedRect(t, 2, h * 0.38f, w - 4, h * 0.6f, 8, Paint.Ink);
        Paint.VerticalGradient(t, 6, h * 0.42f, w - 12, h * 0.52f, main, dark);
        // The lid comes after the body because they overlap: the body's outline starts at about y
        // 27 and the lid's ends at about y 33.
        Paint.FillRoundedRect(t, 2, 3, w - 4, h * 0.42f, 14, Paint.Ink);
        Paint.VerticalGradient(t, 6, 7, w - 12, h * 0.34f, CombatPalette.Lighter(main, 0.3f), main);
        // Metal bands and the lock.
        foreach (var bx in new[] { w * 0.22f, w * 0.78f })
            Paint.FillRect(t, bx - 4, 7, 8, h - 12, band);
        // The lock starts at about y 24 and is 22 high, so it straddles the seam and must follow
        // both halves.
        Paint.FillRoundedRect(t, w / 2f - 10, h * 0.34f, 20, 22, 5, Paint.Ink);
        Paint.FillRoundedRect(t, w / 2f - 7, h * 0.37f, 14, 16, 4, CombatPalette.Gold);
        Paint.FillCircle(t, w / 2f, h * 0.47f, 3, Paint.Ink);
        // Grade pips on the lid: one to four.
        for (var i = 0; i < grade; i++)
        {
            // Centres the row for any count, 13 pixels apart: grade 1 sits at x 42, grade 4 at
            // 22.5, 35.5, 48.5 and 61.5.
            var cx = w / 2f + (i - (grade - 1) / 2f) * 13f;
            Paint.FillPolygon(t, Paint.Star(cx, 14, 6.5f, 3f, 4), Paint.Ink);
            Paint.FillPolygon(t, Paint.Star(cx, 14, 5f, 2.2f, 4), CombatPalette.White);
        }
        if (grade == 4)
        {
            // Painted last, so the cyan light lies over the finished chest.
            Paint.Glow(t, w / 2f, h * 0.7f, w * 0.45f, Paint.NeonCyan, 0.35f);
        }
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Sprite PaintHalo()
    {
        var px = 120;
        var t = Paint.Create(px, px, "chesthalo");
        Paint.Glow(t, px / 2f, px / 2f, px / 2f, CombatPalette.Gold, 0.55f);
        for (var i = 0; i < 8; i++)
        {
            // Eight spokes 45° apart, from radius 22 to 56, which keeps them inside the canvas's
            // half width of 60.
            var a = i * MathF.Tau / 8f;
            Paint.Line(t, px / 2f + MathF.Cos(a) * 22, px / 2f + MathF.Sin(a) * 22,
                px / 2f + MathF.Cos(a) * 56, px / 2f + MathF.Sin(a) * 56, 4, CombatPalette.Gold.WithAlpha(0.35f));
        }
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Sprite PaintCoin()
    {
        var px = (int)(CoinSize * PixelsPerUnit);
        var t = Paint.Create(px, px, "coin");
        float c = px / 2f;
        Paint.Glow(t, c, c, c, CombatPalette.Gold, 0.4f);
        Paint.FillCircle(t, c, c, c * 0.78f, Paint.Ink);
        Paint.FillCircle(t, c, c, c * 0.7f, CombatPalette.GoldDark);
        // Shifted one pixel up and left, which leaves the dark rim thicker at the lower right,
        // like shading.
        Paint.FillCircle(t, c - 1, c - 1, c * 0.6f, CombatPalette.Gold);
        Paint.Ring(t, c, c, c * 0.48f, 3, CombatPalette.GoldDark);
        // A satoshi-like mark and a shine, so the coin's turn shows.
        Paint.FillRoundedRect(t, c - 4, c - 12, 8, 24, 3, CombatPalette.GoldDark);
        Paint.FillRoundedRect(t, c - 10, c - 7, 20, 5, 2, CombatPalette.GoldDark);
        Paint.FillRoundedRect(t, c - 10, c + 2, 20, 5, 2, CombatPalette.GoldDark);
        Paint.Line(t, c - c * 0.45f, c - c * 0.2f, c - c * 0.2f, c - c * 0.45f, 4, CombatPalette.White.WithAlpha(0.8f));
        return Paint.ToSprite(t, PixelsPerUnit);
    }
}
