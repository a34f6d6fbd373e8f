namespace Halvex.Engine;

/// <summary>
/// A behaviour that steers the game's input itself (a bot, a replay). Each frame, after the widgets
/// have taken the device's pointer and keys and before any <see cref="Behaviour.Update"/>, every live
/// driver gets <see cref="DriveInput"/> and may replace the pointer (<see cref="InputState.OverridePointer"/>);
/// so every behaviour of the frame reads what the driver set, wherever it was created, while the
/// widgets keep the device's pointer. Drivers run in the order they were added.
/// </summary>
public abstract class InputDriver : Behaviour
{
    /// <summary>Writes this frame's input (see <see cref="InputState.OverridePointer"/>).</summary>
    protected internal abstract void DriveInput(InputState input);
}
