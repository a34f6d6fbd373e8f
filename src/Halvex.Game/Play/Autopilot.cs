using Halvex.Game.Level;

namespace Halvex.Game.Play;

/// <summary>
/// The machine bot: steers the ship under the most threatening enemy (<see cref="ThreatView"/>) by
/// holding a simulated finger on the ship's row. It sees a little above the view, reacts in the same
/// frame and moves the finger at any speed. As an input driver it writes the finger in the frame's
/// input phase, after the widgets and before every Update, so the ship reads it in the same frame
/// wherever either was created; it works the same headless and in the window.
/// </summary>
public sealed class Autopilot : Pilot
{
    /// <summary>Highest enemy worth aiming at (a little above the view's top).</summary>
    public float LookAhead = 15f;
    /// <summary>Farthest x the ship is sent to.</summary>
    public float MaxX = 8f;

    private readonly ThreatView _view = new();

    /// <summary>The world x the bot steers to this frame.</summary>
    public float TargetX { get; private set; }

    protected override void Steer(InputState input, movement ship, Camera camera)
    {
        var shipX = ship.Transform.Position.X;
        _view.Look(LookAhead);
        var (best, _) = _view.Rank(shipX);
        TargetX = Math.Clamp(best >= 0 ? _view.Enemies[best].Position.X : shipX, -MaxX, MaxX);
        HoldFinger(input, ship, camera, TargetX);
    }
}
