namespace Halvex.Engine;

/// <summary>
/// Something drawn in the world. Renderers paint in order of <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then creation; only enabled renderers on active objects paint.
/// </summary>
public abstract class Renderer : Component
{
    internal int Sequence;

    public bool Enabled { get; set; } = true;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    internal override void OnAttached() => World.Require().Renderers.Add(this);
    internal override void OnRemoved() => World.Current?.Renderers.Remove(this);

    /// <summary>Adds this renderer's commands for the frame.</summary>
    protected internal abstract void Render(DrawList list, in CameraView view);
}

/// <summary>Draws a sprite at the object's position, turn and scale, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Size in world units before the object's scale; null = the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    protected internal override void Render(DrawList list, in CameraView view)
    {
        if (Sprite is not { } sprite || Color.A <= 0) return;
        var t = Transform;
        var scale = t.LossyScale;
        var worldSize = (Size ?? sprite.WorldSize) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var sizePx = worldSize * view.PixelsPerUnit;
        if (sizePx.X < 0.01f || sizePx.Y < 0.01f) return;
        var src = sprite.Region;
        var flipX = FlipX ^ scale.X < 0;
        var flipY = FlipY ^ scale.Y < 0;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Texture = sprite.Texture,
            Source = new Rect(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height),
            Position = view.WorldToScreen(t.Position),
            Size = sizePx,
            Origin = new Vector2(sprite.Pivot.X * sizePx.X, (1 - sprite.Pivot.Y) * sizePx.Y),
            Rotation = -t.Rotation,
            Color = Color,
        });
    }
}
