using System.Runtime.InteropServices;

namespace Halvex.Engine;

/// <summary>
/// One running game: its objects, clocks, step sequences, contacts, widgets, sound and scenes, and the
/// order of a frame. A host (the window or the headless host) owns the world and calls
/// <see cref="Step"/> once per frame. Game code reaches the world through <see cref="Current"/>.
/// <para>The frame, in order:</para>
/// <list type="number">
/// <item>queued main-thread callbacks (network replies, notifications);</item>
/// <item>Start of behaviours that became live since the last frame;</item>
/// <item>physics steps of 0.02 game seconds, as many as are due: FixedUpdate → contacts → sequences waiting for the step;</item>
/// <item>input: widgets take the pointer and keys, then input drivers (a bot) steer the game's pointer;</item>
/// <item>Update → sequences waiting for the next frame, seconds or a condition → LateUpdate;</item>
/// <item>draw: the world's renderers, then the canvas, into <see cref="DrawList"/>;</item>
/// <item>sequences waiting for the end of the frame;</item>
/// <item>removals that are due;</item>
/// <item>a requested scene change.</item>
/// </list>
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _inputDrivers = new();
    private readonly Action<Behaviour> _driveInput;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<(EngineObject Target, double DueAt)> _removals = new();
    private readonly List<GameObject> _removeBatch = new();
    private int _constructionDepth;
    private int _rendererSequence;
    private bool _behaviourListsDirty;
    private bool _disposed;
    // A teardown that keeps spawning objects is a fault of the game; this many rounds end it anyway.
    private const int MaxTeardownRounds = 4;

    public World(int seed = 0, int screenWidth = 540, int screenHeight = 960)
    {
        Seed = seed;
        Random = new System.Random(seed);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Renderers = new RendererList(this);
        _driveInput = b => ((InputDriver)b).DriveInput(Input);
        Current = this;
    }

    /// <summary>The world game code is running in.</summary>
    public static World? Current { get; set; }

    /// <summary>The running world, with a clear error where code runs without one.</summary>
    public static World Require() => Current ?? throw new InvalidOperationException("No world is running: create a host (HeadlessHost or the window) first.");

    public Clock Clock { get; } = new();
    public System.Random Random { get; set; }

    /// <summary>The seed the world's random source was made with.</summary>
    public int Seed { get; }

    /// <summary>
    /// Raised at the start of every frame, once the host has written the frame's input and before
    /// anything of the game runs: a recorder reads what the game will read, a replay puts back what
    /// reached the game from outside in that frame.
    /// </summary>
    public event Action<World>? FrameStarting;

    /// <summary>The focus the host reported since the last frame, or null when it did not change.</summary>
    public bool? FocusReportedThisFrame { get; private set; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public IAudioOutput Audio { get; set; } = new RecordingAudioOutput();
    public DrawList DrawList { get; } = new();

    /// <summary>
    /// Size in pixels of a text at a font size, as this world's text is drawn. The estimate until a
    /// host that draws text puts in its font's measurement; setting null returns to the estimate.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public Func<string, float, Vector2> MeasureText
    {
        get => _measureText;
        set => _measureText = value ?? TextMetrics.Estimate;
    }

    private Func<string, float, Vector2> _measureText = TextMetrics.Estimate;
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    internal CoroutineRunner Coroutines { get; }
    internal RendererList Renderers { get; }
    internal List<Camera> Cameras { get; } = new();

    /// <summary>Live objects, in creation order (for tools and tests).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Running step sequences.</summary>
    public int CoroutineCount => Coroutines.Count;

    /// <summary>When false, drawing is skipped (headless runs that never look).</summary>
    public bool DrawEnabled { get; set; } = true;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void Step(float realDeltaTime)
    {
        Current = this;
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDeltaTime;
        clock.RealTime += realDeltaTime;
        // A stalled frame counts no longer than MaxFrameDelta, for the game and for the steady clock.
        var counted = MathF.Min(realDeltaTime, Clock.MaxFrameDelta);
        clock.SteadyTime += counted;
        clock.DeltaTime = counted * clock.Scale;
        clock.GameTime += clock.DeltaTime;
        Input.BeginFrame();
        FrameStarting?.Invoke(this);
        FocusReportedThisFrame = null;
        Audio.Update(realDeltaTime);

        MainThread.Drain();
        RunStarts();
        RunFixedSteps();

        Ui.ProcessInput(Input);
        RunStarts();
        ForEach(_inputDrivers, _driveInput);
        // "Over an interface element" then speaks of the driver's finger, not of where the mouse rests.
        if (Input.PointerOverridden) Input.PointerOverUi = Ui.HitTest(Input.PointerPosition) is not null;
        ForEach(_updaters, static b => b.Update());
        Coroutines.RunFramePass();
        ForEach(_lateUpdaters, static b => b.LateUpdate());

        if (DrawEnabled) Draw();
        Coroutines.RunEndOfFramePass();
        RunRemovals();
        Input.EndFrame();
        if (Scenes.Pending is { } next)
        {
            Scenes.Pending = null;
            LoadSceneNow(next);
        }
    }

    private void RunFixedSteps()
    {
        var clock = Clock;
        clock.FixedAccumulator += clock.DeltaTime;
        while (clock.FixedAccumulator >= Clock.FixedStep - 1e-6f)
        {
            clock.FixedAccumulator -= Clock.FixedStep;
            clock.FixedTime += Clock.FixedStep;
            clock.InFixedStep = true;
            try
            {
                ForEach(_fixedUpdaters, static b => b.FixedUpdate());
                Physics.Step(Clock.FixedStep);
                Coroutines.RunFixedPass();
            }
            finally
            {
                clock.InFixedStep = false;
            }
            RunStarts();
        }
    }

    private static void ForEach(List<Behaviour> list, Action<Behaviour> call)
    {
        // Behaviours added during the pass are not called until the next one (they have not started).
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.Enabled || !b.GameObject.ActiveInHierarchy) continue; // started when enabled again
                b.Started = true;
                try { b.Start(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            _startBatch.Clear();
        }
    }

    private void Draw()
    {
        var list = DrawList;
        list.Clear();
        var camera = MainCamera;
        if (camera is not null)
        {
            list.Background = camera.BackgroundColor;
            var view = camera.View;
            foreach (var r in Renderers.Sorted())
            {
                if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
                try { r.Render(list, view); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        Ui.Render(list);
    }

    // ---------------------------------------------------------------- objects and callbacks

    internal void Register(GameObject go)
    {
        go.WorldIndex = _objects.Count;
        _objects.Add(go);
        go.Live = _constructionDepth == 0;
    }

    internal void BeginConstruction() => _constructionDepth++;
    internal void EndConstruction() => _constructionDepth--;

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Callbacks.Update) _updaters.Add(b);
            if (b.Callbacks.FixedUpdate) _fixedUpdaters.Add(b);
            if (b.Callbacks.LateUpdate) _lateUpdaters.Add(b);
            if (b is InputDriver) _inputDrivers.Add(b);
            if (go.Live && go.ActiveInHierarchy) Wake(b);
        }
        else if (go.Live && go.ActiveInHierarchy)
        {
            c.OnOwnerActivated();
        }
    }

    /// <summary>Makes a freshly built tree live and wakes what is active in it.</summary>
    internal void Awaken(GameObject root)
    {
        if (_constructionDepth > 0) return; // the outer build wakes it with its own tree
        MarkLive(root.Transform);
        if (root.ActiveInHierarchy) WakeTree(root);
    }

    private static void MarkLive(Transform t)
    {
        t.GameObject.Live = true;
        foreach (var c in t.ChildList) MarkLive(c);
    }

    private void WakeTree(GameObject go)
    {
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) Wake(b);
            else comps[i].OnOwnerActivated();
        }
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) WakeTree(children[i].GameObject);
    }

    private void Wake(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.Awake(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            try { b.OnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
    }

    private static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (!go.Live) return;
        if (active) WakeTree(go);
        else SleepTree(go);
    }

    private static void SleepTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) Disable(b);
            else comps[i].OnOwnerDeactivated();
        }
        foreach (var child in go.Transform.ChildList) SleepTree(child.GameObject);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.Live || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Wake(b);
        else Disable(b);
    }

    internal void NotifyFocus(bool hasFocus)
    {
        FocusReportedThisFrame = hasFocus;
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is Behaviour { Enabled: true, Awoken: true } b)
                {
                    try { b.OnApplicationFocus(hasFocus); }
                    catch (Exception e) { Debug.LogException(e); }
                }
        }
    }

    // ---------------------------------------------------------------- finding

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.Tag == tag && go.Live && !go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    internal List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Tag == tag && go.Live && !go.IsDestroyed && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (go.Name == name && go.Live && !go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (!go.Live || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- removal

    internal void RequestDestroy(EngineObject target, float delay)
    {
        if (target is Transform) throw new InvalidOperationException("Remove the object, not its transform.");
        target.IsDestroyRequested = true;
        _removals.Add((target, Clock.GameTime + Math.Max(0f, delay)));
    }

    private void RunRemovals()
    {
        if (_removals.Count > 0)
        {
            var now = Clock.GameTime;
            // Removals requested while removing (from OnDestroy) wait for the next frame.
            var count = _removals.Count;
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var (target, due) = _removals[i];
                if (due <= now) DestroyNow(target);
                else _removals[kept++] = _removals[i];
            }
            _removals.RemoveRange(kept, count - kept);
        }
        if (_behaviourListsDirty) CompactLists();
        Renderers.Compact();
    }

    /// <summary>Takes an object or component out at once (used at the end of the frame and by scene loads).</summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                if (go.ActiveInHierarchy && go.Live) SleepTree(go);
                _removeBatch.Clear();
                CollectTree(go, _removeBatch);
                foreach (var o in _removeBatch) RemoveObject(o);
                go.Transform.DetachFromParentForRemoval();
                _removeBatch.Clear();
                break;
            case Behaviour b:
                Disable(b);
                RemoveComponent(b);
                b.GameObject.RemoveComponentEntry(b);
                break;
            case Component c:
                RemoveComponent(c);
                c.GameObject.RemoveComponentEntry(c);
                break;
        }
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList) CollectTree(child.GameObject, into);
    }

    private void RemoveObject(GameObject go)
    {
        foreach (var c in go.ComponentList) RemoveComponent(c);
        go.IsDestroyed = true;
        go.IsDestroyRequested = true;
        // Swap-remove keeps removal O(1); creation order of the rest is only loosely kept.
        var index = go.WorldIndex;
        if (index >= 0 && index < _objects.Count && _objects[index] == go)
        {
            var last = _objects[^1];
            _objects[index] = last;
            last.WorldIndex = index;
            _objects.RemoveAt(_objects.Count - 1);
        }
        go.WorldIndex = -1;
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour { Awoken: true } b)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { c.OnRemoved(); }
        catch (Exception e) { Debug.LogException(e); }
        c.IsDestroyed = true;
        c.IsDestroyRequested = true;
        if (c is Behaviour) _behaviourListsDirty = true;
    }

    private void CompactLists()
    {
        _behaviourListsDirty = false;
        _updaters.RemoveAll(IsGone);
        _fixedUpdaters.RemoveAll(IsGone);
        _lateUpdaters.RemoveAll(IsGone);
        _inputDrivers.RemoveAll(IsGone);
        Renderers.Compact();
    }

    private static readonly Predicate<Behaviour> IsGone = static b => b.IsDestroyed;

    // ---------------------------------------------------------------- scenes

    private void LoadSceneNow(SceneDefinition scene)
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || go.Transform.Parent is not null || go.KeepAcrossScenes) continue;
            DestroyNow(go);
        }
        _removals.RemoveAll(static r => r.Target.IsDestroyed);
        CompactLists();

        var firstNew = _objects.Count;
        BeginConstruction();
        try { scene.Build(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { EndConstruction(); }
        Scenes.Active = new Scene(scene.BuildIndex, scene.Name);

        var created = _objects.GetRange(firstNew, _objects.Count - firstNew);
        foreach (var go in created)
            if (!go.IsDestroyed && go.Transform.Parent is null) Awaken(go);
        Scenes.RaiseLoaded();
    }

    /// <summary>Loads a scene at once (hosts use this for the first scene).</summary>
    public void LoadSceneImmediately(int buildIndex)
    {
        Scenes.Load(buildIndex);
        if (Scenes.Pending is { } next)
        {
            Scenes.Pending = null;
            LoadSceneNow(next);
        }
    }

    internal int NextRendererSequence() => ++_rendererSequence;

    /// <summary>
    /// Ends the world: every object, kept across scenes or not, is removed as a removal does it
    /// (OnDisable for its whole tree, then OnDestroy), so owners let go of what they registered
    /// class-wide; objects made during the teardown go too. Then step sequences, pending removals,
    /// starts and queued callbacks are dropped.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = Current;
        Current = this;
        try
        {
            for (var round = 0; round < MaxTeardownRounds && _objects.Count > 0; round++)
                foreach (var go in _objects.ToArray())
                    if (!go.IsDestroyed && go.Transform.Parent is null) DestroyNow(go);
        }
        finally
        {
            Coroutines.Clear();
            _removals.Clear();
            _startQueue.Clear();
            CompactLists();
            MainThread.Clear();
            Scenes.Pending = null;
            Current = ReferenceEquals(previous, this) ? null : previous;
        }
    }

    /// <summary>The world has been disposed.</summary>
    public bool IsDisposed => _disposed;
}

/// <summary>The world's renderers, kept sorted for painting without allocating per frame.</summary>
internal sealed class RendererList(World world)
{
    private readonly List<Renderer> _items = new();
    private static readonly Comparison<Renderer> ByPaintOrder = static (a, b) =>
    {
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public int Count => _items.Count;

    public void Add(Renderer r)
    {
        r.Sequence = world.NextRendererSequence();
        _items.Add(r);
    }

    public void Remove(Renderer r) => _dirty = true;

    private bool _dirty;

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _items.RemoveAll(static r => r.IsDestroyed);
    }

    public ReadOnlySpan<Renderer> Sorted()
    {
        var span = CollectionsMarshal.AsSpan(_items);
        span.Sort(ByPaintOrder);
        return span;
    }
}
