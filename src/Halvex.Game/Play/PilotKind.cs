namespace Halvex.Game.Play;

/// <summary>Who plays a level when nobody touches the game.</summary>
public enum PilotKind
{
    /// <summary>The machine bot (<see cref="Autopilot"/>): sees ahead, reacts at once, moves at any speed.</summary>
    Bot,
    /// <summary>The human-limited pilot (<see cref="HumanPilot"/>, limits in <see cref="HumanPlayerModel"/>).</summary>
    Human,
}
