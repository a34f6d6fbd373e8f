namespace Halvex.Engine;

public enum DrawKind : byte
{
    /// <summary>A textured quad (a sprite or a widget picture).</summary>
    Sprite,
    /// <summary>A filled rectangle of one colour.</summary>
    Rect,
    /// <summary>A line of text laid into a box.</summary>
    Text,
}

public enum TextAlign : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing to draw this frame, in screen pixels of the playfield (origin top-left, y down). The
/// destination box is placed so that <see cref="Origin"/> (pixels inside the box) lands on
/// <see cref="Position"/>, and it is turned clockwise by <see cref="Rotation"/> degrees about that point.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;
    /// <summary>Pixel region of the texture to draw; a negative width or height mirrors it.</summary>
    public Rect Source;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>True for the canvas (widgets), false for the world.</summary>
    public bool Overlay;
}

/// <summary>The frame's draw commands in painting order: the world's sprites by layer and order, then the canvas.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[1024];

    public int Count { get; private set; }

    /// <summary>Colour behind everything (the main camera's background).</summary>
    public Color Background { get; set; } = Color.Black;

    public ref DrawCommand this[int index] => ref _items[index];

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    public void AddRect(Rect rect, Color color, bool overlay)
        => Add(new DrawCommand { Kind = DrawKind.Rect, Position = new(rect.X, rect.Y), Size = new(rect.Width, rect.Height), Color = color, Overlay = overlay });

    public void AddText(string text, Rect box, float fontSize, Color color, TextAlign align, bool overlay)
        => Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Position = new(box.X, box.Y), Size = new(box.Width, box.Height), FontSize = fontSize, Color = color, Align = align, Overlay = overlay });
}
