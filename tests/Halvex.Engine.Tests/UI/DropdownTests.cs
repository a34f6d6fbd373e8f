/*
 * Covers a dropdown from opening to picking: where its option rows lie, which presses they take,
 * and what is reported afterwards. The dropdown is 40 high and its rows are as large as the
 * dropdown itself, stacked directly below it or, near the bottom, above it. Tests tap the closed
 * dropdown to open it, then ask GetItemRect where to tap next, and compare the value with the list
 * of reported picks.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

public class DropdownTests : UiTestBase
{
    private readonly List<int> _picked = new();

    private Dropdown MakeDropdown(float y = 100)
    {
        var dropdown = Add<Dropdown>("Currency", 100, y, 200, 40, configure: d => d.Options.AddRange(["SATS", "DRV", "BTC"]));
        dropdown.OnValueChanged += _picked.Add;
        return dropdown;
    }

    [Fact]
    public void A_click_opens_the_list_and_a_click_on_an_option_picks_it_and_closes()
    {
        var dropdown = MakeDropdown();
        var caption = Add<Label>("Caption", 0, 0, 10, 10);
        dropdown.CaptionText = caption;

        Host.Tap(new Vector2(150, 120));
        Assert.True(dropdown.IsExpanded);
        // Rows start at the dropdown's bottom edge, 100 + 40 = 140, and row 1 lies one row height
        // further down, at 180.
        Assert.Equal(new Rect(100, 140 + 40, 200, 40), dropdown.GetItemRect(1));

        Host.Tap(dropdown.GetItemRect(1).Center);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("DRV", dropdown.SelectedText);
        Assert.Equal("DRV", caption.Text);
        Assert.Equal(new[] { 1 }, _picked);
    }

    [Fact]
    public void A_press_outside_the_open_list_only_closes_it()
    {
        var dropdown = MakeDropdown();
        var clicks = 0;
        Add<Button>("Under", 0, 800, 540, 100).AddListener(() => clicks++);

        Host.Tap(new Vector2(150, 120));
        // This point is on the button, yet the press is used up by closing the list: no option is
        // picked and the button gets no click.
        Host.Tap(new Vector2(270, 850));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Empty(_picked);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_open_list_lies_over_widgets_below_it_and_takes_their_clicks()
    {
        var dropdown = MakeDropdown();
        var clicks = 0;
        // The button fills exactly the area of the three open rows, 140 to 260, so the tap on row
        // 2 hits both rectangles and the list has to win.
        Add<Button>("Under the list", 100, 140, 200, 120).AddListener(() => clicks++);

        Host.Tap(new Vector2(150, 120));
        Host.Tap(dropdown.GetItemRect(2).Center);

        Assert.Equal((2, 0), (dropdown.Value, clicks));
    }

    [Fact]
    public void The_list_opens_upwards_when_there_is_no_room_below()
    {
        var dropdown = MakeDropdown(y: 900);
        // Below the dropdown the three rows would run from 940 to 1060. Placed above they take 780
        // to 900, with the first option still at the top.
        Assert.Equal(new Rect(100, 900 - 120, 200, 40), dropdown.GetItemRect(0));
    }

    [Fact]
    public void The_open_list_is_drawn_after_every_canvas()
    {
        var dropdown = MakeDropdown();
        var top = new GameObject("Top canvas");
        top.AddComponent<Canvas>(c => c.SortingOrder = 10);
        Add<Image>("Cover", 0, 0, 540, 960, top.Transform, i => i.Color = Color.Blue);
        dropdown.Show();

        var commands = DrawFrame();

        // Commands are painted in list order, so a higher index means on top. The list has to come
        // later than even an image on a canvas with a high sorting order.
        var cover = commands.FindIndex(c => c.Color == Color.Blue);
        var option = commands.FindIndex(c => c.Text == "BTC");
        Assert.True(option > cover);
    }

    [Fact]
    public void Value_is_kept_within_the_options()
    {
        var dropdown = MakeDropdown();
        // Out-of-range values are moved to the nearest valid index instead of being refused: 9
        // becomes 2, the last of three options, and -3 becomes 0.
        dropdown.Value = 9;
        Assert.Equal(2, dropdown.Value);
        dropdown.Value = -3;
        Assert.Equal(0, dropdown.Value);
    }
}
