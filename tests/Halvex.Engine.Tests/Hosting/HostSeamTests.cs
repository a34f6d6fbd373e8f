/*
 * Tests the behaviour of the shared host base through a headless host. Each test builds a small
 * scene of probe behaviours in the host's world, steps frames or simulates a pointer, then reads
 * what the probes recorded in Update. FixedFinger stands for a bot that drives the game's pointer,
 * while Tap, Drag and PointerMove act as the player's own, so the two can be told apart. Objects
 * are created after the field's host, whose world they join.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Hosting;

/// <summary>What the shared host base promises every host: focus, text measurement, input drivers, the simulated finger.</summary>
public sealed class HostSeamTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);

    public void Dispose()
    {
        _host.Dispose();
        // Removes what a test left on static events, such as the list added to
        // Application.FocusChanged.
        EngineState.Reset();
    }

    [Fact]
    public void Focus_reaches_behaviours_and_the_application_once_per_change()
    {
        var heard = new List<bool>();
        var app = new List<bool>();
        new GameObject("f").AddComponent<FocusProbe>(p => p.Heard = heard);
        Application.FocusChanged += app.Add;

        _host.Step();
        // The application starts focused, so this call must raise nothing; of the four calls only
        // two are changes, which gives false, then true.
        _host.SetFocus(true);  // no change from the start
        _host.Step();
        _host.SetFocus(false);
        _host.SetFocus(false); // the same again
        _host.Step();
        _host.SetFocus(true);
        _host.Step();

        Assert.Equal([false, true], heard);
        Assert.Equal([false, true], app);
        Assert.True(Application.IsFocused);
    }

    [Fact]
    public void Each_world_measures_text_its_own_way()
    {
        // Gives \"abc\" at size 10 a width of 3 × 10 × 4 = 120, a rule of its own that can be told
        // from the built-in estimate.
        var wide = new Func<string, float, Vector2>((t, s) => new Vector2(t.Length * s * 4, s));
        _host.World.MeasureText = wide;
        // The second host is created while the first still has its own measure, so a measure kept
        // in a static would show up here.
        using (var other = new HeadlessHost(seed: 4))
            Assert.Equal(TextMetrics.Estimate("abc", 10), other.World.MeasureText("abc", 10));

        Assert.Same(wide, _host.World.MeasureText);
        // Null does not leave the world without a measure: the estimate takes over again.
        _host.World.MeasureText = null;
        Assert.Equal(TextMetrics.Estimate("abc", 10), _host.World.MeasureText("abc", 10));
    }

    [Fact]
    public void A_driver_created_after_its_reader_steers_the_reader_in_the_same_frame()
    {
        // The reader exists before the driver. Were the driver run in creation order with the
        // other updates, the reader would see its finger one frame late.
        var reader = new GameObject("ship").AddComponent<PointerReader>();
        new GameObject("bot").AddComponent<FixedFinger>(d => d.At = new Vector2(100, 800));

        _host.Step();
        Assert.Equal((new Vector2(100, 800), true, true), reader.Seen[^1]);
        _host.Step();
        // The driver held on: a press in the first frame only, although the host wrote "not held" each frame.
        Assert.Equal((new Vector2(100, 800), true, false), reader.Seen[^1]);
    }

    [Fact]
    public void A_driver_does_not_take_the_widgets_pointer()
    {
        var clicks = 0;
        CornerButton("Press").AddListener(() => clicks++);
        new GameObject("bot").AddComponent<FixedFinger>(d => d.At = new Vector2(300, 900));
        var reader = new GameObject("ship").AddComponent<PointerReader>();
        // Three frames put the bot's press well in the past, so the taps below arrive while its
        // finger is already held.
        _host.RunFrames(3); // the bot holds on

        // The centre of the button. Both taps must click although the bot holds its own finger at
        // (300, 900).
        _host.Tap(new Vector2(50, 50));
        _host.Tap(new Vector2(50, 50));

        Assert.Equal(2, clicks);
        // The game saw only the bot's finger: held throughout, pressed once, at its own place.
        Assert.All(reader.Seen, s => Assert.Equal((new Vector2(300, 900), true), (s.Position, s.Held)));
        // One press in the whole record shows that the two taps did not make the game see the
        // bot's finger lift and press again.
        Assert.Single(reader.Seen, s => s.Down);
    }

    [Theory]
    [InlineData(300, 900, false)] // the mouse rests on a button, the bot's finger is on the open field
    [InlineData(50, 50, true)]    // the bot's finger itself is on the button
    public void Over_an_interface_element_speaks_of_the_drivers_finger(float x, float y, bool overUi)
    {
        CornerButton("Pause");
        new GameObject("bot").AddComponent<FixedFinger>(d => d.At = new Vector2(x, y));
        var reader = new GameObject("ship").AddComponent<PointerReader>();
        // The mouse is on the button in both cases, so only the driver's position can make the two
        // results differ.
        _host.PointerMove(new Vector2(50, 50));

        _host.RunFrames(2);

        Assert.Equal(overUi, reader.OverUi);
    }

    [Fact]
    public void The_simulated_finger_presses_moves_and_releases()
    {
        var reader = new GameObject("r").AddComponent<PointerReader>();

        // Covers 100 units in 4 frames, 25 a frame, so x reads 10, 35, 60, 85, 110 and then 110
        // again on release.
        _host.Drag(new Vector2(10, 20), new Vector2(110, 20), frames: 4);

        Assert.Equal((new Vector2(10, 20), true, true), reader.Seen[0]);
        Assert.Equal(new Vector2(60, 20), reader.Seen[2].Position);
        Assert.Equal((new Vector2(110, 20), false, false), reader.Seen[^1]);
        // One frame for the press, four for the movement and one for the release.
        Assert.Equal(6, reader.Seen.Count);
    }

    [Fact]
    public void A_host_stops_running_frames_once_the_game_quits()
    {
        _host.Step();
        Application.Quit();

        Assert.False(_host.Step());
        _host.RunFrames(5);
        // Only the step before the quit was counted: neither the refused Step nor the five frames
        // asked for moved the clock.
        Assert.Equal(1, _host.World.Clock.FrameCount);
        Assert.False(_host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
    }

    /// <summary>A 100×100 button in the top-left corner of a canvas of its own.</summary>
    private static Button CornerButton(string name)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject(name);
        button.Transform.SetParent(canvas.Transform, false);
        return button.AddComponent<Button>(b =>
        {
            // Anchor and pivot both at zero put the button over 0 to 100 on each axis, so (50, 50)
            // hits it and (300, 900) misses.
            b.Rect.Anchor = Vector2.Zero;
            b.Rect.Pivot = Vector2.Zero;
            b.Rect.Size = new Vector2(100, 100);
        });
    }

    private sealed class FocusProbe : Behaviour
    {
        public List<bool> Heard = null!;
        protected internal override void OnApplicationFocus(bool hasFocus) => Heard.Add(hasFocus);
    }

    private sealed class PointerReader : Behaviour
    {
        /// <summary>
        /// One entry per frame, oldest first, so the last entry is the frame just stepped.
        /// </summary>
        public readonly List<(Vector2 Position, bool Held, bool Down)> Seen = new();
        public bool OverUi;
        protected internal override void Update()
        {
            Seen.Add((Input.MousePosition, Input.GetMouseButton(0), Input.GetMouseButtonDown(0)));
            OverUi = Input.IsPointerOverUi;
        }
    }

    private sealed class FixedFinger : InputDriver
    {
        public Vector2 At;
        /// <summary>
        /// Says only where the finger is and that it is held; whether this frame counts as a press
        /// is worked out from the frame before.
        /// </summary>
        protected internal override void DriveInput(InputState input) => input.OverridePointer(At, held: true);
    }
}
