namespace Halvex.Engine;

/// <summary>How an <see cref="Image"/> shows less than all of itself.</summary>
public enum FillMethod
{
    /// <summary>Crops from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>Crops from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A sweep round the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>Draws a picture filled to an amount: straight crops, or a radial sweep built from thin crops.</summary>
internal static class ImageFill
{
    public static void Draw(DrawList list, Sprite? sprite, Rect box, Color color, FillMethod method, float amount, int origin, bool clockwise, Vector2 pivot = default, float rotation = 0f)
    {
        if (amount <= 0 || color.A <= 0) return;
        if (amount >= 1)
        {
            UiDraw.Picture(list, sprite, box, color, pivot, rotation);
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == 1) UiDraw.Picture(list, sprite, box, color, pivot, rotation, 1 - amount, 0, 1, 1);
                else UiDraw.Picture(list, sprite, box, color, pivot, rotation, 0, 0, amount, 1);
                break;
            case FillMethod.Vertical:
                if (origin == 1) UiDraw.Picture(list, sprite, box, color, pivot, rotation, 0, 0, 1, amount);
                else UiDraw.Picture(list, sprite, box, color, pivot, rotation, 0, 1 - amount, 1, 1);
                break;
            default:
                Radial(list, sprite, box, color, amount, origin, clockwise, pivot, rotation);
                break;
        }
    }

    /// <summary>
    /// The sweep is drawn as columns of axis-aligned crops of the picture: every cell (about 3 px) whose
    /// centre lies inside the swept angle is kept, and the kept cells of a column are merged into one
    /// crop. The picture is never distorted and the edge steps by at most one cell.
    /// </summary>
    private static void Radial(DrawList list, Sprite? sprite, Rect box, Color color, float amount, int origin, bool clockwise, Vector2 pivot, float rotation)
    {
        var columns = Math.Clamp((int)MathF.Ceiling(box.Width / 3f), 8, 64);
        var rows = Math.Clamp((int)MathF.Ceiling(box.Height / 3f), 8, 64);
        var sweep = amount * 360f;
        var start = StartAngle(origin);
        for (var c = 0; c < columns; c++)
        {
            var dx = (c + 0.5f) / columns - 0.5f;
            var runStart = -1;
            for (var r = 0; r <= rows; r++)
            {
                var inside = false;
                if (r < rows)
                {
                    var dy = (r + 0.5f) / rows - 0.5f;
                    // Screen angle, y down: 0 = right, 90 = bottom; growing angles run clockwise on screen.
                    var angle = MathF.Atan2(dy, dx) * Mathf.Rad2Deg;
                    var swept = clockwise ? angle - start : start - angle;
                    swept %= 360f;
                    if (swept < 0) swept += 360f;
                    inside = swept < sweep;
                }
                if (inside && runStart < 0) runStart = r;
                else if (!inside && runStart >= 0)
                {
                    UiDraw.Picture(list, sprite, box, color, pivot, rotation, c / (float)columns, runStart / (float)rows, (c + 1) / (float)columns, r / (float)rows);
                    runStart = -1;
                }
            }
        }
    }

    private static float StartAngle(int origin) => origin switch
    {
        1 => 0f,    // right
        2 => 270f,  // top
        3 => 180f,  // left
        _ => 90f,   // bottom
    };
}
