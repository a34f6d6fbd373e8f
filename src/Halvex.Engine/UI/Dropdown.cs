namespace Halvex.Engine;

/// <summary>
/// A drop-down: shows the chosen option; a click opens the list of <see cref="Options"/> on top of
/// everything (below the box, or above it when there is no room), and a click on an option picks it
/// and closes the list. While the list is open a press anywhere else only closes it.
/// </summary>
public class Dropdown : Widget
{
    private const float TextPadding = 10f;
    private int _value;

    /// <summary>The captions of the options, in order.</summary>
    public List<string> Options { get; } = new();

    /// <summary>Index of the chosen option; setting a new index raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = Constrain(value);
            if (v == _value) return;
            _value = v;
            RefreshShownValue();
            Raise(OnValueChanged, v);
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>A label that shows the chosen option's caption instead of the drop-down's own text.</summary>
    public Label? CaptionText { get; set; }

    public float FontSize { get; set; } = 28;
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color ItemColor { get; set; } = Color.White;
    public Color SelectedItemColor { get; set; } = new(0.75f, 0.85f, 1f);

    /// <summary>The list is open.</summary>
    public bool IsExpanded => World.Current?.Ui.OpenDropdown == this;

    /// <summary>The caption of the chosen option ("" when there are no options).</summary>
    public string SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] ?? "" : "";

    public event Action<int>? OnValueChanged;

    public void SetValueWithoutNotify(int value)
    {
        _value = Constrain(value);
        RefreshShownValue();
    }

    /// <summary>Shows the chosen caption again (after the options were changed).</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is { } caption) caption.Text = SelectedText;
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void Show()
    {
        if (Interactable && IsActiveAndEnabled) Ui.SetOpenDropdown(this);
    }

    public void Hide()
    {
        if (World.Current?.Ui is { } ui && ui.OpenDropdown == this) ui.SetOpenDropdown(null);
    }

    /// <summary>The box of option <paramref name="index"/> in the open list, on the canvas.</summary>
    public Rect GetItemRect(int index)
    {
        var box = Rect.ScreenRect;
        var height = box.Height;
        var total = Options.Count * height;
        var screenHeight = World.Require().ScreenHeight;
        var top = box.YMax + total <= screenHeight || box.Y - total < 0 ? box.YMax : box.Y - total;
        return new Rect(box.X, top + index * height, box.Width, height);
    }

    /// <summary>The option under the point in the open list, or −1.</summary>
    internal int ItemAt(Vector2 screen)
    {
        for (var i = 0; i < Options.Count; i++)
            if (GetItemRect(i).Contains(screen)) return i;
        return -1;
    }

    internal void Pick(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override bool HandlesPointer => true;

    protected internal override void OnPointerUp(Vector2 screen, bool over)
    {
        if (over && Interactable) Show();
    }

    protected internal override void OnDisable() => Hide();

    private int Constrain(int value) => Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    protected internal override void Render(DrawList list)
    {
        var box = Rect.ScreenRect;
        var scale = Rect.DrawScale;
        UiDraw.Rect(list, box, Interactable ? Color : Color * new Color(0.78f, 0.78f, 0.78f, 0.5f));
        if (CaptionText is { } caption) caption.Text = SelectedText;
        else
        {
            var padding = TextPadding * scale.X;
            var captionBox = new Rect(box.X + padding, box.Y, MathF.Max(0, box.Width - 2 * padding - box.Height * 0.5f), box.Height);
            UiDraw.Text(list, SelectedText, captionBox, FontSize * scale.Y, TextColor, TextAlign.MiddleLeft);
        }
        DrawArrow(list, box, IsExpanded);
    }

    /// <summary>A small triangle at the right end, built from stacked bars (pointing up while open).</summary>
    private void DrawArrow(DrawList list, Rect box, bool up)
    {
        var width = box.Height * 0.4f;
        var cx = box.XMax - TextPadding - width / 2;
        const int steps = 5;
        var barHeight = width / 2 / steps;
        var top = box.Center.Y - width / 4;
        for (var i = 0; i < steps; i++)
        {
            var w = width * (steps - i) / steps;
            var row = up ? steps - 1 - i : i;
            UiDraw.Rect(list, new Rect(cx - w / 2, top + row * barHeight, w, barHeight), TextColor);
        }
    }

    /// <summary>Draws the open list; called by the widget system after every canvas, so it is on top.</summary>
    internal void RenderList(DrawList list)
    {
        if (Options.Count == 0) return;
        var first = GetItemRect(0);
        var last = GetItemRect(Options.Count - 1);
        var frame = new Rect(first.X - 2, first.Y - 2, first.Width + 4, last.YMax - first.Y + 4);
        UiDraw.Rect(list, frame, new Color(0, 0, 0, 0.6f));
        var scale = Rect.DrawScale;
        for (var i = 0; i < Options.Count; i++)
        {
            var item = GetItemRect(i);
            UiDraw.Rect(list, item, i == _value ? SelectedItemColor : ItemColor);
            var padding = TextPadding * scale.X;
            UiDraw.Text(list, Options[i] ?? "", new Rect(item.X + padding, item.Y, MathF.Max(0, item.Width - 2 * padding), item.Height), FontSize * scale.Y, TextColor, TextAlign.MiddleLeft);
        }
    }
}
