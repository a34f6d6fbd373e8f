// Counters of one level run, read by the headless run and the bot's report.
// COMBAT: bump LevelStats.EnemiesDestroyed when a gegner dies (addToHP reaching 0) and
// LevelStats.EnemiesPassed when one drops below y = −12 (the "tot" branch). PartsBuilt is bumped by
// createLevel. They are plain counters: nothing in the game reads them.
namespace Halvex.Game;

/// <summary>Counters of the running level, for the headless run and tools.</summary>
public static class LevelStats
{
    public static int EnemiesDestroyed;
    public static int EnemiesPassed;
    public static int PartsBuilt;

    public static void Reset()
    {
        EnemiesDestroyed = 0;
        EnemiesPassed = 0;
        PartsBuilt = 0;
    }
}
