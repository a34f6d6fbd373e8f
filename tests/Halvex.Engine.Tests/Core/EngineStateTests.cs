/*
 * Checks the engine's own registry of static state: that it is complete, that its initial values
 * are right, and what each way of restoring it keeps or drops. The first two tests compare the
 * registry with the engine assembly by reflection. The rest change real engine state, mostly
 * through a headless host, then call Reset, ResetRun or dispose a snapshot and read the state
 * again. All of them work on process-wide statics, so a Reset runs before and after each test.
 */
namespace Halvex.Engine.Tests.Core;

public sealed class EngineStateTests : IDisposable
{
    private static readonly System.Reflection.Assembly Engine = typeof(World).Assembly;
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-engine-state-").FullName;

    public EngineStateTests() => EngineState.Reset();

    public void Dispose()
    {
        // Reset writes pending settings into the data folder, so it has to run while the folder
        // still exists.
        EngineState.Reset();
        Debug.EchoToConsole = false;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_class_wide_field_of_the_engine_is_registered()
    {
        var missing = ClassWideAudit.Unregistered(Engine, EngineState.Registry);
        // The names of unregistered fields go into the failure message, so a new static in the
        // engine shows at once which entry is wanting.
        Assert.True(missing.Count == 0, "Register these in EngineState with their initial values: " + string.Join(", ", missing));
    }

    [Fact]
    public void Each_field_is_registered_once_with_the_value_a_fresh_program_declares()
    {
        Assert.Empty(ClassWideAudit.ListedTwice(EngineState.Registry));
        // A wrong initial value in the registry would make Reset produce a state that no fresh
        // program starts in, so the two are compared field by field.
        var differ = ClassWideAudit.InitialValuesDiffering(Engine, EngineState.Registry);
        Assert.True(differ.Count == 0, string.Join("; ", differ));
    }

    [Fact]
    public void Reset_puts_back_what_a_host_and_its_run_changed()
    {
        var heard = new List<string>();
        // The host is disposed at the end of this block, before the Reset below, so what is
        // checked is the state left after both.
        using (var host = new HeadlessHost(seed: 5))
        {
            Application.PersistentDataPath = _folder;
            Application.BrowserLauncher = heard.Add;
            Application.FocusChanged += focus => heard.Add("focus " + focus);
            Application.DeepLinkActivated += heard.Add;
            Debug.LineWritten += heard.Add;
            Screen.UseWindow(() => true, _ => { });
            Web.Timeout = TimeSpan.FromSeconds(2);
            Application.SetLaunchURL("halvex://start");
            Application.Quit();
            Controls.Bind(Control.SteerLeft, Key.J);
            _ = SystemInfo.DeviceUniqueIdentifier;
            host.SetFocus(false);
            host.Step();
            Debug.Log("a line");
        }

        EngineState.Reset();

        // Asks the registry for whatever is still changed; the checks after it then prove by
        // behaviour that the listeners are gone too.
        var left = ClassWideAudit.NotAtInitialValue(EngineState.Registry);
        Assert.True(left.Count == 0, string.Join("; ", left));
        // The run itself filled this list. It is emptied so that an entry found below can only
        // come from a listener that survived the reset.
        heard.Clear();
        Application.NotifyFocusChanged(true);
        Application.MainThread.Drain();
        Debug.Log("after the reset");
        Assert.Empty(heard);
        // The J bound during the run no longer applies once the reset has let go of that run's
        // settings.
        Assert.Equal([Key.Left, Key.A, Key.PadLeft], Controls.KeysOf(Control.SteerLeft));
    }

    [Fact]
    public void Reset_writes_out_the_stored_settings_it_lets_go()
    {
        Application.PersistentDataPath = _folder;
        PlayerPrefs.SetInt("LevelScore", 77);

        EngineState.Reset();

        // A second store opened on the same folder has to read 77 from disk, since it shares no
        // memory with the one just released.
        using var reopened = new PreferencesStore(_folder);
        Assert.Equal(77, reopened.GetInt("LevelScore"));
    }

    [Fact]
    public void A_run_reset_keeps_the_hosts_wiring_and_drops_the_runs_listeners()
    {
        using var host = new HeadlessHost(seed: 2);
        Application.PersistentDataPath = _folder;
        // Kept to show by identity that a run reset leaves the open settings store in place rather
        // than opening another.
        var store = PlayerPrefs.Store;
        var heard = new List<bool>();
        Application.FocusChanged += heard.Add;

        EngineState.Registry.ResetRun();

        Assert.Same(host.World, World.Current);
        Assert.Same(host.World.MainThread, Application.MainThread);
        Assert.Same(store, PlayerPrefs.Store);
        // A real focus change is sent through the host, so an empty list means the listener was
        // dropped, not that nothing happened.
        host.SetFocus(false);
        host.Step();
        Assert.Empty(heard);
    }

    [Fact]
    public void A_snapshot_puts_back_every_value_a_borrowed_run_changed_but_no_identifier_and_no_line_written()
    {
        Application.PersistentDataPath = _folder;
        Debug.EchoToConsole = false;
        var store = PlayerPrefs.Store;
        Debug.Log("kept line");
        var watched = new List<string>();
        // Subscribed before the snapshot: the Reset inside removes it, so it misses the borrowed
        // line, and disposing the snapshot brings it back in time for the last one.
        Debug.LineWritten += watched.Add;

        Texture2D inside;
        using (EngineState.Registry.Snapshot())
        {
            EngineState.Reset();
            // Takes an identifier during the borrowed run, to be compared with one taken
            // afterwards.
            inside = new Texture2D(1, 1);
            Application.PersistentDataPath = Path.Combine(_folder, "borrowed");
            Debug.EchoToConsole = true;
            Debug.ConsoleLevel = Microsoft.Extensions.Logging.LogLevel.Trace;
            Debug.Log("borrowed line");
        }

        Assert.Equal(Path.GetFullPath(_folder), Application.PersistentDataPath);
        Assert.Same(store, PlayerPrefs.Store);
        Assert.False(Debug.EchoToConsole);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, Debug.ConsoleLevel);
        Debug.Log("heard again");
        // Lines are not rolled back: the Reset inside cleared "kept line" for good, and "borrowed
        // line" stays after the snapshot ends.
        Assert.Equal(["borrowed line", "heard again"], Debug.Lines);
        Assert.Equal(["heard again"], watched);
        // If the snapshot wound the identifier counter back, this texture could get the same
        // identifier as the one made inside, which still exists.
        Assert.True(new Texture2D(1, 1).Id > inside.Id, "a texture made afterwards gets an identifier of its own");
    }

