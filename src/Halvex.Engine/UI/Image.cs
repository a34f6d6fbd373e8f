namespace Halvex.Engine;

/// <summary>A picture (or, without a sprite, a plain rectangle of <see cref="Widget.Color"/>) that can be shown partly filled.</summary>
public class Image : Widget
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How much is shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Mathf.Clamp01(value);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts: 0 = left/bottom, 1 = right/top; for radial fills 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (else counter-clockwise) from their origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's proportions inside the box (centred).</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Render(DrawList list)
    {
        var box = Rect.ScreenRect;
        if (PreserveAspect && Sprite is { } sprite) box = UiDraw.FitAspect(box, sprite);
        ImageFill.Draw(list, Sprite, box, Color, FillMethod, _fillAmount, FillOrigin, FillClockwise, Rect.PivotPoint, Rect.ScreenRotation);
    }
}
