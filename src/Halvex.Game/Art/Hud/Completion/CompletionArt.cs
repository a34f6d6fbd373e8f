/*
 * Paints the pictures of the level-complete panel in code and keeps each one in a static field
 * after its first use, so every reader shares one sprite. Both chest states come from one painter
 * with a flag, on the same canvas and with the same body, so one can replace the other without the
 * chest shifting. The painters work in pixels with y growing downwards and layer from back to
 * front, usually a dark shape first and a smaller coloured one inside it as the outline. The rays
 * also get a pass over the raw pixels before they become a sprite.
 */
namespace Halvex.Game.Art.Hud.Completion;

/// <summary>
/// Pictures of the level-complete panel: the closed treasure chest, the same chest opened and spilling
/// coins, the advert badge, the ribbon behind the title and the stars over it.
/// </summary>
public static class CompletionArt
{
    /// <summary>
    /// These colours belong to this class alone; changing them leaves the combat art's gold as it
    /// is.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color GoldDark = Color.FromHex("#B5741C");
    /// <summary>
    /// Despite the name this is a purple, as is its dark partner.
    /// </summary>
    private static readonly Color Wood = Color.FromHex("#7A3FD1");
    private static readonly Color WoodDark = Color.FromHex("#3E1D78");

    private static Sprite? _chestClosed;
    private static Sprite? _chestOpen;
    private static Sprite? _adBadge;
    private static Sprite? _ribbon;
    private static Sprite? _star;
    private static Sprite? _rays;

    /// <summary>The chest shown first: shut, with a gold lock.</summary>
    public static Sprite ChestClosed => _chestClosed ??= PaintChest(open: false);

    /// <summary>The chest shown after the loot was doubled: lid up, coins spilling over.</summary>
    public static Sprite ChestOpen => _chestOpen ??= PaintChest(open: true);

    /// <summary>A small screen with a play mark: "an advert pays for this".</summary>
    public static Sprite AdBadge => _adBadge ??= PaintAdBadge();

    public static Sprite Ribbon => _ribbon ??= PaintRibbon();

    public static Sprite Star => _star ??= PaintStar();

    /// <summary>Soft light rays behind the chest.</summary>
    public static Sprite Rays => _rays ??= PaintRays();

    /// <summary>
    /// Only the lid, the coins and the height of the bands depend on the flag. The lid and coins
    /// are painted before the body, so its front edge hides their lower parts.
    /// </summary>
    private static Sprite PaintChest(bool open)
    {
        const int w = 200, h = 180;
        var t = Paint.Create(w, h, open ? "done-chest-open" : "done-chest");
        // The rim's height in pixels from the top. Lid seam, coins, body and lock are placed from
        // it, but the closed lid's own box and the closed bands use fixed numbers and must be
        // moved by hand.
        const float bodyTop = 88;
        if (open)
        {
            // The lid stands up behind the body; coins heap over the rim.
            Paint.FillRoundedRect(t, 18, 8, w - 36, 58, 16, Paint.Ink);
            Paint.VerticalGradient(t, 24, 14, w - 48, 46, WoodDark, Wood);
            Paint.Glow(t, w / 2f, bodyTop - 6, 90, Gold, 0.55f);
            for (var i = 0; i < 9; i++)
            {
                var cx = 42 + i * 15f;
                // Coins climb in threes by 9 pixels, and the middle three sit 10 higher to make a
                // heap. The heights run 82, 73, 64, then 72, 63, 54, then 82, 73, 64. The lowest
                // coins reach y 94, past the rim at 88, so the body cuts them off.
                var cy = bodyTop - 6 - (i % 3) * 9 - (i is > 2 and < 6 ? 10 : 0);
                Paint.FillCircle(t, cx, cy, 12, Paint.Ink);
                Paint.FillCircle(t, cx, cy, 9.5f, Gold);
                Paint.Ring(t, cx, cy, 6.5f, 2f, GoldDark);
            }
        }
        else
        {
            Paint.FillRoundedRect(t, 8, 34, w - 16, 66, 24, Paint.Ink);
            Paint.VerticalGradient(t, 14, 40, w - 28, 54, Color.FromHex("#A66BFF"), Wood);
            Paint.FillRect(t, 14, bodyTop - 6, w - 28, 8, Paint.Ink);
        }
        // The body, its gold bands and the lock.
        Paint.FillRoundedRect(t, 8, bodyTop, w - 16, h - bodyTop - 6, 12, Paint.Ink);
        Paint.VerticalGradient(t, 14, bodyTop + 6, w - 28, h - bodyTop - 18, Wood, WoodDark);
        foreach (var bx in new[] { 44f, w - 44f })
        {
            // Closed, the bands start at y 38 and run over the lid; open, they start at 90 on the
            // body alone. Both end at 170 (38 + 132 or 90 + 80), and the gold inside both ends at
            // 168.
            Paint.FillRect(t, bx - 9, open ? bodyTop + 2 : 38, 18, open ? h - bodyTop - 12 : h - 48, Paint.Ink);
            Paint.FillRect(t, bx - 6, open ? bodyTop + 4 : 40, 12, open ? h - bodyTop - 16 : h - 52, Gold);
        }
        // Runs from y 78 to 122, across the seam, so it has to come after the lid, body and bands.
        Paint.FillRoundedRect(t, w / 2f - 20, bodyTop - 10, 40, 44, 8, Paint.Ink);
        Paint.FillRoundedRect(t, w / 2f - 15, bodyTop - 5, 30, 34, 6, Gold);
        Paint.FillCircle(t, w / 2f, bodyTop + 8, 5, Paint.Ink);
        Paint.FillRect(t, w / 2f - 2, bodyTop + 10, 4, 10, Paint.Ink);
        Paint.Line(t, 22, bodyTop + 14, 22, h - 20, 3, Color.White.WithAlpha(0.25f));
        return Paint.ToSprite(t, 100);
    }

