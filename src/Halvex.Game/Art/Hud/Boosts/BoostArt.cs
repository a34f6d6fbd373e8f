using Halvex.Game.Art.Combat;

namespace Halvex.Game.Art.Hud.Boosts;

/// <summary>
/// The seven boost pictures (also the reel's codes 0 to 6) and the slot they sit in: a dark tile
/// with a neon rim, and a ring around it that empties as the boost's time runs out.
/// Each boost has its own colour so a slot reads at a glance.
/// </summary>
public static class BoostArt
{
    public const int IconSize = 96;
    public const int SlotSize = 112;

    /// <summary>Colour of each slot's boost, by slot.</summary>
    public static readonly Color[] SlotColors =
    [
        Paint.NeonYellow, Paint.NeonCyan, Paint.NeonMagenta, Paint.NeonLime,
        Color.FromHex("#7FD8FF"), Paint.NeonViolet, Color.FromHex("#C86BFF"),
    ];

    private static readonly Sprite?[] Icons = new Sprite?[7];
    private static Sprite? _tile, _ring;

    /// <summary>The picture of boost slot <paramref name="slot"/> (0 to 6).</summary>
    public static Sprite Icon(int slot)
    {
        slot = Math.Clamp(slot, 0, Icons.Length - 1);
        return Icons[slot] ??= slot switch
        {
            0 => Lightning(),
            1 => Shots(2),
            2 => Shots(3),
            3 => ExtraCard(),
            _ => Clock(slot - 3),
        };
    }

    /// <summary>The slot's tile behind its picture.</summary>
    public static Sprite Tile => _tile ??= MakeTile();

    /// <summary>The timer ring drawn round a slot, filled radially by the slot's fill.</summary>
    public static Sprite Ring => _ring ??= MakeRing();

    private static Texture2D Canvas(string name) => Paint.Create(IconSize, IconSize, name);

    /// <summary>Faster shooting: a lightning bolt.</summary>
    private static Sprite Lightning()
    {
        var t = Canvas("boost-fast");
        Span<Vector2> bolt = stackalloc Vector2[] { new(56, 6), new(20, 54), new(44, 54), new(36, 90), new(76, 38), new(52, 38), new(64, 6) };
        Paint.Glow(t, 48, 48, 44, SlotColors[0], 0.35f);
        Paint.FillPolygon(t, bolt, Paint.Ink);
        Span<Vector2> inner = stackalloc Vector2[] { new(57, 14), new(28, 50), new(50, 50), new(43, 78), new(68, 42), new(46, 42), new(58, 14) };
        Paint.FillPolygon(t, inner, SlotColors[0]);
        Paint.Line(t, 54, 18, 38, 40, 3, Color.White.WithAlpha(0.7f));
        return Paint.ToSprite(t, IconSize);
    }

    /// <summary>Double or triple shot: two or three projectiles rising in a fan.</summary>
    private static Sprite Shots(int count)
    {
        var t = Canvas(count == 2 ? "boost-double" : "boost-triple");
        var color = SlotColors[count - 1];
        Paint.Glow(t, 48, 48, 44, color, 0.3f);
        var xs = count == 2 ? new[] { 34f, 62f } : new[] { 22f, 48f, 74f };
        for (var i = 0; i < xs.Length; i++)
        {
            var x = xs[i];
            var lift = count == 3 && i == 1 ? 0f : 10f;
            Paint.Line(t, x, 84, x, 30 + lift, 14, Paint.Ink);
            Paint.Line(t, x, 80, x, 34 + lift, 8, color);
            Paint.FillPolygon(t, [new(x, 10 + lift), new(x - 13, 32 + lift), new(x + 13, 32 + lift)], Paint.Ink);
            Paint.FillPolygon(t, [new(x, 16 + lift), new(x - 8, 30 + lift), new(x + 8, 30 + lift)], Color.White);
        }
        return Paint.ToSprite(t, IconSize);
    }

