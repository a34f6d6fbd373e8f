/*
 * Drags and sets a slider and checks its value, the changes it reports and what it draws.
 * MakeSlider subscribes _changes to the slider after its range is configured, so the list holds
 * what happens from then on. With the bar 200 px wide from x 100, the value is min + (x - 100) /
 * 200 * (max - min), clamped to the range and rounded when whole numbers are asked for.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class SliderTests : UiTestBase
{
    private readonly List<float> _changes = new();

    // The slider spans x 100..300 at y 100..120.
    private Slider MakeSlider(float min, float max, bool whole)
    {
        var slider = Add<Slider>("Volume", 100, 100, 200, 20, configure: s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
        });
        slider.OnValueChanged += _changes.Add;
        return slider;
    }

    [Theory]
    [InlineData(0f, 1f, false, 150f, 0.25f)]
    [InlineData(0f, 1f, false, 500f, 1f)]   // dragged past the end
    [InlineData(0f, 1f, false, -50f, 0f)]   // dragged past the start
    [InlineData(0f, 10f, true, 163f, 3f)]   // 3.15 rounds to a whole 3
    [InlineData(5f, 15f, true, 290f, 14f)]  // 14.5 rounds to even 14
    [InlineData(-1f, 1f, false, 200f, 0f)]
    public void Dragging_sets_the_value_within_the_range(float min, float max, bool whole, float releaseX, float expected)
    {
        var slider = MakeSlider(min, max, whole);

        // The drag starts inside the bar, away from both ends, so even a release past the start
        // changes the value and leaves an entry for _changes[^1].
        Host.Drag(new Vector2(120, 110), new Vector2(releaseX, 110), 5);

        Assert.Equal(expected, slider.Value, 4);
        Assert.InRange(slider.Value, min, max);
        if (whole) Assert.All(_changes, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(slider.Value, _changes[^1]);
    }

    [Fact]
    public void Dragging_keeps_following_the_pointer_outside_the_bar()
    {
        var slider = MakeSlider(0, 1, false);
        // The press at x 200 takes hold at 0.5; the move to x 250 then gives 150 / 200 = 0.75,
        // whatever its y.
        Host.PointerDown(new Vector2(200, 110));
        Host.Step();
        Host.PointerMove(new Vector2(250, 400)); // far below the bar, still held
        Host.Step();
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value()
    {
        var slider = MakeSlider(0, 1, false);
        slider.Value = 0.5f;
        slider.Interactable = false;
        // Setting 0.5 from code was reported, so the list is emptied to leave room for reports
        // from the drag alone.
        _changes.Clear();

        Host.Drag(new Vector2(120, 110), new Vector2(290, 110), 5);

        Assert.Equal(0.5f, slider.Value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Setting_the_value_clamps_it_and_reports_only_changes()
    {
        var slider = MakeSlider(0, 1, false);
        slider.Value = 0.456f;
        slider.Value = 0.456f;
        slider.Value = 7;
        slider.SetValueWithoutNotify(0.2f);

        // The repeated 0.456 adds nothing, 7 is reported as the clamped 1, and the silent set to
        // 0.2 changes the value without an entry.
        Assert.Equal(new[] { 0.456f, 1f }, _changes);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void Background_fill_and_handle_are_drawn_to_the_value()
    {
        var slider = MakeSlider(0, 1, false);
        slider.Value = 0.25f;

        var commands = DrawFrame();

        Assert.Equal(3, commands.Count);
        Assert.Equal(new Rect(100, 100, 200, 20), DestOf(commands[0]));
        Assert.Equal(new Rect(100, 100, 50, 20), DestOf(commands[1]));
        // The handle is centred on the end of the fill: 100 + 0.25 * 200 = 150.
        Assert.Equal(150, commands[2].Position.X + commands[2].Size.X / 2, 3);
    }
}
