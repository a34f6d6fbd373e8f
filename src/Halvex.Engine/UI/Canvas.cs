namespace Halvex.Engine;

/// <summary>
/// A screen canvas: the root of a tree of widgets drawn over the world, in canvas pixels of the
/// 540×960 playfield (origin top-left, y down). Canvases draw in order of <see cref="SortingOrder"/>
/// (then creation); the higher one is on top and is hit-tested first.
/// </summary>
public sealed class Canvas : Component
{
    internal int Sequence;

    /// <summary>Higher draws on top and takes the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A disabled canvas neither draws nor takes the pointer.</summary>
    public bool Enabled { get; set; } = true;

    internal override void OnAttached() => World.Require().Ui.AddCanvas(this);
    internal override void OnRemoved() => World.Current?.Ui.RemoveCanvas(this);
}
