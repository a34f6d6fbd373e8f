namespace Halvex.Engine;

/// <summary>
/// Places the boxes of its object's active direct children each frame, before they are drawn or hit.
/// Children keep their own pivot (so scale tweens still work about it); their anchor becomes the
/// group's top-left corner and their position is set.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<UiRect> _items = new();

    /// <summary>Space in pixels kept free inside each edge of the group.</summary>
    public float Padding { get; set; }

    /// <summary>Where the children sit as a block inside the group.</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;

    internal void Arrange()
    {
        var own = GameObject.GetComponent<UiRect>();
        if (own is null) return;
        _items.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (go.GetComponent<UiRect>() is { } rect) _items.Add(rect);
        }
        if (_items.Count > 0) Place(_items, own.LayoutSize);
    }

    /// <summary>Sets the children's boxes inside a group of <paramref name="size"/> unscaled pixels.</summary>
    private protected abstract void Place(List<UiRect> items, Vector2 size);

    /// <summary>Puts a child's top-left corner at (x, y) from the group's top-left.</summary>
    private protected static void PlaceAt(UiRect rect, float x, float y, Vector2 size)
    {
        rect.Stretch = false;
        rect.Anchor = Vector2.Zero;
        rect.Size = size;
        rect.Position = new Vector2(x + rect.Pivot.X * size.X, y + rect.Pivot.Y * size.Y);
    }

    private protected float AlignX(float groupWidth, float contentWidth)
        => Padding + (groupWidth - 2 * Padding - contentWidth) * UiDraw.HorizontalFactor(ChildAlignment);

    private protected float AlignY(float groupHeight, float contentHeight)
        => Padding + (groupHeight - 2 * Padding - contentHeight) * UiDraw.VerticalFactor(ChildAlignment);
}

/// <summary>Stacks the children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the group's inner width.</summary>
    public bool ControlChildWidth { get; set; }

    private protected override void Place(List<UiRect> items, Vector2 size)
    {
        var total = Spacing * (items.Count - 1);
        for (var i = 0; i < items.Count; i++) total += items[i].Size.Y;
        var y = AlignY(size.Y, total);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var childSize = ControlChildWidth ? new Vector2(MathF.Max(0, size.X - 2 * Padding), item.Size.Y) : item.Size;
            PlaceAt(item, AlignX(size.X, childSize.X), y, childSize);
            y += childSize.Y + Spacing;
        }
    }
}

/// <summary>Lines the children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the group's inner height.</summary>
    public bool ControlChildHeight { get; set; }

    private protected override void Place(List<UiRect> items, Vector2 size)
    {
        var total = Spacing * (items.Count - 1);
        for (var i = 0; i < items.Count; i++) total += items[i].Size.X;
        var x = AlignX(size.X, total);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var childSize = ControlChildHeight ? new Vector2(item.Size.X, MathF.Max(0, size.Y - 2 * Padding)) : item.Size;
            PlaceAt(item, x, AlignY(size.Y, childSize.Y), childSize);
            x += childSize.X + Spacing;
        }
    }
}

/// <summary>Places the children in cells of one size, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 or less fits as many as the width takes.</summary>
    public int Columns { get; set; }

    private protected override void Place(List<UiRect> items, Vector2 size)
    {
        var columns = Columns;
        if (columns <= 0)
        {
            var step = CellSize.X + Spacing.X;
            columns = step > 0 ? Math.Max(1, (int)((size.X - 2 * Padding + Spacing.X) / step)) : 1;
        }
        var rows = (items.Count + columns - 1) / columns;
        var used = Math.Min(columns, items.Count);
        var x0 = AlignX(size.X, used * CellSize.X + (used - 1) * Spacing.X);
        var y0 = AlignY(size.Y, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        for (var i = 0; i < items.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            PlaceAt(items[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
