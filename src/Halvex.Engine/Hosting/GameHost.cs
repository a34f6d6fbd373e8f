namespace Halvex.Engine;

/// <summary>
/// What every host of a world does, and the seam an adapter builds on. A frame is: the adapter begins
/// it and says how long it took (<see cref="BeginFrame"/>), the pointer and keys come from the device
/// (<see cref="ReadDevice"/>) or from the simulated finger once something drives it, the world steps,
/// and the adapter shows the result (<see cref="EndFrame"/>). Focus changes go through
/// <see cref="ReportFocus"/>, which tells the world's behaviours and the application once per change.
/// <para>
/// The simulated finger (<see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/>,
/// <see cref="Tap"/>, <see cref="Drag"/>) lets tests, tools and scripted play work the same on any host.
/// </para>
/// </summary>
public abstract class GameHost : IDisposable
{
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool? _focused;
    private bool _disposed;

    protected GameHost(World world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        World.Current = world;
        Application.MainThread = world.MainThread;
    }

    public World World { get; }

    /// <summary>False once the host can run no more frames (the window was closed or the game quit).</summary>
    public virtual bool IsRunning => !Application.IsQuitRequested;

    /// <summary>
    /// True when the simulated finger replaces the device's pointer. Set by the first simulated press or
    /// move; a host without a device (headless) always simulates.
    /// </summary>
    public bool PointerSimulated { get; protected set; }

    /// <summary>Raised after each frame is shown, with the world's frame number (tools that watch a run).</summary>
    public event Action<int>? FrameShown;

    public void RegisterScene(int buildIndex, string name, Action build) => World.Scenes.Register(buildIndex, name, build);

    public void LoadScene(int buildIndex) => World.LoadSceneImmediately(buildIndex);

    /// <summary>
    /// Recorded frames played in place of the device: their frame times, input and focus changes reach
    /// the world, the host's own do not. False from <see cref="Step"/> once the last one has run.
    /// </summary>
    public FramePlayback? Playback { get; set; }

    /// <summary>Runs one frame; false when the host had stopped and ran nothing.</summary>
    public bool Step()
    {
        if (!IsRunning) return false;
        var seconds = BeginFrame();
        if (Playback is { } playback) return StepPlayback(playback);
        if (PointerSimulated) World.Input.SetPointer(_pointer, _pointerHeld);
        ReadDevice(World.Input);
        World.Step(seconds);
        EndFrame();
        FrameShown?.Invoke(World.Clock.FrameCount);
        return true;
    }

    private readonly InputState _watcherInput = new();

    private bool StepPlayback(FramePlayback playback)
    {
        if (playback.Watch is { } watch)
        {
            // The person watching has the device; the world only ever gets the recorded input.
            _watcherInput.BeginFrame();
            ReadDevice(_watcherInput);
            watch(_watcherInput);
            _watcherInput.EndFrame();
        }
        if (playback.Paused)
        {
            EndFrame();
            return true;
        }
        for (var i = 0; i < playback.Speed; i++)
        {
            if (!playback.TryNext(out var frame))
            {
                EndFrame();
                return false;
            }
            // The recorded host saw a change here, whatever this host believes the focus is.
            if (frame.Focus is { } focus) DeliverFocus(focus);
            playback.Apply(frame, World.Input);
            World.Step(frame.Seconds);
            FrameShown?.Invoke(World.Clock.FrameCount);
        }
        EndFrame();
        return true;
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && Step(); i++) { }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of the world's real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Clock.RealTime + seconds;
        while (World.Clock.RealTime < end - FrameTimeHint * 0.5 && Step()) { }
    }

    /// <summary>Runs until the condition holds; false when <paramref name="maxFrames"/> ran out (or the host stopped) first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) break;
        }
        return condition();
    }

    // ------------------------------------------------------------------ the simulated finger
    // In screen pixels of the playfield, origin top-left.

    public void PointerMove(Vector2 screen)
    {
        PointerSimulated = true;
        _pointer = screen;
    }

    public void PointerDown(Vector2 screen)
    {
        PointerSimulated = true;
        _pointer = screen;
        _pointerHeld = true;
    }

    public void PointerUp() => _pointerHeld = false;

    /// <summary>Presses and releases at a point over two frames (a tap on a button).</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over the frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            _pointer = Vector2.Lerp(from, to, i / (float)Math.Max(1, frames));
            Step();
        }
        PointerUp();
        Step();
    }

    /// <summary>Text typed for the next frame (goes to the focused text input).</summary>
    public void TypeText(string text) => World.Input.AddTypedText(text);

    /// <summary>A key pressed for the next frame.</summary>
    public void PressKey(Key key) => World.Input.PressKey(key);

    /// <summary>Whether <see cref="SaveScreenshot"/> can take a picture on this host.</summary>
    public virtual bool CanTakeScreenshots => false;

    /// <summary>Saves what the host shows as a PNG; false (and logged) when it could not. Hosts that draw nothing refuse.</summary>
    public virtual bool SaveScreenshot(string path)
    {
        Debug.LogWarning("This host draws nothing: no screenshot for " + path + ".");
        return false;
    }

    // ------------------------------------------------------------------ the adapter's seam

    /// <summary>Starts a frame (poll events, pace) and returns the real seconds it took.</summary>
    protected abstract float BeginFrame();

    /// <summary>A typical frame's seconds, for waits measured in frames.</summary>
    protected abstract float FrameTimeHint { get; }

    /// <summary>Writes the device's input for this frame; the pointer only when it is not simulated.</summary>
    protected virtual void ReadDevice(InputState input) { }

    /// <summary>Shows the frame the world just drew.</summary>
    protected virtual void EndFrame() { }

    /// <summary>
    /// The window gained or lost the focus. Only changes reach the game: the first report is where
    /// the host starts (a window that opens unfocused has lost nothing). The world's behaviours hear it
    /// at once, <see cref="Application.FocusChanged"/> at the next frame's start.
    /// </summary>
    protected void ReportFocus(bool focused)
    {
        // A recorded run brings its own focus changes; the watcher's window keeps its own to itself.
        if (Playback is not null) return;
        if (_focused is null) { _focused = focused; return; }
        if (_focused == focused) return;
        DeliverFocus(focused);
    }

    private void DeliverFocus(bool focused)
    {
        _focused = focused;
        World.NotifyFocus(focused);
        Application.NotifyFocusChanged(focused);
    }

    /// <summary>Frees what the adapter holds (window, sound device); called after the world has ended.</summary>
    protected virtual void DisposeHost() { }

    /// <summary>Ends the world first, so its objects stop their sounds while the device is still there, then the adapter.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { World.Dispose(); }
        finally { DisposeHost(); }
        GC.SuppressFinalize(this);
    }
}