    [Fact]
    public void Runs_borrowing_the_process_one_after_another_leave_each_line_written_once()
    {
        Debug.EchoToConsole = false;
        Debug.Log("before");

        // Three snapshots in a row would show a restore that loses lines or adds the earlier ones
        // again: one line before and one per run must give exactly four.
        for (var run = 0; run < 3; run++)
            using (EngineState.Registry.Snapshot())
                Debug.Log("run " + run);

        Assert.Equal(["before", "run 0", "run 1", "run 2"], Debug.Lines);
    }

    // What the outside can report while a run borrows the process, and how the program reads it back.
    private static readonly Dictionary<string, (Action<HeadlessHost> Report, Func<string> Read)> Happenings = new()
    {
        ["a quit asked for"] = (_ => Application.Quit(), () => Application.IsQuitRequested.ToString()),
        ["the focus lost"] = (host => host.SetFocus(false), () => Application.IsFocused.ToString()),
        ["a deep link"] = (_ => Application.NotifyDeepLink("halvex://wallet?done=1"), () => Application.AbsoluteURL),
        ["a line logged"] = (_ => Debug.Log("seen during the run"), () => Debug.Lines[^1]),
    };

    [Theory]
    [InlineData("a quit asked for", "True")]
    [InlineData("the focus lost", "False")]
    [InlineData("a deep link", "halvex://wallet?done=1")]
    [InlineData("a line logged", "seen during the run")]
    public void A_snapshot_leaves_what_the_outside_reported_while_the_run_borrowed_the_process(string happening, string expected)
    {
        Debug.EchoToConsole = false;
        Debug.Log("before the run");
        using var host = new HeadlessHost(seed: 1);
        var (report, read) = Happenings[happening];

        // The event is reported and stepped inside the snapshot but read after its disposal, so a
        // restore that covered these values would undo it.
        using (EngineState.Registry.Snapshot())
        {
            report(host);
            host.Step();
        }

        Assert.Equal(expected, read());
    }
}
