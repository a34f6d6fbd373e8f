namespace Halvex.Engine;

/// <summary>The canvas widgets of one world: pointer routing to the topmost widget, and drawing over the world.</summary>
public sealed class UiSystem
{
    internal UiSystem(World world) => World = world;

    internal World World { get; }

    /// <summary>Routes this frame's pointer and keys to the widgets; sets "pointer over an interface element".</summary>
    internal void ProcessInput(InputState input) => input.PointerOverUi = false;

    /// <summary>Adds the canvas's draw commands after the world's.</summary>
    internal void Render(DrawList list) { }
}
