namespace Halvex.Game.Art.Hud.Completion;

/// <summary>The twelve token pictures that fall behind the menu: coins in six neon colours, each with one of two marks.</summary>
public static class MenuTokenArt
{
    public const int Count = 12;
    private static Sprite[]? _tokens;

    private static readonly Color[] Colours =
    [
        Paint.NeonYellow, Paint.NeonCyan, Paint.NeonMagenta, Paint.NeonLime, Paint.NeonOrange, Paint.NeonViolet,
    ];

    public static Sprite[] Tokens => _tokens ??= Enumerable.Range(0, Count).Select(PaintToken).ToArray();

    private static Sprite PaintToken(int index)
    {
        const int s = 96;
        var t = Paint.Create(s, s, "menu-token-" + index);
        var main = Colours[index % Colours.Length];
        Paint.FillCircle(t, 48, 48, 46, Paint.Ink);
        Paint.FillCircle(t, 48, 48, 40, main);
        Paint.Ring(t, 48, 48, 32, 4, Paint.Ink.WithAlpha(0.55f));
        if (index < Colours.Length)
        {
            // A chip mark: a square die with pins.
            Paint.FillRect(t, 36, 36, 24, 24, Paint.Ink.WithAlpha(0.75f));
            for (var i = 0; i < 3; i++)
            {
                Paint.FillRect(t, 39 + i * 8, 28, 3, 8, Paint.Ink.WithAlpha(0.75f));
                Paint.FillRect(t, 39 + i * 8, 60, 3, 8, Paint.Ink.WithAlpha(0.75f));
            }
        }
        else
        {
            // A lightning mark.
            Span<Vector2> bolt = [new(52, 24), new(34, 52), new(47, 52), new(42, 72), new(62, 42), new(49, 42)];
            Paint.FillPolygon(t, bolt, Paint.Ink.WithAlpha(0.8f));
        }
        Paint.FillCircle(t, 34, 32, 6, Color.White.WithAlpha(0.45f));
        // Five units across before the token's own scale (0.06 to 0.3).
        return Paint.ToSprite(t, 96 / 5f);
    }
}
