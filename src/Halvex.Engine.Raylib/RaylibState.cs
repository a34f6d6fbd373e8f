using static Halvex.Engine.ClassWideField;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Every class-wide field of the window layer, on top of the engine's. Each mirrors something native
/// that lives as long as the process (a callback raylib, ALSA or Xlib holds, the display connection
/// looked at before the window opens, what the window's set-up reported), so no reset writes them:
/// clearing the Xlib handler's field would let the collector take a callback Xlib still calls.
/// <para>A class-wide field that is not listed here fails the window layer's tests.</para>
/// </summary>
public static class RaylibState
{
    public static ClassWideRegistry Registry { get; } = new(
    [
        Kept(typeof(DisplayConnection), "_handler"),
        Kept(typeof(DisplayConnection), "_lost"),
        Kept(typeof(DisplayConnection), "_look"),
        Kept(typeof(RaylibLog), "_routed"),
        Kept(typeof(RaylibLog), "_lastGlfwError"),
        Value(() => RaylibLog.WindowFailed, null).For(ClassWideLifetime.Process),
        Kept(typeof(AlsaMessages), "_routed"),
    ], below: EngineState.Registry);
}
