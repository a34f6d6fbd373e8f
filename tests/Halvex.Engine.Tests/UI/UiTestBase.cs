using Halvex.Engine;

namespace Halvex.Engine.Tests.UI;

/// <summary>A headless world with one canvas; widgets are placed by their top-left corner in canvas pixels.</summary>
public abstract class UiTestBase : IDisposable
{
    protected UiTestBase()
    {
        EngineState.Reset();
        Host = new HeadlessHost();
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    protected HeadlessHost Host { get; }
    protected GameObject CanvasObject { get; }
    protected Canvas Canvas { get; }
    protected World World => Host.World;

    /// <summary>A widget whose box is (x, y, w, h) inside <paramref name="parent"/> (default: the canvas).</summary>
    protected T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null, Action<T>? configure = null) where T : Widget, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? CanvasObject.Transform, false);
        return go.AddComponent<T>(widget =>
        {
            Place(widget.Rect, x, y, w, h);
            configure?.Invoke(widget);
        });
    }

    protected static void Place(UiRect rect, float x, float y, float w, float h)
    {
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
    }

    /// <summary>Runs one frame with drawing on and returns the canvas commands it drew.</summary>
    protected List<DrawCommand> DrawFrame()
    {
        World.DrawEnabled = true;
        Host.Step();
        var overlay = new List<DrawCommand>();
        foreach (var command in World.DrawList.Items)
            if (command.Overlay) overlay.Add(command);
        return overlay;
    }

    protected static Rect DestOf(in DrawCommand c) => new(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);

    public virtual void Dispose()
    {
        Host.Dispose();
        EngineState.Reset();
    }
}
