using Halvex.Game;
using Halvex.Game.Level.Format;
using Halvex.Game.Play;

namespace Halvex.Tools.Design;

/// <summary>
/// Designs the shipped table of build orders so that difficulty rises through the career. The level
/// parts are ordered by difficulty (<see cref="LevelPartDesigner"/>: later index, more and tougher
/// enemies, more walls), so a level draws its parts from a window of indices whose centre climbs
/// chapter by chapter along <see cref="ChapterCentres"/>; each level ends with the finale of its
/// window's decade. Row lengths are the generator's (16 entries for levels 1 to 100, one more per
/// hundred levels), the first two entries are the opening parts 0 and 1 that every level builds
/// anyway, and each level has a seeded random source of its own, so one row can be redesigned alone.
/// <para>
/// The enemy HP limit steps up every 200 levels (more enemies per part, more hit points, shields from
/// the third step, regeneration from the fourth); the centres dip at each step so that a chapter is
/// never a wall after the one before it.
/// </para>
/// </summary>
internal static class BuildOrderDesigner
{
    public const int DesignSeed = 1;

    /// <summary>Centre of the part window for the first level of each chapter (1 to 20), as a part index.</summary>
    public static readonly float[] ChapterCentres =
    [
        8, 20, 28, 36, 30, 38, 46, 54, 42, 54,
        64, 72, 68, 70, 72, 74.5f, 73, 74, 75, 76,
    ];

    /// <summary>Half-width of the part window, in part indices.</summary>
    public const float WindowHalfWidth = 5f;

    /// <summary>Highest ordinary part index (the spare parts 100 to 104 join the window at its top).</summary>
    private const int LastOrdinaryPart = 98;

    public static int[][] Design()
    {
        // The first chapter keeps the generator's mixed rows: with one hit point per enemy the part
        // hardly matters there, and the first levels stay the ones players and screenshots know.
        var generated = BuildOrderGenerator.Generate(new Random(BuildOrderGenerator.ShippedSeed));
        var table = new int[BuildOrderGenerator.Rows][];
        for (var row = 0; row < table.Length; row++)
            table[row] = row < CareerTally.LevelsPerChapter ? generated[row] : DesignRow(row + 1);
        return table;
    }

    /// <summary>The window centre for level <paramref name="level"/>: the chapter's centre, rising to the next chapter's.</summary>
    public static float CentreOf(int level)
    {
        var chapter = (level - 1) / CareerTally.LevelsPerChapter;
        var within = (level - 1) % CareerTally.LevelsPerChapter / (float)CareerTally.LevelsPerChapter;
        var here = ChapterCentres[Math.Min(chapter, ChapterCentres.Length - 1)];
        var next = ChapterCentres[Math.Min(chapter + 1, ChapterCentres.Length - 1)];
        // A chapter eases towards a harder next one; before an easier one (the HP limit steps up) it holds.
        return next > here ? here + (next - here) * within : here;
    }

    public static int[] DesignRow(int level)
    {
        var rng = new Random(DesignSeed + level * 7919);
        var length = (level - 1) / 100 + 16;
        var row = new int[length];
        row[0] = 0;
        row[1] = 1;
        var centre = CentreOf(level);
        var pool = Pool(centre);
        for (var k = 2; k < length - 1; k++) row[k] = pool[rng.Next(pool.Count)];
        row[length - 1] = FinaleOf(centre);
        return row;
    }

    /// <summary>The ordinary parts (no openings, no finales) within the window around <paramref name="centre"/>.</summary>
    private static List<int> Pool(float centre)
    {
        var from = (int)MathF.Floor(centre - WindowHalfWidth);
        var to = (int)MathF.Ceiling(centre + WindowHalfWidth);
        var pool = new List<int>();
        for (var i = Math.Max(2, from); i <= Math.Min(LastOrdinaryPart, to); i++)
            if (!LevelPartDesigner.IsFinale(i)) pool.Add(i);
        // Past the last ordinary part the window takes in the spare parts.
        for (var spare = 0; spare < LevelPartDesigner.PartCount - 100 && LastOrdinaryPart + 1 + spare < to; spare++)
            pool.Add(100 + spare);
        return pool;
    }

    /// <summary>
    /// The finale (index ending in 9) of the decade below the window centre: a finale is the hardest part
    /// of its decade, and the level's last part should crown it, not outweigh the rest.
    /// </summary>
    private static int FinaleOf(float centre) => Math.Clamp((int)(centre / 10) * 10 - 1, 9, 99);
}
