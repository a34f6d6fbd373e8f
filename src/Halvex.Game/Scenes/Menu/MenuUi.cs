using Halvex.Game.Art;
using Halvex.Game.Art.Hud.Boosts;
using Halvex.Game.Art.Menu;

namespace Halvex.Game.Scenes.Menu;

/// <summary>The menu's widget shapes: neon buttons drawn at their size, dark cards, full-screen veils.</summary>
internal static class MenuUi
{
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null, float fontSize = 26, float captionShift = 0)
    {
        var go = UiBuild.Box(name, parent, anchor, position, size);
        var button = go.AddComponent<Button>(b =>
        {
            b.Sprite = HudPanelArt.ButtonFace((int)size.X, (int)size.Y);
            b.Color = color ?? Paint.NeonMagenta;
        });
        button.AddListener(onClick);
        // A caption moved aside for an icon keeps clear of it: its box ends where the icon's side begins.
        var captionBox = captionShift == 0 ? size : new Vector2(size.X - 2 * MathF.Abs(captionShift) - 12, size.Y);
        UiBuild.Label(name + " Text", go.Transform, caption, new(0.5f, 0.5f), new(captionShift, -2), captionBox, fontSize, color: Paint.TextOn(color ?? Paint.NeonMagenta));
        return button;
    }

    /// <summary>A dark card with a neon rim.</summary>
    public static Image Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? rim = null, bool raycast = true) =>
        UiBuild.Image(name, parent, HudPanelArt.Card((int)size.X, (int)size.Y, rim ?? Paint.NeonCyan), Color.White, anchor, position, size, raycast: raycast);

    /// <summary>A canvas covering the screen with a dark veil that takes every tap behind the panel.</summary>
    public static GameObject Overlay(string name, int sortingOrder, float veil = 0.82f)
    {
        var canvas = UiBuild.Canvas(name, sortingOrder);
        UiBuild.Image("Veil", canvas.Transform, null, Paint.Ink.WithAlpha(veil), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        return canvas;
    }

    /// <summary>A round close button marked with an ×.</summary>
    public static Button CloseButton(string name, Transform parent, Vector2 anchor, Vector2 position, Action onClick) =>
        Button(name, parent, "X", anchor, position, new(56, 52), onClick, Paint.NeonRed, 28);

    /// <summary>The advert icon on a buy button with its "no advert ready" cover as the icon's child.</summary>
    public static (GameObject Icon, GameObject Cover) AdIcon(Transform button, Vector2 anchor, Vector2 position)
    {
        var icon = UiBuild.Image("AdIcon", button, HudPanelArt.AdvertGlyph, Color.White, anchor, position, new(34, 26));
        var cover = UiBuild.Image("NoAdReady", icon.Transform, MenuArt.NoAdvert, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(38, 30));
        return (icon.GameObject, cover.GameObject);
    }
}
