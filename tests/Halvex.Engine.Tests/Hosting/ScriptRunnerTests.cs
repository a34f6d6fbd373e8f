/*
 * Runs short text scripts against a small menu and checks the result, the log and what the widgets
 * received. The constructor builds the menu and a Timeline that lifts the loading cover after 1 s
 * and shows the Ready label after 2 s, so many scripts begin with \"wait 1.2\" to land between the
 * two. Run parses a script and plays it on the test's host, which steps frames of a fixed length,
 * so times can be checked against the world's clock. Small probe behaviours record keys and
 * pointer positions frame by frame.
 */
using System.Text.Json;
using Halvex.Engine;
using Halvex.Engine.Scripting;
using Halvex.Engine.Tests.UI;

namespace Halvex.Engine.Tests.Hosting;

/// <summary>
/// Each step against a small menu: a "Start game" button (object StartButton), a name field, a
/// loading cover that lifts after one second, a "Ready" label that shows after two, a locked button.
/// </summary>
public sealed class ScriptRunnerTests : UiTestBase
{
    private readonly StringWriter _log = new();
    private readonly List<string> _clicks = new();
    private readonly InputField _field;
    private readonly Label _ready;
    private readonly KeyProbe _keys;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-script-tests", Guid.NewGuid().ToString("N"));

    public ScriptRunnerTests()
    {
        // Twenty frames make a second; the frame counts and time ranges below rest on this.
        Host.FrameTime = 0.05f;
        var start = Add<Button>("StartButton", 170, 400, 200, 80);
        start.AddListener(() => _clicks.Add("StartButton"));
        // The caption is a child lying over the whole button, so a tap found by its text lands on
        // the button and clicks it.
        Add<Label>("StartButton Text", 0, 0, 200, 80, start.Transform, l => l.Text = "Start game");
        // Spans x from 600 to 700 beside a menu 540 wide, which puts its centre at (650, 440), off
        // the screen.
        Add<Button>("OffScreenButton", 600, 400, 100, 80);
        // Has a listener although it cannot be pressed, so a click that got through would show in
        // the list.
        var locked = Add<Button>("LockedButton", 170, 600, 200, 80, configure: b => b.Interactable = false);
        locked.AddListener(() => _clicks.Add("LockedButton"));
        _field = Add<InputField>("UserNameField", 70, 200, 400, 60);
        _ready = Add<Label>("ReadyText", 0, 0, 540, 60, configure: l => l.Text = "Ready");
        _ready.GameObject.SetActive(false);
        // Added after the buttons so that it lies over them, and large enough to cover the whole
        // menu until the timer switches it off.
        var cover = Add<Image>("LoadingCover", 0, 0, 540, 960);
        var timer = new GameObject("Timer").AddComponent<Timeline>();
        timer.At(1, () => cover.GameObject.SetActive(false));
        timer.At(2, () => _ready.GameObject.SetActive(true));
        _keys = new GameObject("Keys").AddComponent<KeyProbe>();
    }

    /// <summary>
    /// Each call gets a new runner but the same host and log, so clock, widgets and log text carry
    /// over from one call to the next in a test.
    /// </summary>
    private ScriptResult Run(string script) => new ScriptRunner(Host, _log).Run(ScriptParser.Parse(script));

