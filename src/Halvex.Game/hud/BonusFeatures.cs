namespace Halvex.Game;

/// <summary>
/// The bonus feature in its least form: only the switch that level completion throws. The spawner of
/// bonus enemies and the prize reel come with the full HUD.
/// </summary>
public sealed class BonusFeatures : Behaviour
{
    /// <summary>No further bonus enemies in this level.</summary>
    public static bool nomorelevelspawning;

    protected override void Start() => nomorelevelspawning = false;
}
