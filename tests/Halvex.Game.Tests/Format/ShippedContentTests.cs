/*
 * Reads the embedded level resources out of the game assembly and holds them to the rules of the
 * level design and the builder. The 105 part files are parsed once into Parts, in index order, and
 * the tests compare enemies, walls and difficulty across that array; the designers' check and the
 * byte comparison go back to the raw resources. The last test decodes the build-order table, whose
 * entries are indices into the same 105 parts.
 */
using System.Reflection;
using System.Text;
using Halvex.Game.Level.Format;

namespace Halvex.Game.Tests.Format;

/// <summary>The level part files and the build-order table as they ship inside the game.</summary>
public class ShippedContentTests
{
    private static readonly Assembly Game = typeof(LevelPartData).Assembly;

    private static byte[] Resource(string name)
    {
        using Stream? stream = Game.GetManifestResourceStream(name);
        Assert.True(stream is not null, $"resource {name} is missing");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Indices start at 0 and resource names at 1, so index 0 reads Level0001 and index 104 reads
    /// Level0105.
    /// </summary>
    private static string PartText(int index) => Encoding.UTF8.GetString(Resource($"LevelData/Level{index + 1:0000}"));

    /// <summary>
    /// Static fields are set in textual order, so Game must stay above this one, which reads
    /// through it. A part that fails to parse throws while the type is being initialised, which
    /// fails the whole class and not a single test.
    /// </summary>
    private static readonly LevelPartData[] Parts = Enumerable.Range(0, 105).Select(i =>
    {
        Assert.True(LevelPartFile.TryParse(PartText(i), out LevelPartData? part, out string? reason), reason);
        return part;
    }).ToArray();

    /// <summary>
    /// Packs an enemy's look into 0 to 11: movement picks the block of four (0 still, 4 moving, 8
    /// searching) and shield with regeneration picks the place in it. Moving wins when both
    /// movement flags are set. A searching enemy with a shield and no regeneration gives 8 + 2 =
    /// 10.
    /// </summary>
    private static int Look(EnemySettings e)
        => (e.movActive || e.searching ? (e.movActive ? 4 : 8) : 0)
           + (e.regeneration ? (e.HasShield ? 1 : 0) : (e.HasShield ? 2 : 3));

    [Fact]
    public void Every_part_file_passes_the_designers_check()
    {
        for (int i = 0; i < 105; i++)
            Assert.True(LevelPartCheck.Check(PartText(i)).Count == 0, $"part {i}: {string.Join("; ", LevelPartCheck.Check(PartText(i)))}");
    }

    [Fact]
    public void Files_have_no_byte_order_mark_and_are_canonical()
    {
        for (int i = 0; i < 105; i++)
        {
            byte[] bytes = Resource($"LevelData/Level{i + 1:0000}");
            // A UTF-8 byte order mark would put 0xEF here instead of the first letter of the text.
            Assert.Equal((byte)'l', bytes[0]);
            // Writing the parsed part must give back the same text, so a hand edit that only
            // changes spacing or order fails here too.
            Assert.Equal(PartText(i), LevelPartFile.Write(Parts[i]));
        }
    }

    [Fact]
    public void The_opening_parts_are_gentle()
    {
        foreach (LevelPartData part in Parts[..2])
        {
            Assert.InRange(part.Enemies.Count, 1, 3);
            Assert.All(part.Enemies, e => Assert.Equal((false, false, 1, false, false), (e.movActive, e.searching, e.HP, e.HasShield, e.regeneration)));
            Assert.All(part.Walls, w => Assert.False(w.movActive || w.hpActive));
        }
        // Part 0 is on screen when the level starts: nothing may be about to slip past the ship.
        Assert.All(Parts[0].Enemies, e => Assert.True(e.PosY >= 10));
        Assert.Empty(Parts[0].Walls);
    }

    [Fact]
    public void Difficulty_rises_with_the_index()
    {
        for (int i = 1; i < 105; i++)
            Assert.True(Parts[i].Difficulty >= Parts[i - 1].Difficulty, $"part {i}");
        // Neighbouring parts may tie on difficulty, but the mean enemy count must strictly rise
        // from one group of ten to the next. Parts 100 to 104 fall outside these ten groups.
        double MeanEnemies(int decade) => Parts.Skip(decade * 10).Take(10).Average(p => p.Enemies.Count);
        for (int decade = 1; decade < 10; decade++)
            Assert.True(MeanEnemies(decade) > MeanEnemies(decade - 1), $"decade {decade}");
    }

    [Fact]
    public void Enemy_entries_stay_within_what_the_builder_takes()
    {
        for (int i = 0; i < 105; i++)
        {
            int count = Parts[i].Enemies.Count;
            Assert.InRange(count, 1, 31);
            // Among the first 30 parts only indices 9, 19 and 29, the finales, may hold more than
            // 7 enemies.
            if (i < 30)
                Assert.True(count <= 7 || i % 10 == 9, $"part {i} has {count} enemies");
        }
        Assert.True(Parts[60..].All(p => p.Enemies.Count >= 13));
    }

    [Fact]
    public void Finales_close_with_breakable_walls_and_toughened_enemies()
    {
        for (int i = 9; i < 100; i += 10)
        {
            LevelPartData finale = Parts[i];
            Assert.True(finale.Walls.Count(w => w.hpActive) >= 3, $"part {i}");
            // The HP value matters only on walls with hpActive set; the others pass whatever they
            // hold.
            Assert.True(finale.Walls.All(w => !w.hpActive || w.HP is >= 1 and <= 3), $"part {i}");
            // Index i - 9 is the first part of the same group of ten, so part 19 is measured
            // against part 10.
            Assert.True(finale.Enemies.Count >= Parts[i - 9].Enemies.Count, $"part {i}");
            Assert.Contains(finale.Enemies, e => e.HasShield || e.regeneration);
        }
    }

    [Fact]
    public void Every_enemy_look_and_hit_point_count_is_used()
    {
        var enemies = Parts.SelectMany(p => p.Enemies).ToList();

        Assert.Equal(Enumerable.Range(0, 12), enemies.Select(Look).Distinct().Order());
        // Hit points stay low (1 to 4): the later HP limits add shields, regeneration and more enemies instead.
        Assert.Equal(Enumerable.Range(1, 4), enemies.Select(e => e.HP).Distinct().Order());
        Assert.All(enemies.Where(e => e.regeneration), e => Assert.InRange(e.regSpeed, 1, 2));
        // An offset step counts as three units, so offset -1 with range 4 gives 3 + 4 = 7, the
        // largest reach allowed.
        Assert.All(enemies.Where(e => e.movActive), e => Assert.InRange(Math.Abs(e.movOffsetX * 3) + e.movRangeX, 1, 7));
    }

    [Fact]
    public void Walls_slide_break_and_stand_upright_somewhere()
    {
        var walls = Parts.SelectMany(p => p.Walls).ToList();

        Assert.Contains(walls, w => w.movActive && w.movSpeed > 0);
        Assert.Contains(walls, w => w.hpActive && w.HP == 1);
        Assert.Contains(walls, w => w.hpActive && w.HP == 3);
        Assert.Contains(walls, w => w.RotationZ != 0);
    }

    [Fact]
    public void The_table_holds_1000_rows_of_known_parts_the_first_chapter_as_generated()
    {
        byte[] shipped = Resource("level");
        int[][] table = BuildOrderTable.Read(shipped);

        Assert.Equal(NrbfBytes.Jagged, shipped[NrbfBytes.ArrayKindOffset]);
        // Encoding the decoded table must reproduce the shipped bytes exactly, which ties the
        // reader and the writer to one layout.
        Assert.Equal(BuildOrderTable.Encode(table), shipped);
        Assert.Equal(1000, table.Length);
        for (int i = 0; i < table.Length; i++)
        {
            // Rows grow by one entry per hundred: rows 0 to 99 have 16 parts and rows 900 to 999
            // have 25.
            Assert.Equal(i / 100 + 16, table[i].Length);
            Assert.All(table[i], index => Assert.InRange(index, 0, 104));
        }
        // The first chapter keeps the generated rows; the later ones are designed to grow harder
        // (the level designer's tool writes the table and checks it).
        Assert.Equal(BuildOrderGenerator.Generate(new Random(BuildOrderGenerator.ShippedSeed))[..50], table[..50]);
    }
}
