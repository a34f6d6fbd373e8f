/*
 * Supplies the lucky wheel's pictures, each painted in code when its property is first read and
 * then kept in a static field for later reads. The makers share one pattern: create a texture,
 * blend shapes from back to front, then let Paint.ToSprite apply it, so the order of the paint
 * calls decides what covers what. Piece and rim are drawn on equal canvases around the same
 * centre, while the coin and heart are borrowed from the HUD art.
 */
using Halvex.Game.Art.Hud;

namespace Halvex.Game.Art.Menu;

/// <summary>
/// Pictures of the lucky wheel: one white 45° piece pointing left from the centre (tinted per piece),
/// the rim with its studs, the pointer, the hub, the prize icons and a confetti bit.
/// </summary>
public static class WheelArt
{
    /// <summary>
    /// Piece and rim share this canvas size, so both have their centre at (210, 210); at 100 pixels
    /// per unit they are 4.2 units across.
    /// </summary>
    public const int WheelSize = 420;

    private static Sprite? _piece, _rim, _pointer, _hub, _gold, _money, _life, _energy, _confetti;
    private static readonly Sprite?[] Gems = new Sprite?[4];

    /// <summary>A 45° piece from the centre towards the left edge (pivot at the centre), white with a darker edge line.</summary>
    public static Sprite Piece => _piece ??= MakePiece();

    public static Sprite Rim => _rim ??= MakeRim();
    /// <summary>The arrow above the wheel that marks the winning piece.</summary>
    public static Sprite Pointer => _pointer ??= MakePointer();
    public static Sprite Hub => _hub ??= MakeHub();

    /// <summary>
    /// This is the HUD's own sprite, so a change to that coin's picture shows on the wheel too.
    /// </summary>
    public static Sprite Gold => _gold ??= HudArt.Coin;
    /// <summary>A satoshi coin: orange disc with an "S" bar mark.</summary>
    public static Sprite Money => _money ??= MakeMoney();
    public static Sprite Life => _life ??= HeartArt.Heart;
    public static Sprite Energy => _energy ??= MakeBolt();
    public static Sprite Gem(int n) => Gems[Math.Clamp(n, 0, 3)] ??= MakeGem(n);
    public static Sprite ConfettiBit => _confetti ??= MakeConfetti();

    /// <summary>Piece colours, in wheel order.</summary>
    public static readonly Color[] PieceColors =
    [
        Color.FromHex("#FF3DB8"), Color.FromHex("#27B8FF"), Color.FromHex("#9A5BFF"), Color.FromHex("#FF8A1F"),
        Color.FromHex("#3DDC84"), Color.FromHex("#FF3D4E"), Color.FromHex("#FFC83D"), Color.FromHex("#27E8C8"),
    ];