    [Fact]
    public void Steps_are_printed_as_they_run_and_a_passing_script_passes()
    {
        var result = Run("until Ready\ntap \"Start game\"");

        Assert.True(result.Passed, result.Failure);
        Assert.Equal(["script line 1: until Ready", "script line 2: tap \"Start game\""], _log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Wait_runs_the_clock_on_by_its_seconds_even_while_the_game_is_paused()
    {
        // Stops game time. A wait counted on that clock would never end.
        World.Clock.Scale = 0;
        Assert.True(Run("wait 1.5").Passed);
        Assert.Equal(1.5, World.Clock.RealTime, 3);
        // 1.5 s at 0.05 s a frame is 30 frames.
        Assert.Equal(30, World.Clock.FrameCount);
    }

    [Theory]
    [InlineData("until ReadyText", true)]   // by object name
    [InlineData("until Ready 3", true)]     // by shown text, within its limit
    [InlineData("until Ready 1", false)]    // shows at 2 s
    [InlineData("until Nowhere 0.5", false)]
    public void Until_waits_for_an_active_widget_within_its_limit(string line, bool passes)
    {
        // The label shows at 2 s: a limit of 3 s or the default reaches it, a limit of 1 s runs
        // out first.
        var result = Run(line);

        Assert.Equal(passes, result.Passed);
        if (passes) Assert.True(_ready.GameObject.ActiveInHierarchy);
        else Assert.Contains("within", result.Failure);
    }

    [Fact]
    public void Until_fails_after_its_default_limit_of_thirty_seconds()
    {
        var result = Run("until Nowhere");

        Assert.Contains("no active widget named or showing \"Nowhere\" within 30 s", result.Failure);
        Assert.Equal(30, World.Clock.RealTime, 1);
    }

    [Theory]
    [InlineData("tap StartButton")]
    [InlineData("tap Start game")]
    public void Tap_presses_the_widget_by_name_or_text_once_its_cover_lifts(string line)
    {
        var result = Run(line);

        Assert.True(result.Passed, result.Failure);
        Assert.Equal(["StartButton"], _clicks);
        // The lower bound proves the tap waited for the cover, the upper one that it pressed soon
        // after the cover lifted.
        Assert.InRange(World.Clock.RealTime, 1, 1.5); // waited for the loading cover, no longer
    }

    [Theory]
    [InlineData("tap Missing", "no active widget named or showing \"Missing\"")]
    [InlineData("tap LockedButton", "\"LockedButton\" is not interactable")]
    [InlineData("tap ReadyText", "no active widget")] // inactive until 2 s
    [InlineData("tap OffScreenButton", "lies off the screen, its centre at (650, 440)")]
    public void Tap_fails_when_there_is_nothing_to_press(string line, string reason)
    {
        // By 1.2 s the loading cover is gone, so it cannot be the reason for failing, and the
        // Ready label is still inactive. The last wait is there to be skipped.
        var result = Run("wait 1.2\n" + line + "\nwait 1");

        Assert.False(result.Passed);
        Assert.Equal(2, result.FailedStep!.Line);
        Assert.Contains(reason, result.Failure);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Tap_fails_naming_the_cover_when_it_never_lifts()
    {
        // Nothing switches this one off, so the button stays covered after the loading cover has
        // lifted and the tap has to give up.
        Add<Image>("Curtain", 0, 0, 540, 960);

        var result = Run("tap StartButton");

        Assert.Contains("is covered by Curtain", result.Failure);
        // With short frames the tap gives up once its patience has passed in real time.
        Assert.Equal(ScriptRunner.TapPatience, World.Clock.RealTime, 1);
    }

    [Fact]
    public void A_tap_waits_out_a_cover_that_lifts_on_game_time_while_every_frame_runs_long()
    {
        // A machine so busy that each frame takes a whole second: the game counts 0.1 s of each, and a
        // cover that lifts after 2 s of game time lifts after 20 frames, 20 s of real time.
        Host.FrameTime = 1f;
        var curtain = Add<Image>("Curtain", 0, 0, 540, 960);
        // The loading cover goes by real time, so this curtain, which waits for 2 s of game time,
        // is the one that holds the tap up.
        new GameObject("GameTimer").AddComponent<GameTimeCue>().Configure(2, () => curtain.GameObject.SetActive(false));

        var result = Run("tap StartButton");

        Assert.True(result.Passed, result.Failure);
        Assert.Equal(["StartButton"], _clicks);
        // Guards the test itself: had the curtain lifted early, the tap would pass without showing
        // that long frames extend the wait.
        Assert.True(World.Clock.RealTime > ScriptRunner.TapPatience, "the cover lifted within the patience of real time; the frames did not run long");
    }

    [Fact]
    public void Optional_tap_goes_on_when_there_is_nothing_to_tap()
    {
        // The first tap has no target and is only logged; the second has one and still waits for
        // the loading cover before it clicks.
        var result = Run("tap? Missing\ntap? StartButton");

        Assert.True(result.Passed, result.Failure);
        Assert.Equal(["StartButton"], _clicks);
        Assert.Contains("nothing to tap", _log.ToString());
    }

    [Fact]
    public void Drag_presses_slides_and_releases_over_its_seconds()
    {
        var finger = new GameObject("Finger").AddComponent<FingerProbe>();

        var result = Run("wait 1.2\ndrag 100 800 300 700 1");

        Assert.True(result.Passed, result.Failure);
        // The wait and the release leave entries without a held finger, so the path is read from
        // the held ones alone.
        var held = finger.Seen.Where(s => s.Held).ToList();
        Assert.Equal(new Vector2(100, 800), held[0].At);
        Assert.Equal(new Vector2(300, 700), held[^1].At);
        // The way from x 100 to 300 in 1 s is about 10 a frame, so some frames must fall near the
        // middle; a jump straight to the end would have none.
        Assert.Contains(held, s => s.At.X is > 150 and < 250);
        Assert.False(finger.Seen[^1].Held);
        Assert.InRange(held.Count, 20, 23); // 1 s of 0.05 s frames, plus the press and the last point
    }

    [Fact]
    public void Type_focuses_the_field_and_types_the_text()
    {
        var ended = new List<string>();
        _field.OnEndEdit += ended.Add;

        // The first word names the field and the rest of the line, space included, is the text.
        // Enter then ends the edit, which raises the event once with the whole text.
        var result = Run("type UserNameField Ada Lovelace\nkey Enter");

        Assert.True(result.Passed, result.Failure);
        Assert.Equal("Ada Lovelace", _field.Text);
        Assert.Equal(["Ada Lovelace"], ended);
    }

    [Theory]
    [InlineData("type StartButton x", "no active text input")]
    [InlineData("type Nowhere x", "no active text input")]
    public void Type_fails_without_a_text_input_of_that_name(string line, string reason)
    {
        Assert.Contains(reason, Run(line).Failure);
    }

    [Fact]
    public void Key_presses_for_one_frame()
    {
        Assert.True(Run("key escape").Passed);
        // The probe adds an entry for each frame in which a key goes down, so a single entry means
        // a single press. The script's lower-case name still finds the key.
        Assert.Equal([Key.Escape], _keys.Pressed);
    }

    [Fact]
    public void A_shot_is_skipped_on_a_host_that_draws_nothing()
    {
        var path = Path.Combine(_folder, "never.png");
        var result = Run("shot " + path);

        Assert.True(result.Passed, result.Failure);
        Assert.False(File.Exists(path));
        Assert.Contains("no window", _log.ToString());
    }

    [Fact]
    public void Dump_writes_every_widget_with_path_text_state_and_screen_box()
    {
        // Neither folder exists yet, so the dump has to create the path as well as the file.
        var path = Path.Combine(_folder, "deep", "ui.json");

        Assert.True(Run("wait 1.2\ndump " + path).Passed);

        using var json = JsonDocument.Parse(File.ReadAllText(path));
        // Keyed by name, which throws if two widgets share one; the menu's names therefore have to
        // stay distinct.
        var nodes = json.RootElement.EnumerateArray().ToDictionary(n => n.GetProperty("name").GetString()!);
        // The order of the properties is part of what is checked, not just their presence.
        Assert.Equal(["path", "name", "text", "active", "interactable", "rect"], nodes["StartButton"].EnumerateObject().Select(p => p.Name));
        var caption = nodes["StartButton Text"];
        Assert.Equal("Canvas/StartButton/StartButton Text", caption.GetProperty("path").GetString());
        Assert.Equal("Start game", caption.GetProperty("text").GetString());
        Assert.True(caption.GetProperty("interactable").GetBoolean()); // a press on the caption reaches the button
        Assert.Equal([170f, 400f, 200f, 80f], nodes["StartButton"].GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()));
        Assert.False(nodes["LockedButton"].GetProperty("interactable").GetBoolean());
        // At 1.2 s the label is not yet shown and the cover is already gone; both are still
        // listed, as inactive.
        Assert.False(nodes["ReadyText"].GetProperty("active").GetBoolean());
        Assert.False(nodes["LoadingCover"].GetProperty("active").GetBoolean());
        Assert.True(nodes["UserNameField"].GetProperty("interactable").GetBoolean());
    }

    [Fact]
    public void Dump_tells_same_named_siblings_apart_by_their_place()
    {
        var row = Add<Image>("Row", 0, 700, 540, 100);
        for (var i = 0; i < 3; i++) Add<Label>("Tile", i * 100, 0, 90, 90, row.Transform, l => l.Text = "Level: " + (i + 1));
        var path = Path.Combine(_folder, "row.json");

        Assert.True(Run("dump " + path).Passed);

        using var json = JsonDocument.Parse(File.ReadAllText(path));
        // Leaves out the rest of the menu. Row has no sibling of its name and gets no index, while
        // the three tiles are numbered from zero.
        var paths = json.RootElement.EnumerateArray().Select(n => n.GetProperty("path").GetString()).Where(p => p!.StartsWith("Canvas/Row", StringComparison.Ordinal));
        Assert.Equal(["Canvas/Row", "Canvas/Row/Tile[0]", "Canvas/Row/Tile[1]", "Canvas/Row/Tile[2]"], paths);
    }

    [Fact]
    public void Type_fails_on_a_text_input_that_takes_no_input()
    {
        _field.Interactable = false;

        // The wait takes the loading cover away first, so the refusal comes from the field being
        // locked.
        Assert.Contains("does not take input now", Run("wait 1.2\ntype UserNameField x").Failure);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void The_failed_step_is_named_and_later_steps_do_not_run()
    {
        var result = Run("wait 0.1\ntap Missing\ntap StartButton");

        Assert.Equal("line 2: tap Missing", result.FailedStep!.ToString());
        // The third step would have clicked the button; neither its log line nor a click may
        // appear.
        Assert.DoesNotContain("line 3", _log.ToString());
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_script_stops_when_the_game_quits()
    {
        // The same kind of script passes while nothing quits, which makes the quit the only cause
        // of the failure below.
        var result = Run("wait 0.1\nwait 5\nwait 1");
        Assert.True(result.Passed);
        // The timeline counts from its own first update, not from the world's start, so 0.05 s is
        // reached in the first frame of the next script although the clock has already run about 6
        // s.
        new GameObject("Quitter").AddComponent<Timeline>().At(0.05, Application.Quit);
        result = Run("wait 5\nwait 1");
        Assert.Equal(1, result.FailedStep!.Line);
        Assert.Contains("stopped", result.Failure);
    }

    /// <summary>Calls each action once the world's unscaled clock reaches its time.</summary>
    private sealed class Timeline : Behaviour
    {
        private readonly List<(double At, Action Do)> _due = new();
        /// <summary>
        /// Negative until the first update, which then fixes the moment the times are counted from.
        /// </summary>
        private double _start = -1;
        public void At(double seconds, Action action) => _due.Add((seconds, action));

        protected internal override void Update()
        {
            var now = World.Current!.Clock.RealTime;
            // Set back by one frame so that the first frame counts: with 0.05 s frames an action
            // at 1 s runs in the 20th update, not the 21st.
            if (_start < 0) _start = now - World.Current.Clock.UnscaledDeltaTime;
            // Goes backwards because entries are removed on the way; actions due in the same frame
            // thus run last added first.
            for (var i = _due.Count - 1; i >= 0; i--)
            {
                // The small allowance catches sums of frame times that end just under the due time
                // and would otherwise fire a frame late.
                if (now - _start < _due[i].At - 1e-6) continue;
                var action = _due[i].Do;
                // Taken out before the call, so an action runs once and may add further ones,
                // which are looked at from the next frame on.
                _due.RemoveAt(i);
                action();
            }
        }
    }

    /// <summary>Calls its action once, when the game clock reaches its time.</summary>
    private sealed class GameTimeCue : Behaviour
    {
        private double _at;
        private Action? _action;

        public void Configure(double gameSeconds, Action action) => (_at, _action) = (gameSeconds, action);

        protected internal override void Update()
        {
            // Does nothing before Configure or after firing. The time is the world's game clock
            // itself, not time since this object was created.
            if (_action is null || World.Current!.Clock.GameTime < _at - 1e-6) return;
            var action = _action;
            _action = null;
            action();
        }
    }

    private sealed class KeyProbe : Behaviour
    {
        public readonly List<Key> Pressed = new();
        protected internal override void Update()
        {
            // Tries each key value in each frame, so a press of a key the script did not name
            // would be recorded too.
            foreach (var key in Enum.GetValues<Key>())
                if (Input.GetKeyDown(key)) Pressed.Add(key);
        }
    }

    private sealed class FingerProbe : Behaviour
    {
        /// <summary>
        /// One entry per frame from the probe's creation on, including frames in which nothing is
        /// held.
        /// </summary>
        public readonly List<(Vector2 At, bool Held)> Seen = new();
        protected internal override void Update() => Seen.Add((Input.MousePosition, Input.GetMouseButton(0)));
    }
}
