namespace Halvex.Engine;

/// <summary>
/// Base of the visible widgets. Every widget has a <see cref="UiRect"/> (added when the widget is
/// added, if the object has none) and is drawn by the canvas above it, parents before children.
/// Widgets with <see cref="RaycastTarget"/> take the pointer; the press goes to the nearest widget
/// that handles the pointer (a button, slider, text input or drop-down) on that object or its parents.
/// Pictures (images, button backgrounds) turn with the object's z turn; text is placed but drawn upright.
/// </summary>
public abstract class Widget : Behaviour
{
    private UiRect? _rect;

    /// <summary>Tint of the widget (text colour for labels).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The widget takes the pointer (and so hides what is under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget's box.</summary>
    public UiRect Rect => _rect is { IsDestroyed: false } r ? r : _rect = GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    internal override void OnAttached() => _rect = GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>The world's widget system (pointer, focus and the open drop-down list).</summary>
    internal UiSystem Ui => World.Require().Ui;

    /// <summary>Adds this widget's draw commands (canvas overlay) for the frame.</summary>
    protected internal abstract void Render(DrawList list);

    /// <summary>True for widgets that react to presses; presses on other widgets bubble up to them.</summary>
    protected internal virtual bool HandlesPointer => false;

    /// <summary>Is the screen point on this widget?</summary>
    protected internal virtual bool HitTest(Vector2 screen) => Rect.Contains(screen);

    /// <summary>The pointer went down on this widget.</summary>
    protected internal virtual void OnPointerDown(Vector2 screen) { }

    /// <summary>The pointer moved while held after going down on this widget.</summary>
    protected internal virtual void OnPointerDrag(Vector2 screen) { }

    /// <summary>The pointer came up after going down on this widget; <paramref name="over"/>: still over it.</summary>
    protected internal virtual void OnPointerUp(Vector2 screen, bool over) { }

    /// <summary>The pointer is held on this widget and still over it (buttons show their pressed tint).</summary>
    protected bool IsPressed => Ui.IsPressed(this);

    /// <summary>Calls an event handler; a failing handler is logged and does not break the frame.</summary>
    internal static void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Raise<T>(Action<T>? handler, T value)
    {
        if (handler is null) return;
        try { handler(value); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
