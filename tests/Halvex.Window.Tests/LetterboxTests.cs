/*
 * Checks the arithmetic that places the playfield, the pointer and text, with plain numbers and no
 * window. Letterbox scales a 540x960 field into a window and maps window pixels back to field
 * pixels, with a flag for whether the point is on the field. PointerTracker takes such a flag
 * together with the button state and decides whether a press counts as a touch. PixelFontLayout
 * snaps font sizes and aligns lines and blocks in a box.
 */
using Halvex.Engine.Raylib;

namespace Halvex.Window.Tests;

public sealed class LetterboxTests
{
    private readonly Letterbox _box = new(540, 960);

    /// <summary>
    /// The expected scale is the smaller of w/540 and h/960, rounded to whole pixels and centred.
    /// For 800x700 that is 700/960, giving a width of 393.75, drawn as 394, and a left bar of (800
    /// - 394) / 2 = 203.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // twice the size
    [InlineData(800, 700, 203, 0, 394, 700)]    // wide: bars left and right
    [InlineData(1000, 960, 230, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars top and bottom
    [InlineData(270, 1000, 0, 260, 270, 480)]
    [InlineData(541, 961, 0, 0, 541, 961)]      // odd sizes still fill whole pixels
    public void The_playfield_keeps_its_shape_centred_in_the_window(int w, int h, float x, float y, float dw, float dh)
        => Assert.Equal(new Rect(x, y, dw, dh), _box.Destination(w, h));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(-5, 100)]
    public void A_window_of_no_size_shows_nothing_and_takes_no_pointer(int w, int h)
    {
        Assert.Equal(default, _box.Destination(w, h));
        // With an empty destination there is no scale to divide by, so only the flag is checked
        // here and not the position.
        Assert.False(_box.ToField(new Vector2(10, 10), w, h).Inside);
    }

    /// <summary>
    /// A point maps by taking off the bar and scaling by field size over drawn size, then is held
    /// within 0..540 and 0..960. The left and top edges belong to the field and the right and
    /// bottom ones do not: at 1000x960 the field covers x 230 to 769, and 770 is already outside.
    /// </summary>
    [Theory]
    // window size, pointer in the window → playfield point, on the playfield?
    [InlineData(540, 960, 270, 480, 270, 480, true)]
    [InlineData(540, 960, 0, 0, 0, 0, true)]
    [InlineData(540, 960, 540, 100, 540, 100, false)]    // just past the right edge
    [InlineData(1080, 1920, 1079, 1919, 539.5f, 959.5f, true)]
    [InlineData(1080, 1920, 540, 960, 270, 480, true)]
    [InlineData(1000, 960, 230, 10, 0, 10, true)]        // first column of the field
    [InlineData(1000, 960, 229, 10, 0, 10, false)]       // left bar: held at the edge
    [InlineData(1000, 960, 100, 500, 0, 500, false)]
    [InlineData(1000, 960, 769, 500, 539, 500, true)]
    [InlineData(1000, 960, 770, 500, 540, 500, false)]   // right bar
    [InlineData(1000, 960, 990, 2000, 540, 960, false)]  // outside the window altogether
    [InlineData(540, 1200, 100, 60, 100, 0, false)]      // top bar
    [InlineData(540, 1200, 100, 120, 100, 0, true)]
    [InlineData(540, 1200, 100, 1100, 100, 960, false)]  // bottom bar
    [InlineData(800, 700, 400, 350, 270, 480, true)]     // scaled down: (400−203)·540/394
    [InlineData(800, 700, 500, 100, 407.06f, 137.14f, true)]
    [InlineData(800, 700, -30, -30, 0, 0, false)]        // left of and above the window
    public void Window_pixels_map_back_to_playfield_pixels(int w, int h, float wx, float wy, float fx, float fy, bool inside)
    {
        var point = _box.ToField(new Vector2(wx, wy), w, h);

        Assert.Equal(inside, point.Inside);
        // The expected values are written with two decimals at most, such as 407.06 for (500 -
        // 203) * 540 / 394 = 407.056, hence the tolerance.
        Assert.Equal(fx, point.Position.X, 0.01f);
        Assert.Equal(fy, point.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(640, 960)]
    [InlineData(800, 700)]
    [InlineData(333, 777)]
    public void The_corners_of_the_destination_map_to_the_corners_of_the_field(int w, int h)
    {
        var d = _box.Destination(w, h);
        Assert.Equal(Vector2.Zero, _box.ToField(new Vector2(d.X, d.Y), w, h).Position);
        var far = _box.ToField(new Vector2(d.XMax, d.YMax), w, h);
        Assert.Equal(new Vector2(540, 960), far.Position);
        // The far corner is one step past the last pixel, so it maps to 540, 960 exactly and still
        // counts as outside.
        Assert.False(far.Inside);
    }
}

public sealed class PointerTrackerTests
{
    [Fact]
    public void A_press_on_the_field_holds_until_release_even_over_a_bar()
    {
        var finger = new PointerTracker();
        Assert.True(finger.Update(buttonDown: true, inside: true));
        // Where the press began decides, so the inside flag has no say while the button stays
        // down.
        Assert.True(finger.Update(buttonDown: true, inside: false)); // dragged onto a bar
        Assert.False(finger.Update(buttonDown: false, inside: false));
    }

    [Fact]
    public void A_press_that_starts_on_a_bar_never_becomes_a_touch()
    {
        var finger = new PointerTracker();
        Assert.False(finger.Update(buttonDown: true, inside: false));
        Assert.False(finger.Update(buttonDown: true, inside: true)); // slid onto the field, still the same press
        // The tracker has to see the button up to end the refused press; without this call the
        // next one would still belong to it and return false.
        Assert.False(finger.Update(buttonDown: false, inside: true));
        Assert.True(finger.Update(buttonDown: true, inside: true));  // a new press on the field counts
    }
}

public sealed class PixelFontLayoutTests
{
    /// <summary>
    /// Halves go up, so 25 gives 30, where rounding halves to even would give 20. Nothing goes
    /// below 10, which also stands in for NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(10, 10)]
    [InlineData(14, 10)]
    [InlineData(15, 20)]
    [InlineData(25, 30)]
    [InlineData(30, 30)]
    [InlineData(36, 40)]
    [InlineData(float.NaN, 10)]
    public void Sizes_are_drawn_at_the_nearest_multiple_of_ten(float requested, float drawn)
        => Assert.Equal(drawn, PixelFontLayout.SnapSize(requested));

    /// <summary>
    /// Centre and middle take half of the spare room, right and lower take all of it: 200 - 120
    /// leaves 80, so 40 or 80, and 100 - 30 leaves 70, so 35 or 70.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 0, 0)]
    [InlineData(TextAlign.UpperCenter, 40, 0)]
    [InlineData(TextAlign.UpperRight, 80, 0)]
    [InlineData(TextAlign.MiddleLeft, 0, 35)]
    [InlineData(TextAlign.MiddleCenter, 40, 35)]
    [InlineData(TextAlign.MiddleRight, 80, 35)]
    [InlineData(TextAlign.LowerLeft, 0, 70)]
    [InlineData(TextAlign.LowerCenter, 40, 70)]
    [InlineData(TextAlign.LowerRight, 80, 70)]
    public void Text_is_placed_inside_its_box_by_its_alignment(TextAlign align, float x, float y)
    {
        // A 120x30 line in a 200x100 box.
        Assert.Equal(x, PixelFontLayout.LineX(align, 200, 120));
        Assert.Equal(y, PixelFontLayout.BlockY(align, 100, 30));
    }

    [Fact]
    public void A_block_of_lines_is_one_size_high_plus_an_advance_per_extra_line()
    {
        // No lines must give 0; one size plus an advance for each extra line would give 30 - 36 =
        // -6 here.
        Assert.Equal(0, PixelFontLayout.BlockHeight(0, 30));
        Assert.Equal(30, PixelFontLayout.BlockHeight(1, 30));
        // The advance at size 30 is 36, so three lines take 30 + 72 = 102.
        Assert.Equal(30 + 2 * 36, PixelFontLayout.BlockHeight(3, 30), 0.001f);
    }
}
