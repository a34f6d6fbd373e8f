namespace Halvex.Game;

/// <summary>Pictures of the game scene's HUD and loading panel, in the shared neon style.</summary>
public static class HudArt
{
    private static Sprite? _coin;
    private static Sprite? _panel;

    /// <summary>The coin beside the coin counter: a gold disc with a dark outline and a chip mark.</summary>
    public static Sprite Coin => _coin ??= MakeCoin();

    /// <summary>A dark rounded panel with a neon rim, stretched behind labels.</summary>
    public static Sprite Panel => _panel ??= MakePanel();

    public static readonly Color Text = Color.FromHex("#F4F0FF");
    public static readonly Color Dim = Color.FromHex("#0B0716").WithAlpha(0.85f);

    private static Sprite MakeCoin()
    {
        var tex = Paint.Create(48, 48, "hud-coin");
        Paint.FillCircle(tex, 24, 24, 22, Paint.Ink);
        Paint.FillCircle(tex, 24, 24, 18.5f, Paint.NeonYellow);
        Paint.Ring(tex, 24, 24, 14, 2.5f, Paint.NeonOrange);
        Paint.FillRect(tex, 19, 19, 10, 10, Paint.NeonOrange);
        return Paint.ToSprite(tex, 48);
    }

    private static Sprite MakePanel()
    {
        var tex = Paint.Create(96, 96, "hud-panel");
        Paint.FillRoundedRect(tex, 1, 1, 94, 94, 18, Paint.Ink);
        Paint.FillRoundedRect(tex, 4, 4, 88, 88, 15, Paint.Night);
        Paint.OutlineRoundedRect(tex, 4, 4, 88, 88, 15, 2.5f, Paint.NeonCyan.WithAlpha(0.8f));
        return Paint.ToSprite(tex, 96);
    }
}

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
        Paint.FillCircle(tex, 14, 14, 9, Paint.NeonRed);
        Paint.FillCircle(tex, 34, 14, 9, Paint.NeonRed);
        Span<Vector2> body = stackalloc Vector2[] { new(24, 37), new(6, 19), new(42, 19) };
        Paint.FillPolygon(tex, body, Paint.NeonRed);
        Paint.FillCircle(tex, 12, 11, 3, Color.White.WithAlpha(0.6f));
        return Paint.ToSprite(tex, 48);
    }
}
