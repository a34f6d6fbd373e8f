using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>Gives the open window its icon (title bar, task switcher) from a picture made in code.</summary>
public static class WindowIcon
{
    public static unsafe void Set(Texture2D icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        fixed (byte* p = icon.Pixels)
        {
            // The window system copies the pixels: the picture stays ours.
            RL.SetWindowIcon(new RlImage { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
