/*
 * Tests when a button counts a click, which widget gets the pointer when several overlap, and how
 * a button's state shows in what is drawn. A test changes the pointer through Host and then steps
 * frames so that the UI can react, and reads a counter fed by the button's listener. Press, move
 * and release usually get a frame each, because a click depends on where the pointer was at both
 * ends.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class ButtonTests : UiTestBase
{
    /// <summary>
    /// The centre of the default button, which spans 100 to 200 across and 100 to 150 down. The
    /// other point is well outside it.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 125);
    private static readonly Vector2 OffButton = new(400, 700);

    private (Button Button, Func<int> Clicks) MakeButton(string name = "Button", float x = 100, float y = 100, Transform? parent = null)
    {
        var clicks = 0;
        var button = Add<Button>(name, x, y, 100, 50, parent);
        button.AddListener(() => clicks++);
        // Returns a function rather than a number, because the count has to be read after the
        // pointer events; a plain value would stay at zero.
        return (button, () => clicks);
    }

    [Fact]
    public void Tap_over_the_button_clicks_it_once()
    {
        var (_, clicks) = MakeButton();

        Host.PointerDown(OnButton);
        Host.Step();
        Assert.Equal(0, clicks()); // a press alone is not a click
        Host.RunFrames(3);
        Host.PointerUp();
        Host.RunFrames(3);

        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(true, false)] // pressed on the button, released elsewhere
    [InlineData(false, true)] // pressed elsewhere, released on the button
    public void Press_and_release_must_both_be_on_the_button(bool pressOn, bool releaseOn)
    {
        var (_, clicks) = MakeButton();

        Host.PointerDown(pressOn ? OnButton : OffButton);
        // The step lets the press be handled at its own position before the pointer moves on.
        Host.Step();
        Host.PointerMove(releaseOn ? OnButton : OffButton);
        Host.Step();
        Host.PointerUp();
        Host.Step();

        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Leaving_and_coming_back_before_release_still_clicks()
    {
        var (_, clicks) = MakeButton();

        // A complete drag off the button comes first and must not click. The second press then
        // leaves and returns, so the single click at the end belongs to it.
        Host.Drag(OnButton, OffButton, 3);
        Assert.Equal(0, clicks());
        Host.PointerDown(OnButton);
        Host.Step();
        Host.PointerMove(OffButton);
        Host.Step();
        Host.PointerMove(OnButton);
        Host.Step();
        Host.PointerUp();
        Host.Step();

        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_still_takes_the_pointer()
    {
        var (button, clicks) = MakeButton();
        button.Interactable = false;

        Host.Tap(OnButton);
        // Interactable blocks clicks from code as well as taps. The button still counts as UI
        // under the pointer, so whatever lies behind it does not appear free.
        button.Click();

        Assert.Equal(0, clicks());
        Host.PointerMove(OnButton);
        Host.Step();
        Assert.True(Input.IsPointerOverUi);
    }

    [Fact]
    public void Click_from_code_fires_when_interactable()
    {
        var (button, clicks) = MakeButton();
        button.Click();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_takes_the_click()
    {
        var (_, below) = MakeButton("Below");
        var (_, above) = MakeButton("Above", 120, 110);

        // The point lies in both rectangles: the lower button spans 100 to 200 by 100 to 150, the
        // upper one 120 to 220 by 110 to 160.
        Host.Tap(new Vector2(150, 130));

        Assert.Equal((0, 1), (below(), above()));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_even_when_made_first()
    {
        var topCanvas = new GameObject("Top canvas");
        // This canvas and its button are made before the other button, so creation order alone
        // would put them underneath; the sorting order has to win.
        topCanvas.AddComponent<Canvas>(c => c.SortingOrder = 5);
        var (_, onTop) = MakeButton("On top", parent: topCanvas.Transform);
        var (_, beneath) = MakeButton("Beneath");

        Host.Tap(OnButton);

        Assert.Equal((1, 0), (onTop(), beneath()));
    }

    [Fact]
    public void A_press_on_the_buttons_label_clicks_the_button()
    {
        var (button, clicks) = MakeButton();
        // With RaycastTarget on, the label itself is hit, so the click has to travel up to the
        // button that is its parent.
        Add<Label>("Caption", 0, 0, 100, 50, button.Transform, l => { l.Text = "Play"; l.RaycastTarget = true; });

        Host.Tap(OnButton);

        Assert.Equal(1, clicks());
    }

    [Fact]
    public void An_image_over_a_button_blocks_it()
    {
        var (_, clicks) = MakeButton();
        // Added after the button and covering it. The image takes the pointer but has no click of
        // its own, so the tap ends there and is not passed on to what is below.
        Add<Image>("Panel", 0, 0, 540, 960);

        Host.Tap(OnButton);

        Assert.Equal(0, clicks());
    }

    /// <summary>
    /// The second point lies on the label, which spans 300 to 500 by 600 to 800, and the third is
    /// one unit left of the button's edge.
    /// </summary>
    [Theory]
    [InlineData(150, 125, true)]
    [InlineData(400, 700, false)]
    [InlineData(99, 125, false)]
    public void Pointer_over_ui_is_true_only_over_a_widget_that_takes_the_pointer(float x, float y, bool expected)
    {
        MakeButton();
        Add<Label>("Score", 300, 600, 200, 200, configure: l => l.Text = "Score"); // labels let the pointer through

        Host.PointerMove(new Vector2(x, y));
        Host.Step();

        Assert.Equal(expected, Input.IsPointerOverUi);
    }

    [Fact]
    public void Pointer_off_the_playfield_is_not_over_ui()
    {
        MakeButton();
        // The position is right on the button, so the result depends on the inside flag alone.
        World.Input.SetPointer(OnButton, false, inside: false);
        World.Step(1f / 60);
        Assert.False(Input.IsPointerOverUi);
    }

    [Fact]
    public void A_button_on_an_inactive_object_neither_draws_nor_clicks()
    {
        var parent = new GameObject("Panel");
        parent.Transform.SetParent(CanvasObject.Transform, false);
        var (_, clicks) = MakeButton(parent: parent.Transform);
        // The parent is switched off, not the button, so the button must follow the state of the
        // objects above it.
        parent.SetActive(false);

        Assert.Empty(DrawFrame());
        Host.Tap(OnButton);
        Host.PointerMove(OnButton);
        Host.Step();

        Assert.Equal(0, clicks());
        Assert.False(Input.IsPointerOverUi);
    }

    [Fact]
    public void Disabled_buttons_and_disabled_canvases_take_no_part()
    {
        var (button, clicks) = MakeButton();
        button.Enabled = false;
        Host.Tap(OnButton);
        Assert.Empty(DrawFrame());

        button.Enabled = true;
        Canvas.Enabled = false;
        Host.Tap(OnButton);
        Assert.Empty(DrawFrame());

        Canvas.Enabled = true;
        Host.Tap(OnButton);

        // A count of exactly one also shows that the taps made while things were disabled were not
        // stored up and delivered later.
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_button_that_is_removed_while_pressed_does_not_click()
    {
        var (button, clicks) = MakeButton();
        Host.PointerDown(OnButton);
        Host.Step();
        EngineObject.Destroy(button.GameObject);
        // The step between Destroy and the release means the pressed button is already gone when
        // the pointer comes up.
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_later_clicks_still_work()
    {
        var (button, clicks) = MakeButton();
        var thrown = 0;
        button.OnClick += () => { thrown++; throw new InvalidOperationException("boom"); };
        Debug.Clear();

        Host.Tap(OnButton);
        Host.Tap(OnButton);

        // Both counts reach two: the exception neither stops the other listener nor prevents the
        // second tap from arriving.
        Assert.Equal((2, 2), (clicks(), thrown));
        Assert.Contains(Debug.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void The_pressed_and_disabled_tints_colour_the_background()
    {
        var (button, _) = MakeButton();
        button.Color = Color.White;

        Assert.Equal(Color.White, DrawFrame().Single().Color);
        Host.PointerDown(OnButton);
        // There is no step between the press and the drawing, so the very next drawn frame must
        // already show the tint. Single works because this button has no caption and draws just
        // its background.
        Assert.Equal(button.PressedColor, DrawFrame().Single().Color);
        Host.PointerUp();
        Host.Step();
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, DrawFrame().Single().Color);
    }
}
