namespace Halvex.Game.Menu;

/// <summary>The level select's arithmetic over the table of best loot (entry = level index from 0).</summary>
public static class LevelSelect
{
    /// <summary>Leading entries that are not 0 (negative ones count as completed here).</summary>
    public static int CompletedCount(int[] loot)
    {
        ArgumentNullException.ThrowIfNull(loot);
        var k = 0;
        while (k < loot.Length && loot[k] != 0) k++;
        return k;
    }

    /// <summary>
    /// Index (from 0) of the level "Play next level" opens: the first one not completed, and once every
    /// level is completed the last one again (there is no level after it to offer).
    /// </summary>
    public static int NextLevelIndex(int[] loot) => Math.Min(CompletedCount(loot), Math.Max(0, loot.Length - 1));

    /// <summary>
    /// The chapter (from 0) that holds the next level after <paramref name="completed"/> levels:
    /// ⌊(k + 1) / 50⌋ in single precision, so 49 completed levels open chapter 1 (level 50 is still to play).
    /// </summary>
    public static int ChapterOf(int completed) => (int)((completed + 1) / (float)MenuManager.LevelsPerChapter);

    /// <summary>Sum of the positive entries.</summary>
    public static int TotalLoot(int[] loot)
    {
        ArgumentNullException.ThrowIfNull(loot);
        var sum = 0L;
        foreach (var l in loot) if (l > 0) sum += l;
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>A chapter is open once the level before its first has loot (the first always is).</summary>
    public static bool IsChapterOpen(int[] loot, int chapter)
    {
        ArgumentNullException.ThrowIfNull(loot);
        if (chapter <= 0) return true;
        var before = chapter * MenuManager.LevelsPerChapter - 1;
        return before < loot.Length && loot[before] > 0;
    }
}
