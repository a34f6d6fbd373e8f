namespace Halvex.Engine;

/// <summary>
/// What the game read in one frame: how long the frame took, the pointer (screen pixels of the
/// playfield), the keys held and pressed, the text typed, and a focus change the host reported.
/// A run is the list of these; played back in order they give the game the same frames again.
/// </summary>
public sealed record RecordedFrame(
    float Seconds,
    Vector2 Pointer,
    bool PointerHeld,
    bool PointerInside,
    IReadOnlyList<Key> HeldKeys,
    IReadOnlyList<Key> PressedKeys,
    string Typed,
    bool? Focus)
{
    private static readonly Key[] NoKeys = [];

    /// <summary>Reads the frame the world is about to run (call from <see cref="World.FrameStarting"/>).</summary>
    public static RecordedFrame Of(World world)
    {
        var input = world.Input;
        return new RecordedFrame(
            world.Clock.UnscaledDeltaTime,
            input.PointerPosition,
            input.PointerHeld,
            input.PointerInside,
            Sorted(input.HeldKeys),
            Sorted(input.PressedKeys),
            input.TypedText,
            world.FocusReportedThisFrame);
    }

    // Hashed sets have no order of their own: keys are kept in the order of their values.
    private static Key[] Sorted(IReadOnlyCollection<Key> keys)
    {
        if (keys.Count == 0) return NoKeys;
        var array = keys.ToArray();
        Array.Sort(array);
        return array;
    }
}
