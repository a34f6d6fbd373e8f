using Halvex.Game.Art.Combat;
using Halvex.Game.Art.Hud.Boosts;
using Halvex.Game.Hud;

namespace Halvex.Game.Art.Hud.Reel;

/// <summary>
/// The prize reel's pictures: the twelve prize codes (the seven boosts, then one to five hearts),
/// the reel's window and prize frame, and the bonus enemy whose hit starts the reel.
/// </summary>
public static class ReelArt
{
    public const int SymbolSize = BoostArt.IconSize;
    /// <summary>The bonus enemy's picture in pixels per world unit (1.8 units across).</summary>
    public const float EnemyPixelsPerUnit = 60f;
    public const float EnemyRadius = 0.85f;

    private static Sprite?[]? _symbols;
    private static Sprite? _frame, _window, _enemy;

    /// <summary>The picture of each prize code 0 to 11, the reel's BonusFeatureSprites.</summary>
    public static Sprite?[] Symbols()
    {
        if (_symbols is null)
        {
            _symbols = new Sprite?[BonusFeatures.PrizeCodes];
            for (var code = 0; code < 7; code++) _symbols[code] = BoostArt.Icon(code);
            for (var hearts = 1; hearts <= 5; hearts++) _symbols[6 + hearts] = Hearts(hearts);
        }
        return (Sprite?[])_symbols.Clone();
    }

    /// <summary>The frame that marks the prize position on the reel.</summary>
    public static Sprite PrizeFrame => _frame ??= MakeFrame();

    /// <summary>The reel's dark window.</summary>
    public static Sprite Window => _window ??= MakeWindow();

    /// <summary>The bonus enemy: a golden prize chip with a star.</summary>
    public static Sprite BonusEnemy => _enemy ??= MakeEnemy();

    /// <summary>A heart prize: a heart with "+n".</summary>
    private static Sprite Hearts(int n)
    {
        var t = Paint.Create(SymbolSize, SymbolSize, "reel-hearts" + n);
        Paint.Glow(t, 48, 44, 44, Paint.NeonRed, 0.35f);
        const float s = 1.55f;
        Span<Vector2> body = stackalloc Vector2[] { new(48, 12 + 40 * s), new(48 - 21 * s, 12 + 19 * s), new(48 + 21 * s, 12 + 19 * s) };
        Paint.FillCircle(t, 48 - 10 * s, 12 + 12 * s, 12 * s, Paint.Ink);
        Paint.FillCircle(t, 48 + 10 * s, 12 + 12 * s, 12 * s, Paint.Ink);
        Paint.FillPolygon(t, body, Paint.Ink);
        Span<Vector2> inner = stackalloc Vector2[] { new(48, 12 + 35 * s), new(48 - 17 * s, 12 + 19 * s), new(48 + 17 * s, 12 + 19 * s) };
        Paint.FillCircle(t, 48 - 10 * s, 12 + 12 * s, 9 * s, Paint.NeonRed);
        Paint.FillCircle(t, 48 + 10 * s, 12 + 12 * s, 9 * s, Paint.NeonRed);
        Paint.FillPolygon(t, inner, Paint.NeonRed);
        Paint.FillCircle(t, 48 - 13 * s, 12 + 9 * s, 3.5f * s, Color.White.WithAlpha(0.6f));
        // "+n" in a badge at the lower right.
        Paint.FillRoundedRect(t, 44, 58, 50, 36, 12, Paint.Ink);
        Paint.FillRoundedRect(t, 47, 61, 44, 30, 10, Color.White);
        Paint.Line(t, 52, 76, 64, 76, 4, Paint.Ink);
        Paint.Line(t, 58, 70, 58, 82, 4, Paint.Ink);
        SegmentDigits.Draw(t, n, 70, 65, 14, 22, 4, Paint.Ink);
        return Paint.ToSprite(t, SymbolSize);
    }

    private static Sprite MakeFrame()
    {
        const int size = 128;
        var t = Paint.Create(size, size, "reel-frame");
        Paint.OutlineRoundedRect(t, 2, 2, size - 4, size - 4, 22, 9, Paint.Ink);
        Paint.OutlineRoundedRect(t, 5, 5, size - 10, size - 10, 19, 4, Paint.NeonYellow);
        return Paint.ToSprite(t, size);
    }

    /// <summary>Size of the reel's window in canvas pixels; the picture is drawn at exactly this size.</summary>
    public const int WindowWidth = 340, WindowHeight = 124;

    private static Sprite MakeWindow()
    {
        const int w = WindowWidth, h = WindowHeight;
        var t = Paint.Create(w, h, "reel-window");
        Paint.FillRoundedRect(t, 1, 1, w - 2, h - 2, 20, Paint.Ink);
        Paint.VerticalGradient(t, 5, 5, w - 10, h - 10, Color.FromHex("#0E0A1E"), Color.FromHex("#1E1540"));
        Paint.OutlineRoundedRect(t, 5, 5, w - 10, h - 10, 17, 2.5f, Paint.NeonMagenta.WithAlpha(0.9f));
        return Paint.ToSprite(t, 100);
    }

    private static Sprite MakeEnemy()
    {
        const int size = 108;
        var t = Paint.Create(size, size, "bonus-enemy");
        var c = size / 2f;
        Paint.Glow(t, c, c, 54, Paint.NeonYellow, 0.55f);
        Paint.FillCircle(t, c, c, 40, Paint.Ink);
        Paint.FillCircle(t, c, c, 35, CombatPalette.Gold);
        Paint.Ring(t, c, c, 35, 5, CombatPalette.GoldDark);
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            Paint.Line(t, c + MathF.Cos(a) * 30, c + MathF.Sin(a) * 30, c + MathF.Cos(a) * 34, c + MathF.Sin(a) * 34, 2.5f, Paint.Ink.WithAlpha(0.6f));
        }
        var star = Paint.Star(c, c, 25, 11, 5, -90);
        Paint.FillPolygon(t, star, Paint.Ink);
        var inner = Paint.Star(c, c, 20, 8.5f, 5, -90);
        Paint.FillPolygon(t, inner, Paint.NeonMagenta);
        Paint.FillCircle(t, c - 14, c - 16, 5, Color.White.WithAlpha(0.65f));
        return Paint.ToSprite(t, EnemyPixelsPerUnit);
    }
}
