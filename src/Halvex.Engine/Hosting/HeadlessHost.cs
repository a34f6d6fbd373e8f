namespace Halvex.Engine;

/// <summary>
/// Runs a world with no window and no sound device: a fixed frame time, a seeded random source and a
/// simulated pointer. Tests and tools drive it frame by frame, by seconds or until a condition.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private Vector2 _pointer;
    private bool _pointerHeld;

    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, int screenWidth = 540, int screenHeight = 960)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime), "A frame must take some time.");
        FrameTime = frameTime;
        World = new World(seed, screenWidth, screenHeight) { DrawEnabled = false };
        Application.MainThread = World.MainThread;
    }

    public World World { get; }

    /// <summary>Real seconds each frame takes.</summary>
    public float FrameTime { get; set; }

    /// <summary>Real seconds run so far.</summary>
    public double Elapsed => World.Clock.RealTime;

    public void RegisterScene(int buildIndex, string name, Action build) => World.Scenes.Register(buildIndex, name, build);

    public void LoadScene(int buildIndex) => World.LoadSceneImmediately(buildIndex);

    /// <summary>Runs one frame with the pointer as it is now.</summary>
    public void Step()
    {
        World.Current = World;
        World.Input.SetPointer(_pointer, _pointerHeld);
        World.Step(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Clock.RealTime + seconds - FrameTime * 0.5;
        while (World.Clock.RealTime < end) Step();
    }

    /// <summary>Runs until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // The simulated finger, in screen pixels of the playfield (origin top-left).

    public void PointerMove(Vector2 screen) => _pointer = screen;

    public void PointerDown(Vector2 screen)
    {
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
            _pointer = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        PointerUp();
        Step();
    }

    public void TypeText(string text) => World.Input.AddTypedText(text);

    public void Dispose() => World.Dispose();
}
