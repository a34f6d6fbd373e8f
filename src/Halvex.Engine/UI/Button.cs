namespace Halvex.Engine;

/// <summary>
/// A button: draws its background like an <see cref="Image"/> (tinted while pressed or disabled) and
/// fires <see cref="OnClick"/> when pressed and released over it while interactable.
/// </summary>
public class Button : Widget
{
    /// <summary>Background picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Only an interactable button clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard's focus ring stops here (false for a button shown locked, which a press would not open).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Tint while held down.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool PreserveAspect { get; set; }

    public event Action? OnClick;

    public void AddListener(Action listener) => OnClick += listener;

    public void RemoveListener(Action listener) => OnClick -= listener;

    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Clicks the button from code (only when interactable).</summary>
    public void Click()
    {
        if (Interactable) Raise(OnClick);
    }

    protected internal override bool HandlesPointer => true;

    protected internal override void OnPointerUp(Vector2 screen, bool over)
    {
        if (over) Click();
    }

    protected internal override void Render(DrawList list)
    {
        var tint = !Interactable ? DisabledColor : IsPressed ? PressedColor : Color.White;
        var box = Rect.ScreenRect;
        if (PreserveAspect && Sprite is { } sprite) box = UiDraw.FitAspect(box, sprite);
        UiDraw.Picture(list, Sprite, box, Color * tint, Rect.PivotPoint, Rect.ScreenRotation);
    }
}
