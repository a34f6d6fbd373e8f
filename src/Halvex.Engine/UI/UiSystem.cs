namespace Halvex.Engine;

/// <summary>
/// The canvas widgets of one world. Each frame it lays out and orders the widgets (canvases by
/// sorting order, widgets in tree order, parents first), routes the pointer to the topmost widget
/// under it, feeds the keyboard to the focused text input and draws everything over the world.
/// Only active, enabled widgets under enabled canvases take part. Steady frames allocate nothing.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Widget> _drawOrder = new(256);
    private int _canvasSequence;
    private Widget? _pressed;
    private bool _pressedOver;
    private InputField? _focused;
    private Dropdown? _openDropdown;
    private int _listPress = -1;
    private bool _listPressActive;

    private static readonly Comparison<Canvas> ByDrawOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    internal UiSystem(World world) => World = world;

    internal World World { get; }

    /// <summary>Changes whenever boxes must be recomputed (every pass, and after any layout change).</summary>
    internal int Stamp { get; private set; }

    /// <summary>
    /// Size of every label's text relative to its font size (1 = as laid out); a player who needs
    /// bigger text sets it, and layouts rebuild at the next draw. Kept between scenes.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }
    private float _textScale = 1f;

    /// <summary>The modal screens: one on screen at a time, the others waiting in order.</summary>
    public ModalQueue Modals { get; } = new();

    /// <summary>The text input that takes the keyboard, or null.</summary>
    public InputField? FocusedInput => _focused is { IsDestroyed: false } f ? f : null;

    /// <summary>The drop-down whose list is open, or null.</summary>
    public Dropdown? OpenDropdown => _openDropdown;

    /// <summary>Widgets that take part this frame, in draw order (for tools and tests).</summary>
    public IReadOnlyList<Widget> DrawOrder => _drawOrder;

    internal void Invalidate() => Stamp++;

    /// <summary>Orders and lays out the widgets as the next pass would (tools that read the tree between frames).</summary>
    internal void Refresh() => PrepareFrame();

    /// <summary>The canvases, in the draw order of the last pass.</summary>
    internal IReadOnlyList<Canvas> CanvasesInDrawOrder => _canvases;

    internal void AddCanvas(Canvas canvas)
    {
        canvas.Sequence = ++_canvasSequence;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Routes this frame's pointer and keys to the widgets; sets "pointer over an interface element".</summary>
    internal void ProcessInput(InputState input)
    {
        PrepareFrame();
        if (_openDropdown is { } open && !open.IsActiveAndEnabled) _openDropdown = null;
        if (_pressed is not null && !_pressed.IsActiveAndEnabled) _pressed = null;

        var position = input.PointerPosition;
        var hit = input.PointerInside ? HitTest(position) : null;
        var handler = hit is null ? null : FindHandler(hit);
        _pressedOver = _pressed is not null && handler == _pressed;

        if (input.PointerDown) PointerDown(position, handler, input.PointerInside);
        else if (input.PointerHeld && _pressed is not null) _pressed.OnPointerDrag(position);

        if (input.PointerUp) PointerUp(position, handler);

        // An open list blocks the whole screen, like a modal: a press anywhere closes it.
        input.PointerOverUi = hit is not null || _openDropdown is not null || _listPressActive || (_pressed is not null && input.PointerHeld);

        if (_focused is { } focused)
        {
            if (!focused.IsActiveAndEnabled || !focused.Interactable) SetFocus(null);
            else focused.ProcessKeys(input);
        }
        if (_focused is null) ProcessControls(input);
    }

    // ---- keyboard and gamepad: Tab moves a focus ring over the buttons, Enter presses, Esc goes back ----

    private Button? _keyFocus;

    /// <summary>
    /// Name beginnings of the buttons the Back control presses: the first that matches a reachable
    /// button wins, topmost first. Panels' close buttons are named "Close…"; the game adds its own (pause,
    /// resume) to its world's list.
    /// </summary>
    public List<string> BackButtonNames { get; } = ["Close"];

    /// <summary>The button the focus ring is on, if it is still there to press.</summary>
    public Button? KeyboardFocus => _keyFocus is { } b && IsReachable(b) ? b : null;

    /// <summary>
    /// Whether the arrow keys move the focus ring now (the game says no while they steer the ship).
    /// Null: always.
    /// </summary>
    public Func<bool>? ArrowsMoveFocus { get; set; }

    /// <summary>Raised when the Back control finds no close button to press (the menu then asks whether to quit).</summary>
    public event Action? BackUnclaimed;

    private void ProcessControls(InputState input)
    {
        if (input.PointerDown) _keyFocus = null; // the mouse took over: no ring
        if (Controls.Pressed(input, Control.NextButton)) MoveKeyFocus(backwards: input.GetKey(Key.Shift));
        if (ArrowsMoveFocus?.Invoke() != false)
        {
            if (input.GetKeyDown(Key.Left)) MoveKeyFocus(new Vector2(-1, 0));
            if (input.GetKeyDown(Key.Right)) MoveKeyFocus(new Vector2(1, 0));
            if (input.GetKeyDown(Key.Up)) MoveKeyFocus(new Vector2(0, -1));
            if (input.GetKeyDown(Key.Down)) MoveKeyFocus(new Vector2(0, 1));
        }
        if (Controls.Pressed(input, Control.Confirm) && KeyboardFocus is { } focus) focus.Click();
        if (Controls.Pressed(input, Control.Back) && !PressBack()) BackUnclaimed?.Invoke();
    }

    private void MoveKeyFocus(bool backwards)
    {
        var buttons = ReadingOrder(FocusableButtons().ToList());
        if (buttons.Count == 0) { _keyFocus = null; return; }
        var at = KeyboardFocus is { } current ? buttons.IndexOf(current) : -1;
        if (backwards) _keyFocus = buttons[at < 0 ? buttons.Count - 1 : (at - 1 + buttons.Count) % buttons.Count];
        else _keyFocus = buttons[(at + 1) % buttons.Count];
    }

    /// <summary>
    /// Moves the ring to the nearest button that way from the focused one: its centre must lie ahead,
    /// and sideways distance counts double, so a button straight ahead beats a nearer one off to the side.
    /// Without a ring the first button in reading order takes it.
    /// </summary>
    private void MoveKeyFocus(Vector2 direction)
    {
        if (KeyboardFocus is not { } current)
        {
            MoveKeyFocus(backwards: false);
            return;
        }
        var from = current.Rect.ScreenRect.Center;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in FocusableButtons())
        {
            if (b == current) continue;
            var offset = b.Rect.ScreenRect.Center - from;
            var ahead = Vector2.Dot(offset, direction);
            if (ahead < 1f) continue;
            var sideways = MathF.Abs(direction.X != 0 ? offset.Y : offset.X);
            var score = ahead + 2 * sideways;
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        if (best is not null) _keyFocus = best;
    }

    private IEnumerable<Button> FocusableButtons()
    {
        foreach (var b in ReachableButtons())
            if (b.Focusable) yield return b;
    }

    // Rows top to bottom (buttons less than a row's tolerance apart in height share it), left to right in a row.
    private static List<Button> ReadingOrder(List<Button> buttons)
    {
        const float rowTolerance = 12f;
        var byHeight = buttons.OrderBy(b => b.Rect.ScreenRect.Y).ToList();
        var ordered = new List<Button>(buttons.Count);
        for (var i = 0; i < byHeight.Count;)
        {
            var rowTop = byHeight[i].Rect.ScreenRect.Y;
            var j = i;
            while (j < byHeight.Count && byHeight[j].Rect.ScreenRect.Y - rowTop < rowTolerance) j++;
            ordered.AddRange(byHeight.GetRange(i, j - i).OrderBy(b => b.Rect.ScreenRect.X));
            i = j;
        }
        return ordered;
    }

    private bool PressBack()
    {
        var reachable = ReachableButtons().ToList();
        foreach (var prefix in BackButtonNames)
        {
            for (var i = reachable.Count - 1; i >= 0; i--)
            {
                if (!reachable[i].Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                reachable[i].Click();
                return true;
            }
        }
        return false;
    }

    private IEnumerable<Button> ReachableButtons()
    {
        PrepareFrame();
        foreach (var w in _drawOrder)
            if (w is Button b && IsReachable(b)) yield return b;
    }

    // Shown, pressable and not covered by something in front at its centre.
    private bool IsReachable(Button b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) return false;
        var box = b.Rect.ScreenRect;
        if (box.Width <= 0 || box.Height <= 0) return false;
        var hit = HitTest(box.Center);
        return hit is not null && FindHandler(hit) == b;
    }

    private static readonly Color FocusRingColor = Color.FromHex("#FFE53D");

    private void RenderFocusRing(DrawList list)
    {
        if (KeyboardFocus is not { } b) return;
        var r = b.Rect.ScreenRect;
        const float t = 3f, gap = 3f;
        var (x, y, w, h) = (r.X - gap - t, r.Y - gap - t, r.Width + 2 * (gap + t), r.Height + 2 * (gap + t));
        list.AddRect(new Rect(x, y, w, t), FocusRingColor, overlay: true);
        list.AddRect(new Rect(x, y + h - t, w, t), FocusRingColor, overlay: true);
        list.AddRect(new Rect(x, y + t, t, h - 2 * t), FocusRingColor, overlay: true);
        list.AddRect(new Rect(x + w - t, y + t, t, h - 2 * t), FocusRingColor, overlay: true);
    }

    /// <summary>Adds the canvases' draw commands after the world's.</summary>
    internal void Render(DrawList list)
    {
        PrepareFrame();
        for (var i = 0; i < _drawOrder.Count; i++)
        {
            try { _drawOrder[i].Render(list); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (_openDropdown is { } open && open.IsActiveAndEnabled)
        {
            try { open.RenderList(list); }
            catch (Exception e) { Debug.LogException(e); }
        }
        RenderFocusRing(list);
    }

    /// <summary>The topmost widget under the point that takes the pointer, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var w = _drawOrder[i];
            if (w.RaycastTarget && w.HitTest(screen)) return w;
        }
        return null;
    }

    internal bool IsPressed(Widget w) => _pressed == w && _pressedOver;

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to nobody); the field losing it ends its edit.</summary>
    internal void SetFocus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.LoseFocus();
        field?.GainFocus();
    }

    internal void SetOpenDropdown(Dropdown? dropdown) => _openDropdown = dropdown;

    private void PointerDown(Vector2 position, Widget? handler, bool inside)
    {
        if (_openDropdown is { } open)
        {
            SetFocus(null);
            _listPress = inside ? open.ItemAt(position) : -1;
            _listPressActive = true;
            if (_listPress < 0) open.Hide();
            return;
        }
        SetFocus(handler is InputField { Interactable: true } field ? field : null);
        _pressed = handler;
        _pressedOver = handler is not null;
        handler?.OnPointerDown(position);
    }

    private void PointerUp(Vector2 position, Widget? handler)
    {
        if (_listPressActive)
        {
            _listPressActive = false;
            var index = _listPress;
            _listPress = -1;
            if (_openDropdown is { } open && index >= 0 && open.ItemAt(position) == index) open.Pick(index);
            return;
        }
        var pressed = _pressed;
        _pressed = null;
        _pressedOver = false;
        pressed?.OnPointerUp(position, handler == pressed);
    }

    /// <summary>The widget that handles presses on <paramref name="hit"/>: itself or the nearest parent that does.</summary>
    internal static Widget? FindHandler(Widget hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Widget { HandlesPointer: true, Enabled: true, IsDestroyed: false } w) return w;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>Starts a pass: boxes are recomputed, layout groups place their children, widgets are ordered.</summary>
    private void PrepareFrame()
    {
        Invalidate();
        _drawOrder.Clear();
        _canvases.Sort(ByDrawOrder);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.Enabled || canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy || !ParentCanvasesEnabled(canvas)) continue;
            Collect(canvas.GameObject, true);
        }
    }

    private static bool ParentCanvasesEnabled(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: false }) return false;
        return true;
    }

    private void Collect(GameObject go, bool isCanvasRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (!isCanvasRoot && go.GetComponent<Canvas>() is not null) return; // a nested canvas draws in its own slot
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup { Enabled: true, IsDestroyed: false } group:
                    group.Arrange();
                    break;
                case Widget { Enabled: true, IsDestroyed: false } widget:
                    _drawOrder.Add(widget);
                    break;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject, false);
    }
}
