/*
 * Drives keyboard use of the UI through a headless host: Tab and the arrows move a focus ring,
 * Enter presses the button that has it, and Escape presses a close button. Each test places
 * buttons through Make, steps a frame, then sends keys through Press or PressWithShift, which step
 * one more frame per key. Results are read from World.Ui.KeyboardFocus and from the shared
 * _clicked list, whose order is the order in which the buttons were pressed.
 */
namespace Halvex.Engine.Tests.UI;

public sealed class KeyboardNavigationTests : UiTestBase
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-nav-").FullName;
    private readonly List<string> _clicked = [];

    public KeyboardNavigationTests()
    {
        Application.PersistentDataPath = _folder;
    }

    /// <summary>
    /// The base teardown runs while the folder still exists. The delete is recursive because a
    /// plain one fails on a folder that has files in it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Button Make(string name, float x, float y, Transform? parent = null)
    {
        var b = Add<Button>(name, x, y, 100, 40, parent);
        b.AddListener(() => _clicked.Add(name));
        return b;
    }

    /// <summary>
    /// One frame per key, so each press has been handled when this returns and two presses never
    /// fall into the same frame.
    /// </summary>
    private void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step();
    }

    [Fact]
    public void Tab_walks_the_buttons_row_by_row_and_Enter_presses_the_one_with_the_ring()
    {
        Make("Lower", 50, 300);
        Make("TopRight", 300, 100);
        Make("TopLeft", 50, 102); // a few pixels off the row still counts as the same row
        Host.Step();

        var seen = new List<string>();
        // Four presses for three buttons: the last one shows that Tab wraps round to the first.
        // The buttons were made in another order, so the walk must come from their positions.
        for (var i = 0; i < 4; i++)
        {
            Press(Key.Tab);
            seen.Add(World.Ui.KeyboardFocus!.Name);
        }
        Press(Key.Enter);

        Assert.Equal(["TopLeft", "TopRight", "Lower", "TopLeft"], seen);
        Assert.Equal(["TopLeft"], _clicked);
    }

    [Fact]
    public void Buttons_hidden_behind_a_panel_or_not_interactable_are_skipped()
    {
        Make("Behind", 50, 100);
        var off = Make("Disabled", 50, 200);
        off.Interactable = false;
        // Covers y 0 to 160 and is made after Behind (y 100 to 140), so it hides that button.
        // Disabled, at y 200, stays in plain view and is skipped only because it is not
        // interactable.
        var panel = Add<Image>("Panel", 0, 0, 540, 160);
        Make("OnPanel", 300, 40, panel.Transform);
        Host.Step();

        Press(Key.Tab);
        var first = World.Ui.KeyboardFocus?.Name;
        Press(Key.Tab);

        Assert.Equal("OnPanel", first);
        Assert.Equal("OnPanel", World.Ui.KeyboardFocus?.Name); // the only reachable one
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_button_and_a_mouse_press_takes_it_away()
    {
        World.DrawEnabled = true;
        Make("Only", 100, 100);
        Host.Step();
        Press(Key.Tab);
        var ringColour = Color.FromHex("#FFE53D");
        // Counts afresh at each call, so it sees the latest drawn frame. The ring is four
        // rectangles in this colour, which nothing else in the scene may use.
        int RingParts() => World.DrawList.Items.ToArray().Count(c => c.Kind == DrawKind.Rect && c.Color == ringColour);

        Assert.Equal(4, RingParts());
        // Well away from the button, which ends at (200, 140): a press on empty space is enough to
        // drop the ring.
        Host.PointerDown(new Vector2(400, 800));
        Host.Step();
        Host.PointerUp();
        Host.Step();

        Assert.Null(World.Ui.KeyboardFocus);
        Assert.Equal(0, RingParts());
    }

    [Fact]
    public void Escape_presses_the_close_button_in_front_then_the_next_name_in_line()
    {
        // Goes in behind the default entry "Close". The pause button is in view during all three
        // presses, yet it is pressed only when no close button can be reached, so the order of
        // this list decides before position does.
        World.Ui.BackButtonNames.Add("PauseButtonForTest");
        Make("PauseButtonForTest", 400, 10);
        var back = Make("CloseBack", 10, 450);
        var panel = Add<Image>("Panel", 0, 400, 540, 300);
        Make("CloseFront", 10, 500, panel.Transform);
        Host.Step();

        Press(Key.Escape); // the panel's close button, not the covered one
        panel.GameObject.SetActive(false);
        Press(Key.Escape);
        back.GameObject.SetActive(false);
        Press(Key.Escape); // nothing left to close: the next name in line

        Assert.Equal(["CloseFront", "CloseBack", "PauseButtonForTest"], _clicked);
    }

    /// <summary>
    /// The list belongs to a world and is not static: a new world starts with just the default
    /// entry, even while the changed one is still alive.
    /// </summary>
    [Fact]
    public void A_back_button_name_one_world_adds_does_not_reach_the_next()
    {
        World.Ui.BackButtonNames.Add("PauseButtonForTest");

        using var next = new World(seed: 2);

        Assert.Equal(["Close"], next.Ui.BackButtonNames);
    }

    /// <summary>
    /// Shift has to be down before the step that handles the key, and is let go afterwards so that
    /// later presses are plain ones.
    /// </summary>
    private void PressWithShift(Key key)
    {
        World.Input.SetKey(Key.Shift, true);
        Host.PressKey(key);
        Host.Step();
        World.Input.SetKey(Key.Shift, false);
    }

    [Fact]
    public void Shift_Tab_walks_the_buttons_backwards_and_from_no_ring_starts_at_the_last()
    {
        Make("A", 50, 100);
        Make("B", 300, 100);
        Make("C", 50, 300);
        Host.Step();

        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            PressWithShift(Key.Tab);
            seen.Add(World.Ui.KeyboardFocus!.Name);
        }
        Assert.Equal(["C", "B", "A", "C"], seen);
    }

    // A grid of three by two, 250 apart across and 200 down; arrows go to the nearest button that way.
    [Theory]
    [InlineData("Middle", Key.Right, "Right")]
    [InlineData("Middle", Key.Left, "Left")]
    [InlineData("Middle", Key.Down, "BelowMiddle")]
    [InlineData("BelowLeft", Key.Up, "Left")]
    [InlineData("BelowLeft", Key.Right, "BelowMiddle")]
    [InlineData("Right", Key.Right, "Right")] // nothing further: the ring stays
    public void Arrows_move_the_ring_to_the_nearest_button_in_their_direction(string from, Key arrow, string to)
    {
        // The columns start at x 20, 270 and 420, and the lower row has no right-hand button.
        // Middle sits 10 lower than its neighbours, so Left and Right must still find buttons that
        // are not exactly level.
        var all = new Dictionary<string, Button>
        {
            ["Left"] = Make("Left", 20, 100), ["Middle"] = Make("Middle", 270, 110), ["Right"] = Make("Right", 520 - 100, 100),
            ["BelowLeft"] = Make("BelowLeft", 20, 300), ["BelowMiddle"] = Make("BelowMiddle", 270, 300),
        };
        Host.Step();
        // Brings the ring up, then tabs on until it reaches the starting button. The loop ends
        // because Tab goes round all the buttons, so a new row must start from a name in the
        // dictionary.
        Press(Key.Tab);
        while (World.Ui.KeyboardFocus != all[from]) Press(Key.Tab);

        Press(arrow);
        Assert.Equal(to, World.Ui.KeyboardFocus!.Name);
    }

    /// <summary>
    /// The callback holds back the arrows only; Tab still puts the ring on A.
    /// </summary>
    [Fact]
    public void Arrows_leave_the_ring_alone_while_the_game_says_they_steer()
    {
        Make("A", 50, 100);
        Make("B", 300, 100);
        World.Ui.ArrowsMoveFocus = () => false;
        Host.Step();
        Press(Key.Tab);
        Press(Key.Right);
        Assert.Equal("A", World.Ui.KeyboardFocus!.Name);
    }

    /// <summary>
    /// By position the two locked buttons come second and third, so the second Tab has to jump over
    /// both.
    /// </summary>
    [Fact]
    public void Tab_passes_by_buttons_that_are_not_focusable()
    {
        Make("Open", 50, 100);
        Make("Locked1", 200, 100).Focusable = false;
        Make("Locked2", 350, 100).Focusable = false;
        Make("Settings", 50, 300);
        Host.Step();
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("Settings", World.Ui.KeyboardFocus!.Name);
    }

    /// <summary>
    /// The first Escape is taken by ClosePanel and must not raise the event; the second finds
    /// nothing to press and does. A count of 1 proves both.
    /// </summary>
    [Fact]
    public void Escape_with_nothing_to_close_is_told_to_whoever_listens()
    {
        var unclaimed = 0;
        World.Ui.BackUnclaimed += () => unclaimed++;
        var close = Make("ClosePanel", 10, 450);
        Host.Step();
        Press(Key.Escape);
        close.GameObject.SetActive(false);
        Press(Key.Escape);
        Assert.Equal(["ClosePanel"], _clicked);
        Assert.Equal(1, unclaimed);
    }
}
