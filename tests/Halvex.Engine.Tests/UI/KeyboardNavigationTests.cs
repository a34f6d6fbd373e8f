/*
 * Sends Tab, Enter and Escape to a headless UI and checks which button holds the keyboard focus
 * and which listeners ran. Make gives each button a listener that adds its name to _clicked, so
 * presses can be compared as an ordered list. Press sends a key and then runs a frame, and the
 * tests also step once after building the scene, before the first key. The data path, preferences
 * and controls are static state, so they are set up in the constructor and cleared again in
 * Dispose.
 */
namespace Halvex.Engine.Tests.UI;

public sealed class KeyboardNavigationTests : UiTestBase
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-nav-").FullName;
    private readonly List<string> _clicked = [];

    public KeyboardNavigationTests()
    {
        Application.PersistentDataPath = _folder;
        PlayerPrefs.Reset();
        Controls.ResetState();
    }

    /// <summary>
    /// The world is disposed while its data path still exists; the folder is deleted last, once the
    /// path no longer points at it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Reset();
        Controls.ResetState();
        Application.PersistentDataPath = null;
        Directory.Delete(_folder, recursive: true);
    }

    private Button Make(string name, float x, float y, Transform? parent = null)
    {
        var b = Add<Button>(name, x, y, 100, 40, parent);
        b.AddListener(() => _clicked.Add(name));
        return b;
    }

    private void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step();
    }

    /// <summary>
    /// The buttons are made out of reading order, so walking them in creation order would fail. The
    /// fourth Tab wraps from Lower to TopLeft, which is why Enter clicks TopLeft.
    /// </summary>
    [Fact]
    public void Tab_walks_the_buttons_row_by_row_and_Enter_presses_the_one_with_the_ring()
    {
        Make("Lower", 50, 300);
        Make("TopRight", 300, 100);
        Make("TopLeft", 50, 102); // a few pixels off the row still counts as the same row
        Host.Step();

        var seen = new List<string>();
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
        // Added after Behind and spanning y 0..160, the panel covers that button's whole box at y
        // 100..140.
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
        int RingParts() => World.DrawList.Items.ToArray().Count(c => c.Kind == DrawKind.Rect && c.Color == ringColour);

        Assert.Equal(4, RingParts());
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
        // The name list is static, so the finally block takes the name out even when an assertion
        // fails.
        UiSystem.BackButtonNames.Add("PauseButtonForTest");
        try
        {
            Make("PauseButtonForTest", 400, 10);
            var back = Make("CloseBack", 10, 450);
            var panel = Add<Image>("Panel", 0, 400, 540, 300);
            // Its offset counts from the panel's top at y 400, so this button sits at y 900 on the
            // canvas.
            Make("CloseFront", 10, 500, panel.Transform);
            Host.Step();

            Press(Key.Escape); // the panel's close button, not the covered one
            panel.GameObject.SetActive(false);
            Press(Key.Escape);
            back.GameObject.SetActive(false);
            Press(Key.Escape); // nothing left to close: the next name in line

            Assert.Equal(["CloseFront", "CloseBack", "PauseButtonForTest"], _clicked);
        }
        finally
        {
            UiSystem.BackButtonNames.Remove("PauseButtonForTest");
        }
    }
}
