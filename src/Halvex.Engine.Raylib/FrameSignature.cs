namespace Halvex.Engine.Raylib;

/// <summary>
/// A fingerprint of what a frame would show: every draw command (with the version of its texture's
/// pixels), the background and the window's size. Two frames with the same fingerprint look the same,
/// so the second need not be drawn again: a still menu then costs the GPU (or the software renderer)
/// almost nothing.
/// </summary>
internal static class FrameSignature
{
    public static int Of(DrawList list, int windowWidth, int windowHeight)
    {
        var hash = new HashCode();
        hash.Add(windowWidth);
        hash.Add(windowHeight);
        hash.Add(list.Background);
        hash.Add(list.Count);
        foreach (ref readonly var c in list.Items)
        {
            hash.Add(c.Kind);
            if (c.Texture is { } texture)
            {
                hash.Add(texture.Id);
                hash.Add(texture.Version);
            }
            hash.Add(c.Source);
            hash.Add(c.Position);
            hash.Add(c.Size);
            hash.Add(c.Origin);
            hash.Add(c.Rotation);
            hash.Add(c.Color);
            hash.Add(c.Text);
            hash.Add(c.FontSize);
            hash.Add(c.Align);
            hash.Add(c.Overlay);
        }
        return hash.ToHashCode();
    }
}
