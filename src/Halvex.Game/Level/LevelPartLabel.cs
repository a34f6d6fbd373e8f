namespace Halvex.Game.Level;

/// <summary>
/// A small text in the world at its object's position: the level part's index in a corner of the
/// part, so a designer playing can tell which part is on screen. It always holds the index; it is
/// drawn only when <see cref="Shown"/> is set, as to a player a stray number reads as debug output.
/// </summary>
public sealed class LevelPartLabel : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Drawn in the world (for level designers); off in play.</summary>
    public bool Shown { get; set; }
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.18f);
    /// <summary>Text height in world units.</summary>
    public float Height { get; set; } = 0.8f;

    protected override void Render(DrawList list, in CameraView view)
    {
        if (!Shown || Text.Length == 0) return;
        var at = view.WorldToScreen(Transform.Position);
        var px = Height * view.PixelsPerUnit;
        list.AddText(Text, new Rect(at.X - px * 2, at.Y - px * 0.5f, px * 4, px), px, Color, TextAlign.MiddleCenter, overlay: false);
    }
}