    private static Sprite MakePiece()
    {
        const int s = WheelSize;
        var t = Paint.Create(s, s, "wheel-piece");
        var c = s / 2f;
        // The radius is 196, which overlaps the rim's band of 192 to 208 and leaves no gap between
        // them.
        var r = c - 14;
        // The wedge spans 157.5° to 202.5° (pointing left, screen y down).
        var points = new List<Vector2> { new(c, c) };
        // Nineteen arc points 2.5° apart approximate the curve; the limit sits just above 202.5 so
        // that the last corner is included.
        for (var a = 157.5f; a <= 202.51f; a += 2.5f)
        {
            var rad = a * MathF.PI / 180f;
            // Sine is subtracted because rows grow downwards: 180° gives (14, 210), and 157.5°
            // lands above it.
            points.Add(new Vector2(c + r * MathF.Cos(rad), c - r * MathF.Sin(rad)));
        }
        Paint.FillPolygon(t, points.ToArray(), Color.White);
        Paint.OutlinePolygon(t, points.ToArray(), 2.5f, Color.FromHex("#1A1030").WithAlpha(0.55f));
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakeRim()
    {
        const int s = WheelSize;
        var t = Paint.Create(s, s, "wheel-rim");
        var c = s / 2f;
        Paint.Ring(t, c, c, c - 2, 16, Paint.Ink);
        // Violet covers radii 196 to 205, leaving ink visible 4 pixels wide inside it and 3
        // outside.
        Paint.Ring(t, c, c, c - 5, 9, Paint.NeonViolet);
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8f;
            // Radius 200.5 is the middle of the violet band. Studs sit 22.5° apart, so yellow ones
            // fall at multiples of 45° and white ones halfway between.
            Paint.FillCircle(t, c + (c - 9.5f) * MathF.Cos(a), c + (c - 9.5f) * MathF.Sin(a), 3.5f, i % 2 == 0 ? Paint.NeonYellow : Color.White);
        }
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakePointer()
    {
        var t = Paint.Create(48, 56, "wheel-pointer");
        // The corner at (24, 54) is the tip, so the arrow points down.
        Span<Vector2> outer = stackalloc Vector2[] { new(2, 2), new(46, 2), new(24, 54) };
        Span<Vector2> inner = stackalloc Vector2[] { new(8, 6), new(40, 6), new(24, 44) };
        Paint.FillPolygon(t, outer, Paint.Ink);
        Paint.FillPolygon(t, inner, Paint.NeonYellow);
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakeHub()
    {
        var t = Paint.Create(84, 84, "wheel-hub");
        Paint.FillCircle(t, 42, 42, 40, Paint.Ink);
        Paint.FillCircle(t, 42, 42, 34, Paint.NeonViolet);
        // Covering the violet disc up to radius 24 leaves a violet band 10 pixels wide.
        Paint.FillCircle(t, 42, 42, 24, Paint.Night);
        Paint.Ring(t, 42, 42, 24, 3, Paint.NeonCyan);
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakeMoney()
    {
        var t = Paint.Create(48, 48, "wheel-sats");
        Paint.FillCircle(t, 24, 24, 22, Paint.Ink);
        Paint.FillCircle(t, 24, 24, 18.5f, Paint.NeonOrange);
        Paint.Ring(t, 24, 24, 14, 2, Color.FromHex("#FFD9A8"));
        // Three bars joined by an upper left and a lower right stem build the S.
        Paint.FillRect(t, 16, 15, 16, 4, Color.White);
        Paint.FillRect(t, 16, 15, 4, 10, Color.White);
        Paint.FillRect(t, 16, 22, 16, 4, Color.White);
        Paint.FillRect(t, 28, 22, 4, 11, Color.White);
        Paint.FillRect(t, 16, 29, 16, 4, Color.White);
        Paint.FillRect(t, 22.5f, 10, 3, 28, Color.White.WithAlpha(0.9f));
        return Paint.ToSprite(t, 48);
    }

    private static Sprite MakeBolt()
    {
        var t = Paint.Create(48, 48, "wheel-energy");
        Span<Vector2> bolt = stackalloc Vector2[] { new(28, 2), new(8, 28), new(22, 28), new(18, 46), new(40, 18), new(26, 18), new(32, 2) };
        Paint.FillPolygon(t, bolt, Paint.NeonYellow);
        // The outline runs inside the polygon's edge, so it must follow the fill or the yellow
        // would cover it.
        Paint.OutlinePolygon(t, bolt, 2, Paint.Ink);
        return Paint.ToSprite(t, 48);
    }

    private static Sprite MakeGem(int n)
    {
        Color[] colors = [Paint.NeonCyan, Paint.NeonMagenta, Paint.NeonLime, Paint.NeonViolet];
        var t = Paint.Create(48, 48, "wheel-gem-" + n);
        Span<Vector2> gem = stackalloc Vector2[] { new(12, 8), new(36, 8), new(46, 20), new(24, 44), new(2, 20) };
        Paint.FillPolygon(t, gem, Paint.Ink);
        Span<Vector2> face = stackalloc Vector2[] { new(14, 11), new(34, 11), new(42, 20), new(24, 40), new(6, 20) };
        // The index picks the colour: 0 cyan, 1 magenta, 2 lime, 3 violet.
        Paint.FillPolygon(t, face, colors[n]);
        // This facet line joins the face's two widest corners.
        Paint.Line(t, 6, 20, 42, 20, 1.5f, Color.White.WithAlpha(0.7f));
        return Paint.ToSprite(t, 48);
    }

    private static Sprite MakeConfetti()
    {
        var t = Paint.Create(16, 16, "wheel-confetti");
        Paint.FillRoundedRect(t, 2, 4, 12, 8, 2, Color.White);
        return Paint.ToSprite(t, 16);
    }
}
