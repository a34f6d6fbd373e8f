/*
 * Lets the bot play a spread of levels headlessly and checks each result against the build order
 * table, then pins the JSON line in which a result is written. The table is read separately
 * through ReadTable, so the expected number of parts comes from the level data and not from the
 * run under test.
 */
using Xunit.Abstractions;
using Halvex.Game.Level;
using Halvex.Game.Level.Format;
using Halvex.Game.Play;

namespace Halvex.Game.Tests.Level;

public class SweepTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_plays_a_spread_of_levels_to_the_end_without_an_exception()
    {
        // A new folder name for each run keeps saved player data from one sweep out of the next.
        var folder = Path.Combine(Path.GetTempPath(), "halvex-sweep-" + Guid.NewGuid().ToString("N"));
        ClassWideState.Reset();
        Application.PersistentDataPath = folder;
        try
        {
            var table = BuildOrderTable.Read(ReadTable());
            foreach (var result in HeadlessLevelRun.Sweep(HeadlessLevelRun.Spread(10), seed: 5))
            {
                output.WriteLine(result.ToJson());
                Assert.True(result.Completed, $"level {result.Level} did not complete");
                Assert.Equal(0, result.ExceptionsLogged);
                // Level numbers start at 1 and table rows at 0, so level 1 is compared with row 0.
                Assert.Equal(table[result.Level - 1].Length, result.PartsBuilt);
                Assert.True(result.EnemiesDestroyed > 0, $"level {result.Level}: the bot destroyed nothing");
            }
        }
        finally
        {
            ClassWideState.Reset();
            // An IOException on delete is swallowed so that it cannot replace the sweep's own
            // failure.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_run_prints_one_line_of_camel_case_json()
    {
        var result = new LevelRunResult(3, 1, 16, 20, 2, 55, 2, 1, 2, 70.5, 900, 2820, true, 0, Array.Empty<string>());
        var json = result.ToJson();
        Assert.DoesNotContain('\n', json);
        // Comparing the start of the text fixes the order of the fields as well as their names,
        // including the capitals in cardXP.
        Assert.StartsWith("{\"level\":3,\"seed\":1,\"partsBuilt\":16,\"enemiesDestroyed\":20,\"enemiesPassed\":2,\"coinsCollected\":55,\"cardLevel\":2,\"cardXP\":1,", json);
        Assert.Contains("\"completed\":true", json);
    }

    private static byte[] ReadTable()
    {
        // The assembly that holds IngameManager is registered first, so that the lookup by name
        // can search it.
        Resources.Register(typeof(IngameManager).Assembly);
        return Resources.LoadBytes("level")!;
    }
}
