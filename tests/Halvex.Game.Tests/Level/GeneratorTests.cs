/*
 * Checks the table of build orders, which holds one row of part numbers per level. Starting a
 * levelGenerator writes a freshly generated table to level.dat in the data folder, but the table
 * kept in memory for play is the one shipped as a resource. GameLaunch then picks a row of it by
 * level number.
 */
using Halvex.Game.Level;
using Halvex.Game.Level.Format;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Format;

namespace Halvex.Game.Tests.Level;

public class GeneratorTests
{
    [Fact]
    public void Starting_writes_a_generated_level_dat_then_loads_the_shipped_table()
    {
        using var f = new LevelFixture();
        var shipped = BuildOrderTable.Read(Resources.LoadBytes("level")!);
        new GameObject("Generator").AddComponent<levelGenerator>();
        f.Host.Step();

        var file = Path.Combine(f.DataFolder, "level.dat");
        Assert.True(File.Exists(file));
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(NrbfBytes.Jagged, bytes[NrbfBytes.ArrayKindOffset]);
        var generated = BuildOrderTable.Read(bytes);
        Assert.Equal(1000, generated.Length);
        Assert.All(generated.Take(100), row => Assert.Equal(16, row.Length));
        Assert.Equal(25, generated[999].Length);
        // A number ending in 9 marks the end of a row: the last entry must have that digit and no
        // earlier entry may. So 19 could close a row but not stand inside one.
        Assert.All(generated, row =>
        {
            Assert.Equal(9, row[^1] % 10);
            Assert.All(row[..^1], entry => Assert.NotEqual(9, entry % 10));
        });
        Assert.True(Debug.Contains("Fertig :D :D :D :D"));
        Assert.True(Debug.Contains(f.DataFolder));

        Assert.True(levelGenerator.LevelSetupDone);
        Assert.Equal(shipped, levelGenerator.AllLevelData);
    }

    [Fact]
    public void A_later_start_keeps_the_shipped_build_orders_so_a_level_does_not_change_under_the_player()
    {
        using var f = new LevelFixture();
        new GameObject("Generator").AddComponent<levelGenerator>();
        f.Host.Step();
        // The rows are copied because the table is static and the second start could change it in
        // place, which would make the comparison meaningless.
        var first = levelGenerator.AllLevelData!.Select(r => r.ToArray()).ToArray();
        var firstFile = File.ReadAllBytes(Path.Combine(f.DataFolder, "level.dat"));

        new GameObject("Generator again").AddComponent<levelGenerator>();
        f.Host.Step();
        Assert.Equal(first, levelGenerator.AllLevelData);
        Assert.NotEqual(firstFile, File.ReadAllBytes(Path.Combine(f.DataFolder, "level.dat"))); // rewritten at every start
    }

    [Fact]
    public void Opening_a_level_takes_its_row_of_the_shipped_table()
    {
        using var f = new LevelFixture();
        GameScenes.Register(f.Host.World);
        var shipped = BuildOrderTable.Read(Resources.LoadBytes("level")!);
        // Levels count from 1 and rows from 0, so level 37 takes row 36. With 1000 rows, 0 and
        // 1001 are the nearest numbers outside the range.
        GameLaunch.OpenLevel(37);
        Assert.Equal(shipped[36], IngameManager.LevelBuildString);
        Assert.Equal(37, MenuManager.currentLevelIndex);
        Assert.Equal(1, f.Host.World.Scenes.Active.BuildIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameLaunch.OpenLevel(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameLaunch.OpenLevel(1001));
    }
}
