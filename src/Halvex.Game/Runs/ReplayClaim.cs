namespace Halvex.Game.Runs;

/// <summary>What the run claimed when it ended: whether the level was completed, the score it reported, its loot, and the revive.</summary>
public sealed record ReplayClaim(bool Completed, int Score, int Loot, bool Revived)
{
    /// <summary>A run that ended without reporting a score.</summary>
    public static ReplayClaim None => new(false, 0, 0, false);
}
