/*
 * Builds canvas widgets in code. Canvas makes a root object without a parent; Box makes an object
 * under a given parent and has Place set its rectangle; Label, Image and Button each start from a
 * Box and add their component to it. Those three hand back the component, not the object, so
 * callers go through its GameObject to nest or hide it.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;

namespace Halvex.Game.Scenes;

/// <summary>Small helpers that build canvas widgets with their box set, for the scene builders.</summary>
internal static class UiBuild
{
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        go.AddComponent<UiRect>(r => r.Stretch = true);
        return go;
    }

    /// <summary>An empty box under <paramref name="parent"/>.</summary>
    public static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        go.AddComponent<UiRect>(r => Place(r, anchor, position, size, stretch));
        return go;
    }

    public static Label Label(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var go = Box(name, parent, anchor, position, size);
        return go.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = align;
            l.Bold = true;
            // Null stands for the HUD text colour, so a caller passes a colour only to depart from
            // it.
            l.Color = color ?? HudArt.Text;
        });
    }

    public static Image Image(string name, Transform parent, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool stretch = false, bool raycast = false)
    {
        var go = Box(name, parent, anchor, position, size, stretch);
        return go.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
            i.RaycastTarget = raycast;
        });
    }

    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var go = Box(name, parent, anchor, position, size);
        var button = go.AddComponent<Button>(b =>
        {
            b.Sprite = HudArt.Panel;
            b.Color = Paint.NeonMagenta;
        });
        button.AddListener(onClick);
        // The caption is a child as large as the button and centred in it, so it can be found with
        // GetComponentInChildren and moves with the button.
        Label(name + " Text", go.Transform, caption, new(0.5f, 0.5f), Vector2.Zero, size, 30);
        return button;
    }

    private static void Place(UiRect r, Vector2 anchor, Vector2 position, Vector2 size, bool stretch)
    {
        r.Anchor = anchor;
        // Pivot follows anchor, so position is the offset between the same point of parent and
        // box: anchor (0.5, 0) with position (0, 220) sets the two bottom centres 220 apart.
        r.Pivot = anchor;
        r.Position = position;
        r.Size = size;
        r.Stretch = stretch;
    }
}
