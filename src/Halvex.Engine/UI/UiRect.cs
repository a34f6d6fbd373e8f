namespace Halvex.Engine;

/// <summary>
/// Where a widget sits, relative to the nearest parent <see cref="UiRect"/> (else the whole canvas):
/// the pivot (a point of the widget's own box) is placed <see cref="Position"/> pixels from the anchor
/// (a point of the parent's box). <see cref="Stretch"/> fills the parent instead. The object's
/// <c>LocalScale</c> scales the box about its pivot, and the scale carries down to the children.
/// The object's z turn turns the box about its pivot (children turn with it); the box itself is kept
/// unturned, placed so its pivot lies where the turned parents put it.
/// The computed box is cached and only recomputed once per frame or after a change.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _size = new(100, 100);
    private bool _stretch;
    private UiSystem? _ui;
    private int _stamp = -1;
    private Rect _screenRect;
    private Vector2 _scale = Vector2.One;
    private Vector2 _pivotPoint;
    private float _rotation;

    /// <summary>
    /// A new object under <paramref name="parent"/> whose box hangs by its <paramref name="pivot"/> from
    /// the parent's <paramref name="anchor"/>, <paramref name="position"/> pixels off, or fills it when
    /// <paramref name="stretch"/> is set: the common first step of building a widget.
    /// </summary>
    public static GameObject Place(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        go.AddComponent<UiRect>(r =>
        {
            r.Anchor = anchor;
            r.Pivot = pivot;
            r.Position = position;
            r.Size = size;
            r.Stretch = stretch;
        });
        return go;
    }

    /// <summary>Point of the parent box the widget hangs from, 0..1 per axis; (0, 0) is the top-left.</summary>
    public Vector2 Anchor { get => _anchor; set => Set(ref _anchor, value); }

    /// <summary>Point of the widget's own box that sits on the anchor (plus <see cref="Position"/>), 0..1 per axis.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset in pixels of the pivot from the anchor point (y down).</summary>
    public Vector2 Position { get => _position; set => Set(ref _position, value); }

    /// <summary>Size in pixels (before scale).</summary>
    public Vector2 Size { get => _size; set => Set(ref _size, value); }

    /// <summary>Fill the parent box; <see cref="Position"/> and <see cref="Size"/> are then ignored.</summary>
    public bool Stretch
    {
        get => _stretch;
        set
        {
            if (_stretch == value) return;
            _stretch = value;
            Ui?.Invalidate();
        }
    }

    /// <summary>The box on the canvas, in canvas pixels (origin top-left, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return _screenRect;
        }
    }

    /// <summary>The scale this box is drawn at: its own scale times its parents'.</summary>
    internal Vector2 DrawScale
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>Where the pivot lies on the canvas; pictures turn about it.</summary>
    internal Vector2 PivotPoint
    {
        get
        {
            Refresh();
            return _pivotPoint;
        }
    }

    /// <summary>Turn of the box on screen, degrees clockwise (the object's and its parents' z turns).</summary>
    public float ScreenRotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
    }

    /// <summary>Size in unscaled pixels, as children and layout groups see it.</summary>
    internal Vector2 LayoutSize
    {
        get
        {
            if (IsCanvasRoot) return CanvasSize;
            if (!_stretch) return _size;
            return FindParentRect()?.LayoutSize ?? CanvasSize;
        }
    }

    /// <summary>Is the canvas point inside the (turned) box?</summary>
    public bool Contains(Vector2 screen)
    {
        var rect = ScreenRect;
        if (_rotation == 0f) return rect.Contains(screen);
        return rect.Contains(_pivotPoint + Mathf.Rotate(screen - _pivotPoint, -_rotation));
    }

    internal override void OnAttached() => _ui = World.Require().Ui;

    private UiSystem? Ui => _ui ??= World.Current?.Ui;

    private bool IsCanvasRoot => GameObject.GetComponent<Canvas>() is not null;

    private Vector2 CanvasSize => Ui is { } ui ? new Vector2(ui.World.ScreenWidth, ui.World.ScreenHeight) : new Vector2(540, 960);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Ui?.Invalidate();
    }

    private void Refresh()
    {
        var ui = Ui;
        if (ui is null || _stamp == ui.Stamp) return;
        Compute();
        _stamp = ui.Stamp;
    }

    /// <summary>The nearest UiRect on a parent object; null when the parent chain reaches a canvas or the top first.</summary>
    private UiRect? FindParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.GameObject.GetComponent<UiRect>();
            if (rect is not null) return rect;
            if (t.GameObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private void Compute()
    {
        var canvas = CanvasSize;
        if (IsCanvasRoot)
        {
            _screenRect = new Rect(0, 0, canvas.X, canvas.Y);
            _scale = Vector2.One;
            _pivotPoint = canvas * _pivot;
            _rotation = 0;
            return;
        }

        Rect parent;
        Vector2 parentScale;
        Vector2 parentPivot = default;
        var parentRotation = 0f;
        if (FindParentRect() is { } p)
        {
            parent = p.ScreenRect;
            parentScale = p.DrawScale;
            parentPivot = p.PivotPoint;
            parentRotation = p.ScreenRotation;
        }
        else
        {
            parent = new Rect(0, 0, canvas.X, canvas.Y);
            parentScale = Vector2.One;
        }

        var local = Transform.LocalScale;
        var own = new Vector2(MathF.Abs(local.X), MathF.Abs(local.Y));
        _scale = parentScale * own;

        Vector2 pivotPoint, size;
        if (_stretch)
        {
            pivotPoint = new Vector2(parent.X + _pivot.X * parent.Width, parent.Y + _pivot.Y * parent.Height);
            size = new Vector2(parent.Width * own.X, parent.Height * own.Y);
        }
        else
        {
            var anchorPoint = new Vector2(parent.X + _anchor.X * parent.Width, parent.Y + _anchor.Y * parent.Height);
            pivotPoint = anchorPoint + _position * parentScale;
            size = new Vector2(MathF.Abs(_size.X) * _scale.X, MathF.Abs(_size.Y) * _scale.Y);
        }
        // Turned parents carry the pivot round their own pivot; transforms turn counter-clockwise, the screen y runs down.
        if (parentRotation != 0f) pivotPoint = parentPivot + Mathf.Rotate(pivotPoint - parentPivot, parentRotation);
        _rotation = parentRotation - Transform.LocalRotation;
        _pivotPoint = pivotPoint;
        _screenRect = new Rect(pivotPoint.X - _pivot.X * size.X, pivotPoint.Y - _pivot.Y * size.Y, size.X, size.Y);
    }
}
