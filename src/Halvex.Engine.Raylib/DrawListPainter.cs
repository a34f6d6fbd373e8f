/*
 * Sends each command in turn to the code for its kind, so later ones cover earlier ones. Sprites
 * need a GPU texture from the cache; rectangles do not.
 */
using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>Paints a frame's draw list with raylib, in list order (world by layer and order, then the canvas).</summary>
internal sealed class DrawListPainter(TextureCache textures, TextPainter text)
{
    public void Paint(DrawList list)
    {
        foreach (ref readonly var c in list.Items)
        {
            switch (c.Kind)
            {
                case DrawKind.Sprite: PaintSprite(in c); break;
                case DrawKind.Rect: PaintRect(in c); break;
                case DrawKind.Text: text.Draw(in c); break;
            }
        }
    }

    private void PaintSprite(in DrawCommand c)
    {
        // The cache is asked last, so a sprite without a texture or opacity never reaches it.
        if (c.Texture is not { } texture || c.Color.A <= 0 || !textures.TryGet(texture, out var gpu)) return;
        // A source of zero width and zero height means the whole texture.
        var source = c.Source.Width == 0 && c.Source.Height == 0
            ? new RlRect(0, 0, texture.Width, texture.Height)
            : new RlRect(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
        // Position is where Origin lands, and the rotation turns about that point.
        RL.DrawTexturePro(gpu, source, new RlRect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, Colors.ToRaylib(c.Color));
    }

    private static void PaintRect(in DrawCommand c)
    {
        if (c.Color.A <= 0) return;
        RL.DrawRectanglePro(new RlRect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, Colors.ToRaylib(c.Color));
    }
}
