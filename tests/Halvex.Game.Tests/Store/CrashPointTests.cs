using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Store;

/// <summary>
/// The process dies at every step of every file write a change causes (before, half-way through,
/// after the flush and after the rename, of the backup and of the main file, for the change and for
/// the push that follows it); the next start must find all the progress made before the change, and
/// the change itself either whole or not at all.
/// </summary>
public class CrashPointTests
{
    private sealed class SimulatedCrash : Exception;

    // A change writes the cloud-save file twice (the change, then its pushed mark), each write the backup
    // and the main file, each in four steps.
    private const int StepsPerChange = 2 * 2 * 4;

    public static TheoryData<string, int> Points()
    {
        var points = new TheoryData<string, int>();
        foreach (var change in new[] { "loot", "card level", "card xp", "record" })
            for (var step = 0; step <= StepsPerChange; step++) points.Add(change, step);
        return points;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void A_crash_at_any_step_of_a_progress_write_loses_nothing(string change, int crashAt)
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        save.Load();
        f.Store.SetBool("firstlogindone", true); // as the menu does on the first run
        save.SetLevelLoot(1, 100);
        save.SetGcLevel(2, 3);
        save.SetGcXp(1, 7);
        save.GetPlayerData().watchedLevelAds = 2;
        save.SetPlayerData(save.GetPlayerData());

        var crash = CrashAt(crashAt, Application.PersistentDataPath);
        try
        {
            Action write = change switch
            {
                "loot" => () => save.SetLevelLoot(2, 250),
                "card level" => () => save.SetGcLevel(2, 4),
                "card xp" => () => save.SetGcXp(1, 9),
                _ => () =>
                {
                    save.GetPlayerData().watchedBoosterAds = 5;
                    save.SetPlayerData(save.GetPlayerData());
                },
            };
            var died = Record.Exception(write);
            Assert.True(died is null or SimulatedCrash, died?.ToString() + " after " + crash());
            // A crash inside the push's answer may be caught on its way; the disk stays as the crash left it.
            Assert.Equal(crashAt < StepsPerChange, crash() > crashAt);
        }
        finally
        {
            AtomicFile.StepObserver = null;
        }

        f.Reopen();
        var after = StoreFixture.NewSave();
        after.Load();
        // Everything stored before the change is still there (the changed entry is checked below).
        Assert.Equal(100, after.GetLevelLoot(1));
        Assert.Equal(2, after.GetPlayerData().watchedLevelAds);
        if (change != "card level") Assert.Equal(3, after.GetGcLevel(2));
        if (change != "card xp") Assert.Equal(7, after.GetGcXp(1));
        var (changed, old, now) = change switch
        {
            "loot" => (after.GetLevelLoot(2), 0, 250),
            "card level" => (after.GetGcLevel(2), 3, 4),
            "card xp" => (after.GetGcXp(1), 7, 9),
            _ => (after.GetPlayerData().watchedBoosterAds, 0, 5),
        };
        // Once the main file of the change was replaced, the change is there for good.
        Assert.Equal(crashAt >= 8 ? now : changed, changed);
        Assert.Contains(changed, new[] { old, now });
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath!, "*" + AtomicFile.TempSuffix));
        Assert.False(f.Store.HasKey("alllevelloot.unreadable"));
        Assert.Equal(1000, after.LocalLevelLoot.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_crash_at_any_step_of_a_settings_write_loses_nothing(int crashAt)
    {
        using var f = new StoreFixture();
        var folder = Path.Combine(Application.PersistentDataPath!, "settings");
        using (var first = new PreferencesStore(folder, Timeout.InfiniteTimeSpan))
        {
            first.SetInt("agbsaccepted", 1);
            first.SetInt("LevelScore", 480);
            first.Save();
            first.SetString("TargetDate", "12252026");
            Assert.True(first.Save()); // a backup now exists: each write takes the backup and the main file

            first.SetInt("LevelScore", 730);
            var crash = CrashAt(crashAt, folder);
            try
            {
                var died = Record.Exception(() => first.Save());
                Assert.True(died is null or SimulatedCrash, died?.ToString());
                Assert.Equal(crashAt < 8, crash() > crashAt);
            }
            finally
            {
                AtomicFile.StepObserver = null;
            }
        }

        using var reopened = new PreferencesStore(folder, Timeout.InfiniteTimeSpan);
        Assert.Equal((1, "12252026"), (reopened.GetInt("agbsaccepted"), reopened.GetString("TargetDate")));
        Assert.Equal(crashAt >= 8 ? 730 : reopened.GetInt("LevelScore"), reopened.GetInt("LevelScore"));
        Assert.Contains(reopened.GetInt("LevelScore"), new[] { 480, 730 });
    }

    // Counts the steps of writes under the folder and dies at the one asked for: that step and every
    // later one fail, as nothing reaches the disk after the process is gone.
    private static Func<int> CrashAt(int crashAt, string folder)
    {
        var steps = 0;
        AtomicFile.StepObserver = (path, _) =>
        {
            if (!path.StartsWith(folder, StringComparison.Ordinal)) return;
            if (steps++ >= crashAt) throw new SimulatedCrash();
        };
        return () => steps;
    }
}
