namespace Halvex.Engine;

/// <summary>The fixed resolution the game is drawn at, in pixels (the window letterboxes it).</summary>
public static class Screen
{
    private static Func<bool>? _isFullScreen;
    private static Action<bool>? _setFullScreen;

    public static int Width => World.Require().ScreenWidth;
    public static int Height => World.Require().ScreenHeight;

    /// <summary>Whether the window fills the screen; setting it asks the window host (nothing without a window).</summary>
    public static bool FullScreen
    {
        get => _isFullScreen?.Invoke() ?? false;
        set => _setFullScreen?.Invoke(value);
    }

    /// <summary>False on hosts without a window, where fullscreen means nothing (settings hide the choice).</summary>
    public static bool CanChangeFullScreen => _setFullScreen is not null;

    /// <summary>The window host: how fullscreen is read and changed; null arguments detach it.</summary>
    public static void UseWindow(Func<bool>? isFullScreen, Action<bool>? setFullScreen)
    {
        _isFullScreen = isFullScreen;
        _setFullScreen = setFullScreen;
    }
}

/// <summary>How a camera maps the world onto the screen this frame.</summary>
public readonly struct CameraView(Vector2 center, float pixelsPerUnit, int screenWidth, int screenHeight)
{
    public Vector2 Center { get; } = center;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public int ScreenWidth { get; } = screenWidth;
    public int ScreenHeight { get; } = screenHeight;

    public Vector2 WorldToScreen(Vector3 world)
        => new((world.X - Center.X) * PixelsPerUnit + ScreenWidth * 0.5f, ScreenHeight * 0.5f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector3 ScreenToWorld(Vector2 screen)
        => new((screen.X - ScreenWidth * 0.5f) / PixelsPerUnit + Center.X, (ScreenHeight * 0.5f - screen.Y) / PixelsPerUnit + Center.Y, 0);
}

/// <summary>An orthographic camera looking down the z axis; the main camera decides what the world shows.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 16f;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The camera tagged "MainCamera", else the first camera, else null.</summary>
    public static Camera? Main => World.Current?.MainCamera;

    internal override void OnAttached() => World.Require().Cameras.Add(this);
    internal override void OnRemoved() => World.Current?.Cameras.Remove(this);

    public CameraView View
    {
        get
        {
            var w = World.Require();
            var p = Transform.Position;
            return new CameraView(new Vector2(p.X, p.Y), w.ScreenHeight / (2f * OrthographicSize), w.ScreenWidth, w.ScreenHeight);
        }
    }

    /// <summary>Screen pixels (top-left origin) → world point (z = 0).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) => View.ScreenToWorld(screen);

    public Vector2 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * World.Require().ScreenWidth / World.Require().ScreenHeight;
}