    /// <summary>Extra graphics card: a small green card with a fan and a plus.</summary>
    private static Sprite ExtraCard()
    {
        var t = Canvas("boost-card");
        Paint.Glow(t, 48, 48, 44, SlotColors[3], 0.3f);
        Paint.FillRoundedRect(t, 8, 26, 72, 46, 8, Paint.Ink);
        Paint.FillRoundedRect(t, 12, 30, 64, 38, 6, CombatPalette.Pcb);
        Paint.FillRect(t, 22, 66, 44, 8, Paint.Ink);
        for (var x = 24; x < 64; x += 6) Paint.FillRect(t, x, 67, 3, 6, CombatPalette.Gold);
        Paint.FillCircle(t, 34, 49, 14, Paint.Ink);
        Paint.FillCircle(t, 34, 49, 11, CombatPalette.Fan);
        Paint.Ring(t, 34, 49, 11, 2.5f, SlotColors[3]);
        Paint.FillCircle(t, 34, 49, 3, SlotColors[3]);
        Paint.FillRoundedRect(t, 50, 40, 20, 4, 2, SlotColors[3]);
        // The plus, top right.
        Paint.FillCircle(t, 74, 22, 17, Paint.Ink);
        Paint.FillCircle(t, 74, 22, 14, SlotColors[3]);
        Paint.FillRoundedRect(t, 66, 19.5f, 16, 5, 2, Paint.Ink);
        Paint.FillRoundedRect(t, 71.5f, 14, 5, 16, 2, Paint.Ink);
        return Paint.ToSprite(t, IconSize);
    }

    /// <summary>A clock that slows the scroll: one, two or three down-chevrons for −0.5, −1.0, −1.5.</summary>
    private static Sprite Clock(int steps)
    {
        var color = SlotColors[steps + 3];
        var t = Canvas("boost-clock" + steps);
        Paint.Glow(t, 48, 44, 44, color, 0.3f);
        Paint.FillCircle(t, 48, 40, 34, Paint.Ink);
        Paint.FillCircle(t, 48, 40, 29, Color.FromHex("#1D1438"));
        Paint.Ring(t, 48, 40, 29, 4, color);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            var r0 = i % 3 == 0 ? 19f : 22f;
            Paint.Line(t, 48 + MathF.Cos(a) * r0, 40 + MathF.Sin(a) * r0, 48 + MathF.Cos(a) * 24, 40 + MathF.Sin(a) * 24, 2, color.WithAlpha(0.8f));
        }
        Paint.Line(t, 48, 40, 48, 22, 4, Color.White);
        Paint.Line(t, 48, 40, 60, 46, 4, Color.White);
        Paint.FillCircle(t, 48, 40, 4, color);
        // Chevrons under the face say how much slower.
        var width = steps * 22f;
        for (var i = 0; i < steps; i++)
        {
            var cx = 48 - width / 2 + 11 + i * 22;
            Paint.Line(t, cx - 8, 76, cx, 86, 7, Paint.Ink);
            Paint.Line(t, cx + 8, 76, cx, 86, 7, Paint.Ink);
            Paint.Line(t, cx - 7, 77, cx, 85, 3.5f, color);
            Paint.Line(t, cx + 7, 77, cx, 85, 3.5f, color);
        }
        return Paint.ToSprite(t, IconSize);
    }

    private static Sprite MakeTile()
    {
        var t = Paint.Create(SlotSize, SlotSize, "boost-tile");
        Paint.FillRoundedRect(t, 8, 8, SlotSize - 16, SlotSize - 16, 20, Paint.Ink);
        Paint.VerticalGradient(t, 12, 12, SlotSize - 24, SlotSize - 24, Color.FromHex("#241A45"), Paint.Night);
        Paint.OutlineRoundedRect(t, 12, 12, SlotSize - 24, SlotSize - 24, 16, 2, Color.White.WithAlpha(0.25f));
        return Paint.ToSprite(t, SlotSize);
    }

    private static Sprite MakeRing()
    {
        var t = Paint.Create(SlotSize, SlotSize, "boost-ring");
        var c = SlotSize / 2f;
        Paint.Ring(t, c, c, c - 1, 9, Paint.Ink);
        Paint.Ring(t, c, c, c - 3, 5, Color.White);
        return Paint.ToSprite(t, SlotSize);
    }
}
