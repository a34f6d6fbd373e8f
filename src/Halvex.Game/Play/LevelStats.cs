namespace Halvex.Game.Play;

/// <summary>
/// Counters of the running level, for the headless run and tools: enemies destroyed and passed (by
/// <see cref="gegner"/>) and level parts built (by <see cref="createLevel"/>). Nothing in the game
/// reads them; <see cref="ClassWideState.Reset"/> zeroes them.
/// </summary>
public static class LevelStats
{
    public static int EnemiesDestroyed;
    public static int EnemiesPassed;
    public static int PartsBuilt;
}