    private static Sprite PaintAdBadge()
    {
        const int s = 64;
        var t = Paint.Create(s, s, "done-ad-badge");
        Paint.FillRoundedRect(t, 2, 8, s - 4, s - 16, 10, Paint.Ink);
        Paint.FillRoundedRect(t, 6, 12, s - 12, s - 24, 7, Paint.NeonMagenta);
        Span<Vector2> play = [new(25, 21), new(25, 43), new(44, 32)];
        Paint.FillPolygon(t, play, Color.White);
        // Two short strokes slant down into the top of the frame like an aerial, making the badge
        // read as a television.
        Paint.Line(t, 22, 2, 30, 10, 3, Paint.Ink);
        Paint.Line(t, 42, 2, 34, 10, 3, Paint.Ink);
        return Paint.ToSprite(t, 64);
    }

    private static Sprite PaintRibbon()
    {
        const int w = 420, h = 90;
        var t = Paint.Create(w, h, "done-ribbon");
        // The fifth point lies inwards, halfway between the two outer corners, and cuts the
        // swallowtail notch. The order of the points matters, as they trace the outline. The right
        // tail mirrors each x as w − x.
        Span<Vector2> leftTail = [new(2, 24), new(70, 24), new(70, 84), new(2, 84), new(26, 54)];
        Span<Vector2> rightTail = [new(w - 2, 24), new(w - 70, 24), new(w - 70, 84), new(w - 2, 84), new(w - 26, 54)];
        Paint.FillPolygon(t, leftTail, Paint.Ink);
        Paint.FillPolygon(t, rightTail, Paint.Ink);
        Span<Vector2> leftIn = [new(12, 30), new(66, 30), new(66, 78), new(12, 78), new(32, 54)];
        Span<Vector2> rightIn = [new(w - 12, 30), new(w - 66, 30), new(w - 66, 78), new(w - 12, 78), new(w - 32, 54)];
        Paint.FillPolygon(t, leftIn, Color.FromHex("#B0207A"));
        Paint.FillPolygon(t, rightIn, Color.FromHex("#B0207A"));
        // The band goes on after the tails: it starts at x 44 while they reach x 70, so their
        // inner ends are hidden. It ends at y 74, leaving the tails hanging 10 pixels lower.
        Paint.FillRoundedRect(t, 44, 4, w - 88, 70, 12, Paint.Ink);
        Paint.VerticalGradient(t, 50, 10, w - 100, 58, Color.FromHex("#FF6FD0"), Paint.NeonMagenta);
        Paint.FillRect(t, 50, 14, w - 100, 4, Color.White.WithAlpha(0.35f));
        return Paint.ToSprite(t, 100);
    }

    private static Sprite PaintStar()
    {
        const int s = 80;
        var t = Paint.Create(s, s, "done-star");
        Paint.FillPolygon(t, Paint.Star(40, 42, 38, 17, 5, -90), Paint.Ink);
        Paint.FillPolygon(t, Paint.Star(40, 42, 31, 13.5f, 5, -90), Paint.NeonYellow);
        // A small translucent star, set up and left of the centre, serves as the shine.
        Paint.FillPolygon(t, Paint.Star(36, 36, 10, 4.5f, 5, -90), Color.White.WithAlpha(0.55f));
        return Paint.ToSprite(t, 80);
    }

    private static Sprite PaintRays()
    {
        const int s = 256;
        var t = Paint.Create(s, s, "done-rays");
        for (var i = 0; i < 12; i++)
        {
            var a0 = i * MathF.Tau / 12;
            // Each ray is 10° wide and they start 30° apart, leaving 20° gaps.
            var a1 = a0 + MathF.Tau / 36;
            // The outer corners lie a full canvas width from the centre, beyond the picture's
            // corners, so the ray's straight end never shows and the fade below shapes its tip.
            Span<Vector2> ray = [new(s / 2f, s / 2f), new(s / 2f + MathF.Cos(a0) * s, s / 2f + MathF.Sin(a0) * s), new(s / 2f + MathF.Cos(a1) * s, s / 2f + MathF.Sin(a1) * s)];
            Paint.FillPolygon(t, ray, Paint.NeonYellow.WithAlpha(0.10f));
        }
        Paint.Glow(t, s / 2f, s / 2f, s * 0.45f, Paint.NeonYellow, 0.35f);
        // Fade the square's edge so the rays end softly inside the picture.
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Distance from the centre as a share of the half width: 1 at the middle of an
                // edge, about 1.41 in a corner.
                var d = MathF.Sqrt((x - s / 2f) * (x - s / 2f) + (y - s / 2f) * (y - s / 2f)) / (s / 2f);
                if (d < 0.7f) continue;
                // Pixels are stored row by row, four bytes each, with alpha as the fourth. For x
                // 1, y 2 the index is 513 × 4 + 3 = 2055.
                var i4 = (y * s + x) * 4 + 3;
                // Alpha falls in a straight line from full at 0.7 to nothing at 1, so at 0.85 half
                // is left. The clamp matters in the corners, where the factor would turn negative
                // and the cast to byte would give a wrong alpha. The glow reaches 0.9, so its rim
                // fades too.
                t.Pixels[i4] = (byte)(t.Pixels[i4] * Math.Clamp((1f - d) / 0.3f, 0f, 1f));
            }
        return Paint.ToSprite(t, 100);
    }
}
