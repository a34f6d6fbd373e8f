namespace Halvex.Game.Play;

/// <summary>
/// The limits of a person playing with a mouse or a finger, in one place. The human-limited pilot
/// (<see cref="HumanPilot"/>) plays within them; the defaults describe an attentive casual player.
/// <list type="bullet">
/// <item>It sees only what is on screen: enemies below <see cref="VisibleTop"/> (the view's top edge is
/// y = 16; an enemy counts as seen once most of it has come in).</item>
/// <item>When the enemy it should deal with changes, it reacts after a delay drawn from a normal
/// distribution (<see cref="ReactionMeanSeconds"/>, <see cref="ReactionSpreadSeconds"/>), bounded by
/// <see cref="ReactionMinSeconds"/> and <see cref="ReactionMaxSeconds"/>; until then it keeps doing
/// what it did.</item>
/// <item>Its finger moves at most <see cref="FingerSpeed"/> world units a second and aims with an
/// error drawn once per target (normal, spread <see cref="AimErrorUnits"/>).</item>
/// <item>At each reaction, with chance <see cref="SlipChance"/>, it slips: half of the slips are late
/// (a further <see cref="LateMinSeconds"/> to <see cref="LateMaxSeconds"/> of delay), half go for the
/// wrong enemy (the second most threatening one).</item>
/// </list>
/// All draws come from a generator seeded per attempt, so a run repeats exactly.
/// </summary>
public sealed record HumanPlayerModel
{
    public float VisibleTop { get; init; } = 15.5f;
    public float ReactionMeanSeconds { get; init; } = 0.25f;
    public float ReactionSpreadSeconds { get; init; } = 0.06f;
    public float ReactionMinSeconds { get; init; } = 0.15f;
    public float ReactionMaxSeconds { get; init; } = 0.5f;
    public float FingerSpeed { get; init; } = 12f;
    public float AimErrorUnits { get; init; } = 0.35f;
    public float SlipChance { get; init; } = 0.06f;
    public float LateMinSeconds { get; init; } = 0.3f;
    public float LateMaxSeconds { get; init; } = 0.8f;
    /// <summary>Farthest x the finger is sent to.</summary>
    public float MaxX { get; init; } = 8f;
}
