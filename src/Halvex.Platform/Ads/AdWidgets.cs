/*
 * Builds the canvas objects that advert views are made of. Root makes the top-level canvas, and
 * the other builders hang widgets under a parent transform, each going through Box for placement
 * before adding its own component. No state is kept between calls, so whoever receives an object
 * has to keep hold of it.
 */
namespace Halvex.Platform.Ads;

/// <summary>Small builders for the advert views' widgets (canvas pixels, origin top-left, y down).</summary>
internal static class AdWidgets
{
    public static readonly Color Backdrop = new(0.02f, 0.01f, 0.06f, 1f);
    public static readonly Color Ink = Color.FromHex("#0B0716");
    public static readonly Color Badge = Color.FromHex("#FFE53D");
    public static readonly Color Muted = new(0.7f, 0.7f, 0.8f);

    /// <summary>
    /// The canvas survives scene changes, so it stays until something destroys it explicitly.
    /// </summary>
    public static GameObject Root(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        go.AddComponent<UiRect>(r => r.Stretch = true);
        return go;
    }

    public static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        UiRect.Place(name, parent, anchor, pivot, position, size);

    /// <summary>
    /// Aspect is preserved only when a sprite is given; without one the colour fills the whole box.
    /// Pointer blocking is off unless asked for, so decoration does not take clicks meant for
    /// widgets beneath it.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, bool blocksPointer = false)
        => Box(name, parent, anchor, pivot, position, size).AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.PreserveAspect = sprite is not null;
            i.RaycastTarget = blocksPointer;
        });

    public static Label Label(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
        => Box(name, parent, anchor, pivot, position, size).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = align;
            l.Bold = true;
            l.Wrap = true;
        });

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, string caption, float fontSize, Color captionColor, Action onClick)
    {
        var box = Box(name, parent, anchor, pivot, position, size);
        var button = box.AddComponent<Button>(b => b.Color = color);
        button.AddListener(onClick);
        // Centred anchor and pivot with zero offset make the caption cover its button exactly: a
        // 200 by 60 button gets a 200 by 60 caption, and long text wraps inside it.
        Label(name + " Caption", box.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, captionColor);
        return button;
    }
}
