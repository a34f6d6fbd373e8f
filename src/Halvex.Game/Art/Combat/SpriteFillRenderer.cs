namespace Halvex.Game.Art.Combat;

/// <summary>
/// A world picture shown filled from the bottom up to <see cref="FillAmount"/>: the enemies' health
/// display (a full look at full health, draining downwards with each hit).
/// </summary>
public sealed class SpriteFillRenderer : Renderer
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in world units before the object's scale; null = the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    /// <summary>How much is shown, 0..1 (from the bottom).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected override void Render(DrawList list, in CameraView view)
    {
        if (Sprite is not { } sprite || Color.A <= 0 || _fill <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        var worldSize = (Size ?? sprite.WorldSize) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var full = worldSize * view.PixelsPerUnit;
        if (full.X < 0.01f || full.Y < 0.01f) return;
        var src = sprite.Region;
        var cut = 1f - _fill;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Texture = sprite.Texture,
            Source = new Rect(src.X, src.Y + src.Height * cut, src.Width, src.Height * _fill),
            Position = view.WorldToScreen(t.Position),
            Size = new Vector2(full.X, full.Y * _fill),
            // The pivot stays where it is in the full picture; the cropped box starts lower down.
            Origin = new Vector2(sprite.Pivot.X * full.X, (1 - sprite.Pivot.Y) * full.Y - full.Y * cut),
            Rotation = -t.Rotation,
            Color = Color,
        });
    }
}
