namespace Halvex.Engine.Raylib;

/// <summary>Where the pointer is on the playfield, and whether it is on it at all (not on a bar or outside).</summary>
public readonly record struct FieldPoint(Vector2 Position, bool Inside);

/// <summary>
/// Fits the fixed playfield into a window of any size, keeping its shape: the largest whole-pixel box
/// of the playfield's aspect, centred, with black bars on the two sides that are left over. Also maps
/// window pixels back to playfield pixels (raylib reports the mouse in window pixels).
/// </summary>
public sealed class Letterbox
{
    public Letterbox(int fieldWidth, int fieldHeight)
    {
        if (fieldWidth <= 0 || fieldHeight <= 0) throw new ArgumentOutOfRangeException(nameof(fieldWidth), "The playfield needs a positive size.");
        FieldWidth = fieldWidth;
        FieldHeight = fieldHeight;
    }

    public int FieldWidth { get; }
    public int FieldHeight { get; }

    /// <summary>The playfield's box in window pixels; empty for a window of no size (minimised).</summary>
    public Rect Destination(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return default;
        var scale = MathF.Min(windowWidth / (float)FieldWidth, windowHeight / (float)FieldHeight);
        var width = MathF.Min(windowWidth, MathF.Round(FieldWidth * scale));
        var height = MathF.Min(windowHeight, MathF.Round(FieldHeight * scale));
        return new Rect(MathF.Floor((windowWidth - width) / 2), MathF.Floor((windowHeight - height) / 2), width, height);
    }

    /// <summary>
    /// A window pixel as a playfield pixel. Off the playfield the position is held at its nearest edge
    /// (a drag that runs onto a bar keeps its last place on the field) and <see cref="FieldPoint.Inside"/> is false.
    /// </summary>
    public FieldPoint ToField(Vector2 window, int windowWidth, int windowHeight)
    {
        var dest = Destination(windowWidth, windowHeight);
        if (dest.Width <= 0 || dest.Height <= 0) return new FieldPoint(Vector2.Zero, false);
        var x = (window.X - dest.X) * FieldWidth / dest.Width;
        var y = (window.Y - dest.Y) * FieldHeight / dest.Height;
        var inside = x >= 0 && x < FieldWidth && y >= 0 && y < FieldHeight;
        return new FieldPoint(new Vector2(Math.Clamp(x, 0, FieldWidth), Math.Clamp(y, 0, FieldHeight)), inside);
    }
}

/// <summary>
/// The finger from the mouse button: a press counts only when it starts on the playfield, and then
/// lasts until the button is released, wherever the mouse goes meanwhile.
/// </summary>
public sealed class PointerTracker
{
    private bool _buttonWasDown;
    private bool _held;

    /// <summary>Feeds one frame's button state; returns whether the finger is down.</summary>
    public bool Update(bool buttonDown, bool inside)
    {
        if (!buttonDown) _held = false;
        else if (!_buttonWasDown) _held = inside;
        _buttonWasDown = buttonDown;
        return _held;
    }
}
