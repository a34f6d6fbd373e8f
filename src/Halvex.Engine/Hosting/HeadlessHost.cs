namespace Halvex.Engine;

/// <summary>
/// Runs a world with no window and no sound device: a fixed frame time, a seeded random source and a
/// simulated pointer. Tests and tools drive it frame by frame, by seconds or until a condition.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private float _frameTime;

    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, int screenWidth = 540, int screenHeight = 960)
        : base(new World(seed, screenWidth, screenHeight) { DrawEnabled = false })
    {
        FrameTime = frameTime;
        PointerSimulated = true;
        ReportFocus(true);
    }

    /// <summary>Real seconds each frame takes.</summary>
    public float FrameTime
    {
        get => _frameTime;
        set => _frameTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A frame must take some time.");
    }

    /// <summary>Real seconds run so far.</summary>
    public double Elapsed => World.Clock.RealTime;

    /// <summary>The window's focus as a desktop would report it (tests of pause-on-focus-loss).</summary>
    public void SetFocus(bool focused) => ReportFocus(focused);

    protected override float BeginFrame() => FrameTime;

    protected override float FrameTimeHint => FrameTime;
}
