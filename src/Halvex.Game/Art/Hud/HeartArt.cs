/*
 * Paints a heart in code on the first read of the property and keeps the sprite, so later reads,
 * including the lucky wheel's life prize, share one instance.
 */
namespace Halvex.Game.Art.Hud;

/// <summary>The heart icon of the hearts display.</summary>
public static class HeartArt
{
    private static Sprite? _heart;

    public static Sprite Heart => _heart ??= Make();

    private static Sprite Make()
    {
        var tex = Paint.Create(48, 44, "hud-heart");
        Span<Vector2> outline = stackalloc Vector2[] { new(24, 42), new(3, 20), new(3, 10), new(12, 3), new(24, 11), new(36, 3), new(45, 10), new(45, 20) };
        Paint.FillPolygon(tex, outline, Paint.Ink);
        // Two lobes and a triangle form the red heart, painted after the ink because later shapes
        // blend over earlier ones.
        Paint.FillCircle(tex, 14, 14, 9, Paint.NeonRed);
        Paint.FillCircle(tex, 34, 14, 9, Paint.NeonRed);
        Span<Vector2> body = stackalloc Vector2[] { new(24, 37), new(6, 19), new(42, 19) };
        Paint.FillPolygon(tex, body, Paint.NeonRed);
        Paint.FillCircle(tex, 12, 11, 3, Color.White.WithAlpha(0.6f));
        return Paint.ToSprite(tex, 48);
    }
}
