/*
 * Holds a number within two bounds and draws it as a bar. New values, whether from code, the
 * pointer or a moved bound, pass through Constrain before they are stored. A press or drag becomes
 * a fraction in SetFromPointer, then goes through NormalizedValue to Value, which raises the
 * change event. Render takes the fraction back from NormalizedValue, so the picture shows the
 * stored value, after rounding and clamping.
 */
namespace Halvex.Engine;

/// <summary>
/// The side named first is where the value is lowest.
/// </summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown as a filled bar with a
/// handle. Pressing or dragging on it sets the value from the pointer while interactable.
/// </summary>
public class Slider : Widget
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // Fits the value to the moved bound at once, which may raise OnValueChanged. From the
            // default range 0..1 and value 0, setting MinValue to 10 and then MaxValue to 20 moves
            // the value to 1 and then to 10. Set both bounds before the value, or it is clamped to
            // the old range.
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    /// <summary>Only whole numbers (rounded).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting a new value raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Constrain(value);
            // No event follows when the constrained value equals the stored one, for instance when
            // a drag continues past the end of the bar.
            if (v == _value) return;
            _value = v;
            Raise(OnValueChanged, v);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. In the range 10..20 a value of 15
        // gives 0.5.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        // With whole numbers the fraction read back can differ from the one set: in 0..10, setting
        // 0.26 gives 2.6, stored as 3 and read as 0.3.
        set => Value = _min + Mathf.Clamp01(value) * (_max - _min);
    }

    /// <summary>
    /// Blocks the pointer and dims the handle; code can still set the value.
    /// </summary>
    public bool Interactable { get; set; } = true;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public Color FillColor { get; set; } = new(0.3f, 0.75f, 0.35f);
    public Color BackgroundColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>Colour of the handle; clear for a plain progress bar.</summary>
    public Color HandleColor { get; set; } = Color.White;

    public event Action<float>? OnValueChanged;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    private float Constrain(float value)
    {
        // NaN fails every ordering comparison, so clamping could not be relied on to remove it.
        if (float.IsNaN(value)) value = _min;
        // Ordering the bounds keeps the clamp valid while they are reversed, as can happen between
        // setting one and the other.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        if (_wholeNumbers)
        {
            // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The bounds then
            // move inward to whole numbers, so 0.5..3.7 becomes 1..3, and the upper one is never
            // let below the lower.
            value = MathF.Round(value);
            lo = MathF.Ceiling(lo);
            hi = MathF.Max(lo, MathF.Floor(hi));
        }
        return Mathf.Clamp(value, lo, hi);
    }

    protected internal override bool HandlesPointer => true;

    protected internal override void OnPointerDown(Vector2 screen) => SetFromPointer(screen);

    protected internal override void OnPointerDrag(Vector2 screen) => SetFromPointer(screen);

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable) return;
        var box = Rect.ScreenRect;
        // Screen Y grows downward, so BottomToTop measures up from the lower edge. With a left
        // edge at 100 and a width of 200, a press at 150 gives 0.25. A drag outside the box gives
        // less than 0 or more than 1, which the NormalizedValue setter clamps.
        var t = Direction switch
        {
            SliderDirection.LeftToRight => box.Width > 0 ? (screen.X - box.X) / box.Width : 0,
            SliderDirection.RightToLeft => box.Width > 0 ? (box.XMax - screen.X) / box.Width : 0,
            SliderDirection.BottomToTop => box.Height > 0 ? (box.YMax - screen.Y) / box.Height : 0,
            _ => box.Height > 0 ? (screen.Y - box.Y) / box.Height : 0,
        };
        NormalizedValue = t;
    }

    protected internal override void Render(DrawList list)
    {
        var box = Rect.ScreenRect;
        var t = NormalizedValue;
        UiDraw.Rect(list, box, BackgroundColor * Color);
        var method = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? FillMethod.Horizontal : FillMethod.Vertical;
        // The origin picks the end the fill grows from and must agree with the direction used in
        // SetFromPointer.
        var origin = Direction is SliderDirection.LeftToRight or SliderDirection.BottomToTop ? 0 : 1;
        ImageFill.Draw(list, null, box, FillColor * Color, method, t, origin, true);

        if (HandleColor.A <= 0) return;
        var handleColor = Interactable ? HandleColor * Color : HandleColor * Color * new Color(0.78f, 0.78f, 0.78f, 0.6f);
        if (method == FillMethod.Horizontal)
        {
            // The handle is a square 1.4 times the bar's thickness, so it stands out by a fifth of
            // that thickness on both long sides. It is centred on the end of the fill and reaches
            // past the bar at 0 and 1.
            var side = box.Height * 1.4f;
            var x = Direction == SliderDirection.LeftToRight ? box.X + t * box.Width : box.XMax - t * box.Width;
            UiDraw.Rect(list, new Rect(x - side / 2, box.Center.Y - side / 2, side, side), handleColor);
        }
        else
        {
            var side = box.Width * 1.4f;
            var y = Direction == SliderDirection.BottomToTop ? box.YMax - t * box.Height : box.Y + t * box.Height;
            UiDraw.Rect(list, new Rect(box.Center.X - side / 2, y - side / 2, side, side), handleColor);
        }
    }
}
