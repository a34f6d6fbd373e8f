/*
 * Checks the order in which objects and behaviours wake, start, update, switch off and are
 * destroyed, using a headless host as the game loop. A typical test builds objects, attaches a
 * Probe that writes "label.Callback" entries into a journal list, moves time on with Step or
 * RunFrames, then compares the journal with the expected order. The host field is set before a
 * test body runs because new objects need a current world to join, and Dispose ends that world
 * afterwards.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 7);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, before any frame, while Start waits for the
    /// first Step. FixedUpdate entries are filtered out because the number of physics steps in a
    /// frame depends on the frame time, not on the order under test.
    /// </summary>
    [Fact]
    public void A_new_object_wakes_enables_and_starts_before_its_first_update()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => p.Journal = journal);

        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        _host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// The factory adds its components before the copy has a place, so waking must be held back
    /// until Spawn has set the position; otherwise the spy would see (0, 0, 0). The label
    /// "configured" in place of the default "p" shows that the setup callback also ran before
    /// Awake.
    /// </summary>
    [Fact]
    public void A_template_sets_fields_before_Awake_and_wakes_after_placing()
    {
        var journal = new List<string>();
        Vector3 seenInAwake = default;
        var template = new Prefab("t", () =>
        {
            var go = new GameObject("t");
            go.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "configured"; });
            go.AddComponent<PositionSpy>(s => s.OnAwake = () => seenInAwake = s.Transform.Position);
            return go;
        });

        var copy = template.Spawn(new Vector3(3, 4, 0));

        Assert.Equal(new[] { "configured.Awake", "configured.OnEnable" }, journal);
        Assert.Equal(new Vector3(3, 4, 0), seenInAwake);
        Assert.NotSame(copy, template.Spawn(Vector3.Zero));
    }

    /// <summary>
    /// SetActive(false) has to come before AddComponent, since a component added to an active
    /// object wakes at once.
    /// </summary>
    [Fact]
    public void An_inactive_object_wakes_when_first_activated()
    {
        var journal = new List<string>();
        var go = new GameObject("sleeper");
        go.SetActive(false);
        go.AddComponent<Probe>(p => p.Journal = journal);
        _host.RunFrames(2);
        Assert.Empty(journal);

        go.SetActive(true);
        _host.Step();
        // The comma after p.Start demands at least one later entry, so the object must also have
        // been updated in the same step.
        Assert.StartsWith("p.Awake,p.OnEnable,p.Start,", string.Join(",", journal));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>(p => p.Journal = journal);
        _host.Step();

        // The OnDisable entry is written during this call and then cleared, so what remains in the
        // journal can only come from the three frames that follow.
        parent.SetActive(false);
        journal.Clear();
        _host.RunFrames(3);
        Assert.Empty(journal);
        // The child's own switch stays on; it is inactive only through its parent, so switching
        // the parent on again can bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    /// <summary>
    /// Destroy only marks the object. It still gets Update and LateUpdate in the next step, and
    /// OnDisable and OnDestroy follow at the end of that frame.
    /// </summary>
    [Fact]
    public void Removal_waits_for_the_end_of_the_frame_and_calls_disable_then_destroy()
    {
        var journal = new List<string>();
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>(p => p.Journal = journal);
        _host.Step();

        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        // An object used as a bool tells whether it is still alive, so the same reference turns
        // from true to false once the removal is carried out.
        Assert.True(go);
        journal.Clear();
        _host.Step();

        Assert.True(go.IsDestroyed);
        Assert.False(go);
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
        Assert.Null(GameObject.Find("doomed"));
        Assert.True(probe.IsDestroyed);
    }

    /// <summary>
    /// The cases bracket the due frame at about 60 frames a second: 0.5 s is 30 frames, so the
    /// object is still there after 29 and gone after 31. The exact frame is left open, as summed
    /// frame times may round to either side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, false)]
    [InlineData(0.5f, 31, true)]
    [InlineData(1.0f, 59, false)]
    [InlineData(1.0f, 61, true)]
    public void Removal_after_a_delay_counts_game_seconds(float delay, int frames, bool gone)
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, delay);
        _host.RunFrames(frames);
        Assert.Equal(gone, go.IsDestroyed);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_and_reparenting_keeps_the_world_position()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 5, 0);
        parent.Transform.Rotation = 90;
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(11, 5, 0);
        child.Transform.SetParent(parent.Transform, keepWorld: true);

        // The child is one unit to the right of a parent turned by 90 degrees. Keeping its world
        // position means turning that offset back by 90, so (1, 0) becomes (0, -1) locally.
        AssertClose(new Vector3(11, 5, 0), child.Transform.Position);
        AssertClose(new Vector3(0, -1, 0), child.Transform.LocalPosition);

        // The local offset (0, -1) stays as it is and is turned by the parent's 90 degrees again,
        // giving (1, 0) from the new origin.
        parent.Transform.Position = new Vector3(0, 0, 0);
        AssertClose(new Vector3(1, 0, 0), child.Transform.Position);

        EngineObject.Destroy(parent);
        _host.Step();
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Children_are_reached_by_index_in_order()
    {
        var root = new GameObject("root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(root.Transform);
        Assert.Equal(names, Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).GameObject.Name));
    }

    [Fact]
    public void Tags_find_live_active_objects_only()
    {
        var a = new GameObject("a") { Tag = "GameController" };
        Assert.Same(a, GameObject.FindWithTag("GameController"));
        a.SetActive(false);
        Assert.Null(GameObject.FindWithTag("GameController"));
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        Debug.EchoToConsole = false;
        // The log is static, so it is emptied first; a "boom" found later must then come from this
        // step.
        Debug.Clear();
        var journal = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>(p => p.Journal = journal);
        _host.Step();
        Assert.Contains("p.Update", journal);
        Assert.Contains(Debug.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Scene_load_replaces_everything_not_kept()
    {
        _host.RegisterScene(0, "MainMenu", () => new GameObject("menu-object"));
        _host.RegisterScene(1, "Game", () => new GameObject("game-object"));
        _host.LoadScene(0);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // The reference is taken now because Find can no longer return the object once it is
        // destroyed.
        var menuObject = GameObject.Find("menu-object");

        // This only asks for the change, and the swap happens at the end of the next Step, while
        // the host's own LoadScene above has its objects in place on return.
        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("menu-object")); // not before the end of the frame
        _host.Step();

        Assert.True(menuObject!.IsDestroyed);
        Assert.NotNull(GameObject.Find("game-object"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal(new Scene(1, "Game"), SceneManager.GetActiveScene());
    }

    /// <summary>
    /// Each object tree is disabled as a whole before any of it is destroyed, parent first. The
    /// switched-off probe gives only OnDestroy, as its OnDisable came during setup and was cleared,
    /// and the one that never woke gives nothing. An object spawned during teardown still wakes and
    /// is then torn down as well, so Dispose has to go on until no objects are left.
    /// </summary>
    [Fact]
    public void Ending_the_world_disables_then_destroys_every_object_kept_or_not()
    {
        var journal = new List<string>();
        var root = new GameObject("root");
        root.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "root"; });
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "child"; });
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        kept.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "kept"; });
        var switchedOff = new GameObject("switched-off");
        switchedOff.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "off"; }).Enabled = false;
        var neverWoken = new GameObject("never-woken");
        neverWoken.SetActive(false);
        neverWoken.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "asleep"; });
        var heir = new GameObject("heir");
        heir.AddComponent<SpawnOnDestroy>(s => s.Spawned = () => new GameObject("spawned-in-teardown").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "late"; }));
        // Held in a local because World.Current is null after the teardown. The host is disposed
        // later too, so it must cope with a world that has already ended.
        var world = _host.World;
        var runner = root.AddComponent<Runner>();
        // The sequence never ends by itself, so a coroutine count of 0 can only mean that the
        // teardown stopped it.
        runner.StartCoroutine(Forever());
        _host.Step();
        journal.Clear();

        world.Dispose();

        Assert.Equal(new[]
        {
            "root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy",
            "kept.OnDisable", "kept.OnDestroy",
            "off.OnDestroy",
            "late.Awake", "late.OnEnable", "late.OnDisable", "late.OnDestroy",
        }, journal);
        Assert.Empty(world.Objects);
        Assert.Equal(0, world.CoroutineCount);
        Assert.True(new[] { root, child, kept, switchedOff, neverWoken, heir }.All(o => o.IsDestroyed));
        Assert.Null(World.Current);

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    /// <summary>
    /// Turning by 90 degrees goes through float sine and cosine, which leave tiny remainders, so
    /// positions are compared by distance rather than exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class PositionSpy : Behaviour
    {
        public Action? OnAwake { get; set; }
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        /// <summary>
        /// Has to be set in the AddComponent callback or later, but before the object is destroyed;
        /// while null, the teardown spawns nothing.
        /// </summary>
        public Action? Spawned { get; set; }
        protected internal override void OnDestroy() => Spawned?.Invoke();
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
