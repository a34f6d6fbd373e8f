/*
 * Pins down the generated build order table: its row lengths, where entries ending in nine may
 * stand, its coverage of 0 to 99 and its dependence on the seed. The first three tests read one
 * table made from a fixed seed, so a failure can be repeated.
 */
using Halvex.Game.Level.Format;

namespace Halvex.Game.Tests.Format;

public class BuildOrderGeneratorTests
{
    private static readonly int[][] Table = BuildOrderGenerator.Generate(new Random(1234));

    [Fact]
    public void Rows_grow_by_one_entry_every_hundred_levels()
    {
        Assert.Equal(1000, Table.Length);
        // Integer division sets the steps: row 99 gives 0 + 16, row 100 gives 1 + 16 and row 999
        // gives 9 + 16 = 25.
        for (int i = 0; i < Table.Length; i++)
            Assert.Equal(i / 100 + 16, Table[i].Length);
        Assert.Equal(16, Table[0].Length);
        Assert.Equal(16, Table[99].Length);
        Assert.Equal(17, Table[100].Length);
        Assert.Equal(25, Table[999].Length);
    }

    [Fact]
    public void Only_the_last_entry_of_a_row_ends_in_nine()
    {
        foreach (int[] row in Table)
        {
            Assert.All(row[..^1], entry => Assert.InRange(entry % 10, 0, 8));
            Assert.Equal(9, row[^1] % 10);
            Assert.All(row, entry => Assert.InRange(entry, 0, 99));
        }
    }

    [Fact]
    public void Every_finale_and_every_ordinary_part_is_drawn_somewhere()
    {
        // The table holds 20,500 entries, 1,000 of them last ones, so with fair draws a value from
        // 0 to 99 that never shows up points to a wrong range.
        var drawn = Table.SelectMany(row => row).ToHashSet();

        Assert.Equal(Enumerable.Range(0, 100).ToHashSet(), drawn);
    }

    [Fact]
    public void Same_seed_gives_the_same_table()
    {
        Assert.Equal(Table, BuildOrderGenerator.Generate(new Random(1234)));
        // A different seed must change the table; otherwise a generator that ignored its random
        // source would pass.
        Assert.NotEqual(Table, BuildOrderGenerator.Generate(new Random(1235)));
    }
}
