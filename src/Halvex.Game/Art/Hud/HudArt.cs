namespace Halvex.Game.Art.Hud;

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
