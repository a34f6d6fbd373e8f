namespace Halvex.Engine;

/// <summary>Canvas draw commands (all marked as overlay, so they paint over the world).</summary>
internal static class UiDraw
{
    public static void Rect(DrawList list, Rect rect, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        list.AddRect(rect, color, overlay: true);
    }

    public static void Text(DrawList list, string text, Rect box, float fontSize, Color color, TextAlign align)
    {
        if (color.A <= 0 || text.Length == 0 || fontSize <= 0) return;
        list.AddText(text, box, fontSize, color, align, overlay: true);
    }

    /// <summary>
    /// The part of a picture between the fractions (u0, v0)–(u1, v1) of its box (0..1, y down): the same
    /// part of the destination box and of the sprite's region, so cropping never stretches the picture.
    /// Without a sprite the part is a plain rectangle of the colour.
    /// </summary>
    public static void Picture(DrawList list, Sprite? sprite, Rect box, Color color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
        => Picture(list, sprite, box, color, default, 0f, u0, v0, u1, v1);

    /// <summary>As above, the whole box turned clockwise by <paramref name="rotation"/> degrees about <paramref name="pivot"/>.</summary>
    public static void Picture(DrawList list, Sprite? sprite, Rect box, Color color, Vector2 pivot, float rotation, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        if (color.A <= 0 || u1 <= u0 || v1 <= v0) return;
        var dest = new Rect(box.X + u0 * box.Width, box.Y + v0 * box.Height, (u1 - u0) * box.Width, (v1 - v0) * box.Height);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var command = new DrawCommand
        {
            Kind = sprite is null ? DrawKind.Rect : DrawKind.Sprite,
            Position = new Vector2(dest.X, dest.Y),
            Size = new Vector2(dest.Width, dest.Height),
            Color = color,
            Overlay = true,
        };
        if (rotation != 0f)
        {
            // Every piece turns about the same point, so crops of a turned picture stay together.
            command.Position = pivot;
            command.Origin = pivot - new Vector2(dest.X, dest.Y);
            command.Rotation = rotation;
        }
        if (sprite is not null)
        {
            var region = sprite.Region;
            command.Texture = sprite.Texture;
            command.Source = new Rect(region.X + u0 * region.Width, region.Y + v0 * region.Height, (u1 - u0) * region.Width, (v1 - v0) * region.Height);
        }
        list.Add(command);
    }

    /// <summary>The largest box of the sprite's proportions centred in <paramref name="box"/>.</summary>
    public static Rect FitAspect(Rect box, Sprite sprite)
    {
        var region = sprite.Region;
        if (region.Width <= 0 || region.Height <= 0 || box.Width <= 0 || box.Height <= 0) return box;
        var aspect = region.Width / region.Height;
        var w = box.Width;
        var h = w / aspect;
        if (h > box.Height)
        {
            h = box.Height;
            w = h * aspect;
        }
        return new Rect(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>Horizontal alignment of <paramref name="align"/> within the middle row.</summary>
    public static TextAlign MiddleRow(TextAlign align) => ((int)align % 3) switch
    {
        0 => TextAlign.MiddleLeft,
        1 => TextAlign.MiddleCenter,
        _ => TextAlign.MiddleRight,
    };

    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float HorizontalFactor(TextAlign align) => ((int)align % 3) * 0.5f;

    /// <summary>0 = top, 0.5 = middle, 1 = bottom.</summary>
    public static float VerticalFactor(TextAlign align) => ((int)align / 3) * 0.5f;
}
