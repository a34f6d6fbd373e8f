namespace Halvex.Engine;

/// <summary>The clocks of one world: real time, game time (scaled by the clock scale) and fixed steps.</summary>
public sealed class Clock
{
    /// <summary>Physics steps run at this many game seconds each.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest frame the game clock takes in one go (a stalled frame does not jump the game).</summary>
    public const float MaxFrameDelta = 0.1f;

    private float _scale = 1f;

    /// <summary>The game clock scale: 0 pauses game time and physics, 0.1 slows them, 1 runs.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    /// <summary>
    /// Real seconds counted as the game counts them: a frame adds at most <see cref="MaxFrameDelta"/>, so
    /// on a machine too busy to keep up this clock slows with the game instead of running ahead of it.
    /// Play scripts time their waits on it.
    /// </summary>
    public double SteadyTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal float FixedAccumulator;

    /// <summary>Frames per second the host aims for; 0 or less means "as fast as possible".</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The clock as it stands between two frames (a recorded run starts from it).</summary>
    public ClockState Capture() => new(GameTime, RealTime, FixedTime, FixedAccumulator, Scale, FrameCount, TargetFrameRate);

    /// <summary>Puts the clock back where <see cref="Capture"/> found it.</summary>
    public void Restore(ClockState state)
    {
        GameTime = state.GameTime;
        RealTime = state.RealTime;
        FixedTime = state.FixedTime;
        FixedAccumulator = state.FixedAccumulator;
        Scale = state.Scale;
        FrameCount = state.FrameCount;
        TargetFrameRate = state.TargetFrameRate;
    }
}

/// <summary>
/// A clock between two frames. Waits and timers compare against these absolute times, so a run
/// replayed from its start must begin at the same ones to round the same way.
/// </summary>
public readonly record struct ClockState(
    double GameTime, double RealTime, double FixedTime, float FixedAccumulator, float Scale, int FrameCount, int TargetFrameRate);

/// <summary>The current world's clock, read the way game code reads time.</summary>
public static class Time
{
    private static Clock C => World.Require().Clock;

    /// <summary>Game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => C.InFixedStep ? Clock.FixedStep : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedStep;
    /// <summary>Game seconds since the world started.</summary>
    public static float GameTime => (float)C.GameTime;
    /// <summary>Real seconds since the world started.</summary>
    public static float RealTime => (float)C.RealTime;
    public static int FrameCount => C.FrameCount;

    /// <summary>The game clock scale (the global pause switch).</summary>
    public static float ClockScale
    {
        get => C.Scale;
        set => C.Scale = value;
    }

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}
