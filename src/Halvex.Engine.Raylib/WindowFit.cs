namespace Halvex.Engine.Raylib;

/// <summary>
/// How big the window opens on the screen it opens on: the playfield's own size when that fits, else
/// the largest size of the playfield's shape that takes at most <see cref="ScreenShare"/> of the work
/// area (the screen less its panels and docks). A remembered size that no longer fits (the window was
/// last on a bigger screen) is shrunk the same way, keeping its own shape.
/// </summary>
public static class WindowFit
{
    /// <summary>Most of the work area's height (and width) a window opens at.</summary>
    public const float ScreenShare = 0.9f;

    /// <summary>The first size of a window for a playfield of <paramref name="field"/> on <paramref name="workArea"/>.</summary>
    public static (int Width, int Height) FirstSize((int Width, int Height) field, Rect workArea)
        => FitWithin(field, workArea);

    /// <summary>A remembered size, or the same shape shrunk to fit <paramref name="workArea"/> when it no longer does.</summary>
    public static (int Width, int Height) Remembered((int Width, int Height) stored, Rect workArea)
        => stored.Width <= workArea.Width && stored.Height <= workArea.Height ? stored : FitWithin(stored, workArea);

    /// <summary>The top-left corner that centres a window of <paramref name="size"/> on <paramref name="workArea"/>.</summary>
    public static (int X, int Y) Centred((int Width, int Height) size, Rect workArea)
        => ((int)(workArea.X + MathF.Max(0, (workArea.Width - size.Width) / 2)), (int)(workArea.Y + MathF.Max(0, (workArea.Height - size.Height) / 2)));

    /// <summary>A remembered corner moved just far enough that a window of <paramref name="size"/> lies inside <paramref name="workArea"/>.</summary>
    public static (int X, int Y) KeptInside((int X, int Y) corner, (int Width, int Height) size, Rect workArea)
        => ((int)Math.Clamp(corner.X, workArea.X, MathF.Max(workArea.X, workArea.X + workArea.Width - size.Width)),
            (int)Math.Clamp(corner.Y, workArea.Y, MathF.Max(workArea.Y, workArea.Y + workArea.Height - size.Height)));

    private static (int Width, int Height) FitWithin((int Width, int Height) size, Rect workArea)
    {
        if (size.Width <= 0 || size.Height <= 0 || workArea.Width <= 0 || workArea.Height <= 0) return size;
        var room = (Width: MathF.Floor(workArea.Width * ScreenShare), Height: MathF.Floor(workArea.Height * ScreenShare));
        var scale = MathF.Min(1f, MathF.Min(room.Width / size.Width, room.Height / size.Height));
        if (scale >= 1f) return size;
        return (Math.Clamp((int)MathF.Round(size.Width * scale), 1, (int)room.Width), Math.Clamp((int)MathF.Round(size.Height * scale), 1, (int)room.Height));
    }
}
