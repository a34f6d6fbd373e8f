/*
 * Exercises Save against a CloudKeyValueStore in a scratch folder, with RecordingCloud as the
 * account, so the tables in memory, the stored texts and the pushes can be checked separately. A
 * typical test builds a StoreFixture, fills the store through Stored or leaves it empty, makes a
 * Save with NewSave, calls Load and then uses the getters and setters. Reopen replaces the store
 * with a new one on the same folder, which is how a test sees what a later start would find. Card
 * and level numbers count from 1, whereas LocalLevelLoot is indexed from 0. Save.Instance, the
 * Syncrone flag and Debug.Lines are class-wide.
 */
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Store;

/// <summary>The progress store on the cloud key-value store: first run, loading, setters, damaged values.</summary>
public sealed class SaveTests
{
    /// <summary>
    /// Compared as plain text, so the member order and the lack of spaces count as part of the
    /// stored format. Renaming or reordering a member of the record breaks the tests that use it.
    /// </summary>
    private const string DefaultPlayerJson =
        "{\"selectedGc\":1,\"adsRemoved\":0,\"soundVolume\":100,\"musicVolume\":100,\"watchedLevelAds\":0," +
        "\"watchedBoosterAds\":0,\"watchedRespawnAds\":0,\"watchedDoubleLootAds\":0}";

    /// <summary>
    /// Card 1 starts at level 1 and the other eleven at 0, which makes twelve entries in all.
    /// </summary>
    private static readonly string DefaultGcLevels = "1#" + StoreFixture.Repeated(11, 0);

    [Fact]
    public void A_first_run_stores_the_defaults_under_the_four_keys_and_pushes_them_once()
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();

        save.Load();

        Assert.Equal(1, save.GetGcLevel(1));
        Assert.All(Enumerable.Range(2, 11), gc => Assert.Equal(0, save.GetGcLevel(gc)));
        Assert.All(Enumerable.Range(1, 12), gc => Assert.Equal(0, save.GetGcXp(gc)));
        Assert.Equal(1000, save.LocalLevelLoot.Length);
        Assert.All(save.LocalLevelLoot, loot => Assert.Equal(0, loot));
        var pd = save.GetPlayerData();
        Assert.Equal((1, 100, 100), (pd.selectedGc, pd.soundVolume, pd.musicVolume));
        Assert.True(GoogleCloudService.Syncrone);

        // Reading through a new store on the same folder shows that the defaults reached the disk
        // and are not just held in the first store's memory.
        var stored = f.Reopen();
        Assert.Equal(DefaultPlayerJson, stored.GetString("allplayerdata"));
        Assert.Equal(DefaultGcLevels, stored.GetString("allgclevel"));
        Assert.Equal(StoreFixture.Repeated(12, 0), stored.GetString("allgcxp"));
        Assert.Equal(StoreFixture.Repeated(1000, 0), stored.GetString("alllevelloot"));
        Assert.False(stored.GetBool("firstlogindone")); // the menu marks the first run done

        // A single push carrying four keys means the defaults are all written before the one
        // synchronisation; a push per key would fail here. The keys are sorted first because their
        // order in the push does not matter.
        var push = Assert.Single(f.Cloud.Pushes);
        Assert.Equal(["allgclevel", "allgcxp", "alllevelloot", "allplayerdata"], push.Keys.Order());
        Assert.Equal([DefaultGcLevels, StoreFixture.Repeated(12, 0), StoreFixture.Repeated(1000, 0)], Debug.Lines.TakeLast(3));
    }

    [Fact]
    public void Loading_reads_every_table_and_the_record_back_and_logs_the_three_texts()
    {
        using var f = new StoreFixture();
        // Two chosen numbers plus 998 zeros make the full 1000 entries, so nothing here counts as
        // short or damaged.
        var loot = "-5#250#" + StoreFixture.Repeated(998, 0);
        f.Stored("{\"selectedGc\":2,\"adsRemoved\":1,\"soundVolume\":40,\"musicVolume\":0,\"watchedLevelAds\":3," +
                 "\"watchedBoosterAds\":4,\"watchedRespawnAds\":5,\"watchedDoubleLootAds\":6}",
            "3#2#" + StoreFixture.Repeated(10, 0), "17#-1#" + StoreFixture.Repeated(10, 0), loot);
        var save = StoreFixture.NewSave();

        save.Load();

        Assert.Equal((3, 2, 0), (save.GetGcLevel(1), save.GetGcLevel(2), save.GetGcLevel(12)));
        Assert.Equal((17, -1), (save.GetGcXp(1), save.GetGcXp(2)));
        Assert.Equal((-5, 250, 0), (save.GetLevelLoot(1), save.GetLevelLoot(2), save.GetLevelLoot(1000)));
        var pd = save.GetPlayerData();
        Assert.Equal((2, 1, 40, 0, 3, 4, 5, 6), (pd.selectedGc, pd.adsRemoved, pd.soundVolume, pd.musicVolume,
            pd.watchedLevelAds, pd.watchedBoosterAds, pd.watchedRespawnAds, pd.watchedDoubleLootAds));
        // The texts are logged in a fixed order, levels, then XP, then loot, and they must be the
        // last three lines that Load writes.
        Assert.Equal(["3#2#" + StoreFixture.Repeated(10, 0), "17#-1#" + StoreFixture.Repeated(10, 0), loot], Debug.Lines.TakeLast(3));
        Assert.True(GoogleCloudService.Syncrone);
        Assert.Empty(f.Cloud.Pushes); // loading writes nothing
    }

    [Fact]
    public void Tables_and_the_record_survive_a_restart_negatives_included()
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        save.Load();
        save.SetLevelLoot(7, -5);
        save.SetLevelLoot(1000, 99);
        save.SetGcLevel(12, 4);
        save.SetGcXp(3, 250);
        var pd = save.GetPlayerData();
        pd.selectedGc = 2;
        pd.watchedRespawnAds = 1;
        save.SetPlayerData(pd);
        // Load leaves this flag false after a first run, so the test sets it as the menu would.
        // The store then counts as past its first run when the second Save loads it.
        f.Store.SetBool("firstlogindone", true);

        f.Reopen();
        var later = StoreFixture.NewSave();
        later.Load();

        Assert.Equal((-5, 99, 0), (later.GetLevelLoot(7), later.GetLevelLoot(1000), later.GetLevelLoot(1)));
        Assert.Equal((1, 4, 250), (later.GetGcLevel(1), later.GetGcLevel(12), later.GetGcXp(3)));
        Assert.Equal((2, 1, 100), (later.GetPlayerData().selectedGc, later.GetPlayerData().watchedRespawnAds, later.GetPlayerData().soundVolume));
    }

    [Fact]
    public void Level_loot_rewrites_the_whole_table_and_leaves_the_cloud_out_of_step_until_the_next_load()
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        save.Load();
        // Drops the push made by the first run, so that the single push expected below can only
        // come from the setter.
        f.Cloud.Pushes.Clear();

        save.SetLevelLoot(3, 250);

        // Level 3 is the third entry: two zeros, 250, then 997 zeros give 1000 entries. The setter
        // writes the whole table again, not just the changed number.
        var expected = "0#0#250#" + StoreFixture.Repeated(997, 0);
        Assert.Equal(expected, f.Store.GetString("alllevelloot"));
        Assert.Equal(expected, Assert.Single(f.Cloud.Pushes)["alllevelloot"]);
        Assert.Equal(250, save.LocalLevelLoot[2]);
        // The sum would show a stray write to another entry, which the check of index 2 alone
        // would miss.
        Assert.Equal(250, save.LocalLevelLoot.Sum());
        Assert.False(GoogleCloudService.Syncrone);

        save.SetGcLevel(1, 2);
        save.SetGcXp(1, 10);
        save.SetPlayerData(save.GetPlayerData());
        Assert.False(GoogleCloudService.Syncrone); // only the loot setter touches the flag

        // With the flag set, the next Load takes the path of a finished first run, and that path
        // also puts Syncrone back to true.
        f.Store.SetBool("firstlogindone", true);
        save.Load();
        Assert.True(GoogleCloudService.Syncrone);
    }

    [Theory]
    [InlineData("allgclevel", 2)]
    [InlineData("allgcxp", 2)]
    [InlineData("allplayerdata", 1)]
    public void Each_setter_stores_its_own_key_and_asks_for_one_synchronisation(string key, int value)
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        save.Load();
        f.Cloud.Pushes.Clear();

        switch (key)
        {
            case "allgclevel": save.SetGcLevel(5, value); break;
            case "allgcxp": save.SetGcXp(5, value); break;
            default:
                var pd = save.GetPlayerData();
                pd.watchedBoosterAds = value;
                save.SetPlayerData(pd);
                break;
        }

        var push = Assert.Single(f.Cloud.Pushes);
        // The push holds just the changed key, so a setter does not send the other tables along.
        // The next check ties the pushed text to the stored one.
        Assert.Equal([key], push.Keys);
        Assert.Equal(f.Store.GetString(key), push[key]);
        Assert.True(GoogleCloudService.Syncrone);
    }

    [Fact]
    public void Handing_back_the_record_after_a_volume_change_stores_json_that_differs_only_there()
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        save.Load();

        var pd = save.GetPlayerData();
        // GetPlayerData hands out the one live record, not a copy. An edit is therefore seen at
        // once by whoever holds it, but the test expects it in the store only after SetPlayerData.
        Assert.Same(pd, save.GetPlayerData());
        pd.soundVolume = 35;
        save.SetPlayerData(pd);

        // Replacing one member in the default text and comparing the whole shows that no other
        // member moved or changed.
        Assert.Equal(DefaultPlayerJson.Replace("\"soundVolume\":100", "\"soundVolume\":35"), f.Store.GetString("allplayerdata"));
        Assert.Same(pd, save.GetPlayerData());
    }

    [Fact]
    public void A_member_missing_from_the_stored_record_reads_as_zero()
    {
        using var f = new StoreFixture();
        // The record is readable although members are missing and one is unknown, so this is not
        // treated as damage: the absent volumes read as 0, not as the first-run default of 100.
        f.Stored("{\"selectedGc\":2,\"unknownMember\":9}", DefaultGcLevels, StoreFixture.Repeated(12, 0), StoreFixture.Repeated(1000, 0));
        var save = StoreFixture.NewSave();

        save.Load();

        Assert.Equal((2, 0, 0), (save.GetPlayerData().selectedGc, save.GetPlayerData().soundVolume, save.GetPlayerData().musicVolume));
    }

    /// <summary>
    /// Damage is handled per entry, and a bad piece still takes up its place. In "8##5#" the empty
    /// second piece becomes 0 and 5 stays with card 3; in "4#two#3#" card 2 falls back to 0. In the
    /// record, 4000000000 does not fit an int, so only musicVolume returns to 100, while a text
    /// that is no JSON object gives defaults throughout. The expected string holds the first three
    /// values of the damaged table, or selectedGc and the two volumes.
    /// </summary>
    [Theory]
    [InlineData("allplayerdata", "not json", "1,100,100")]
    [InlineData("allplayerdata", "null", "1,100,100")]
    [InlineData("allplayerdata", "[1,2]", "1,100,100")]
    [InlineData("allplayerdata", "{\"selectedGc\":2,\"soundVolume\":\"loud\",\"musicVolume\":60}", "2,100,60")]
    [InlineData("allplayerdata", "{\"selectedGc\":3,\"soundVolume\":1.5,\"musicVolume\":60}", "3,100,60")]
    [InlineData("allplayerdata", "{\"selectedGc\":2,\"soundVolume\":50,\"musicVolume\":4000000000}", "2,50,100")]
    [InlineData("allplayerdata", "{\"select\\ud800edGc\":1,\"selectedGc\":3,\"soundVolume\":50,\"musicVolume\":\"x\"}", "3,50,100")]
    [InlineData("allgclevel", "4#two#3#", "4,0,3")]
    [InlineData("allgclevel", "garbage", "1,0,0")]
    [InlineData("allgcxp", "8##5#", "8,0,5")]
    [InlineData("alllevelloot", "30#400.0#7#", "30,0,7")]
    [InlineData("alllevelloot", "30#{\"loot\":3}#7#99999999999#", "30,0,7")]
    public void An_unreadable_entry_takes_its_default_every_other_keeps_its_value_and_the_text_is_set_aside(
        string key, string text, string expected)
    {
        using var f = new StoreFixture();
        f.Stored("{\"selectedGc\":2,\"soundVolume\":50,\"musicVolume\":60}", "4#0#3#" + StoreFixture.Repeated(9, 0),
            "8#0#5#" + StoreFixture.Repeated(9, 0), "30#0#7#" + StoreFixture.Repeated(997, 0));
        // All four values were stored readable just before, so overwriting one leaves a single
        // damaged value, and any other change can be traced to it.
        f.Store.SetString(key, text);
        var save = StoreFixture.NewSave();

        save.Load();

        var pd = save.GetPlayerData();
        var read = key switch
        {
            "allplayerdata" => (pd.selectedGc, pd.soundVolume, pd.musicVolume),
            "allgclevel" => (save.GetGcLevel(1), save.GetGcLevel(2), save.GetGcLevel(3)),
            "allgcxp" => (save.GetGcXp(1), save.GetGcXp(2), save.GetGcXp(3)),
            _ => (save.GetLevelLoot(1), save.GetLevelLoot(2), save.GetLevelLoot(3)),
        };
        Assert.Equal(expected, $"{read.Item1},{read.Item2},{read.Item3}");
        // The other values keep what was stored.
        if (key != "allplayerdata") Assert.Equal((2, 50, 60), (pd.selectedGc, pd.soundVolume, pd.musicVolume));
        if (key != "alllevelloot") Assert.Equal(7, save.GetLevelLoot(3));
        Assert.Equal(1000, save.LocalLevelLoot.Length);
        Assert.True(GoogleCloudService.Syncrone);
        Assert.Equal(text, f.Store.GetString(key + ".unreadable"));
        // Only the start and end of the warning are pinned; the wording between them may vary with
        // the damage.
        Assert.Contains(Debug.Lines, l => l.StartsWith("Warning: Save: the stored \"" + key + "\" has ", StringComparison.Ordinal)
            && l.EndsWith("set the text aside under \"" + key + ".unreadable\".", StringComparison.Ordinal));
    }

    [Fact]
    public void A_set_aside_text_is_never_written_over_and_the_next_save_keeps_the_readable_progress()
    {
        using var f = new StoreFixture();
        f.Stored("{\"selectedGc\":2}", DefaultGcLevels, StoreFixture.Repeated(12, 0), "250#400.0#" + StoreFixture.Repeated(998, 0));
        var save = StoreFixture.NewSave();
        save.Load();
        // Load leaves the damaged text in place, so the second call meets it again and has to
        // recognise the copy already kept. Otherwise ".unreadable.2" would be taken before the
        // later damage needs it.
        save.Load(); // the same damage found again is not kept twice

        save.SetLevelLoot(3, 90);
        // The unreadable 400.0 is saved as its default 0, so from here on the set-aside copy is
        // the only place that still holds it.
        Assert.Equal("250#0#90#" + StoreFixture.Repeated(997, 0), f.Store.GetString("alllevelloot"));

        // A later, different damage goes under the next free key; the first copy stays as it was.
        f.Store.SetString("alllevelloot", "250#x#90#");
        StoreFixture.NewSave().Load();
        Assert.Equal("250#400.0#" + StoreFixture.Repeated(998, 0), f.Store.GetString("alllevelloot.unreadable"));
        Assert.Equal("250#x#90#", f.Store.GetString("alllevelloot.unreadable.2"));
        Assert.False(f.Store.HasKey("alllevelloot.unreadable.3"));
    }

    [Fact]
    public void An_empty_stored_record_takes_the_defaults_and_sets_nothing_aside()
    {
        using var f = new StoreFixture();
        f.Stored("", DefaultGcLevels, StoreFixture.Repeated(12, 0), StoreFixture.Repeated(1000, 0));
        var save = StoreFixture.NewSave();

        save.Load();

        Assert.Equal((1, 100, 100), (save.GetPlayerData().selectedGc, save.GetPlayerData().soundVolume, save.GetPlayerData().musicVolume));
        Assert.False(f.Store.HasKey("allplayerdata.unreadable"));
    }

    [Fact]
    public void A_short_or_missing_table_keeps_its_numbers_and_takes_defaults_for_the_rest()
    {
        using var f = new StoreFixture();
        // "3#5" has no closing "#", so the 5 is dropped and card 2 reads 0. The loot text has one
        // entry, and the other 999 are filled up with zeros.
        f.Stored("{\"selectedGc\":1}", gcLevel: "3#5", loot: "12#");
        var save = StoreFixture.NewSave();

        save.Load();

        Assert.Equal((3, 0, 0), (save.GetGcLevel(1), save.GetGcLevel(2), save.GetGcLevel(12)));
        Assert.Equal(0, save.GetGcXp(12)); // "allgcxp" never stored: the empty table
        Assert.Equal(1000, save.LocalLevelLoot.Length);
        Assert.Equal((12, 0), (save.GetLevelLoot(1), save.GetLevelLoot(1000)));
        save.SetGcXp(12, 1); // writes a full table again
        Assert.Equal(StoreFixture.Repeated(11, 0) + "1#", f.Store.GetString("allgcxp"));
    }

    [Fact]
    public void A_setter_before_the_first_load_keeps_the_stored_progress()
    {
        using var f = new StoreFixture();
        f.Stored("{\"selectedGc\":2}", "5#6#" + StoreFixture.Repeated(10, 0), StoreFixture.Repeated(12, 0), "40#" + StoreFixture.Repeated(999, 0));
        var save = StoreFixture.NewSave();

        // No Load came before this call, so the setter has to bring in the stored tables first.
        // Writing from an unloaded object would replace the saved progress with blank tables.
        save.SetGcXp(2, 9);

        Assert.Equal("5#6#" + StoreFixture.Repeated(10, 0), f.Store.GetString("allgclevel"));
        Assert.Equal("0#9#" + StoreFixture.Repeated(10, 0), f.Store.GetString("allgcxp"));
        Assert.Equal(40, save.GetLevelLoot(1));
        Assert.Equal(2, save.GetPlayerData().selectedGc);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void A_card_number_out_of_range_stores_nothing_and_does_not_crash(int gc)
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        save.Load();
        f.Cloud.Pushes.Clear();

        save.SetGcLevel(gc, 5);
        // Multiplying by 100 gives 0, 1300 and -100, which all lie outside levels 1 to 1000, so
        // the same three cases test the loot range too.
        save.SetLevelLoot(gc * 100, 5);

        Assert.Equal(0, save.GetGcLevel(gc));
        Assert.Equal(DefaultGcLevels, f.Store.GetString("allgclevel"));
        Assert.Empty(f.Cloud.Pushes);
        Assert.Contains(Debug.Lines, l => l.StartsWith("Warning: Save: no card "));
    }

    [Fact]
    public void Ensure_without_a_menu_loads_the_store_and_marks_the_first_run_done()
    {
        using var f = new StoreFixture();
        // No Save exists yet, so Ensure has to create one and load it. It also sets the first-run
        // flag, which Load alone leaves false.
        var first = Save.Ensure();
        first.SetLevelLoot(1, 60);
        Assert.Same(first, Save.Ensure());
        Assert.True(f.Store.GetBool("firstlogindone"));

        f.Reopen();
        // Clearing the instance plays the part of a restart; without it Ensure would return the
        // first object and nothing would be read from the disk.
        Save.Instance = null;
        var next = Save.Ensure();

        Assert.NotSame(first, next);
        Assert.Equal(60, next.GetLevelLoot(1));
        Assert.Equal(1, next.GetGcLevel(1));
    }

    [Fact]
    public void The_first_store_created_becomes_the_instance_and_a_second_does_not_take_over()
    {
        using var f = new StoreFixture();
        var first = StoreFixture.NewSave();
        var second = new GameObject("Save2").AddComponent<Save>();

        Assert.Same(first, Save.Instance);
        // The second Save is still alive when the first goes, yet it is not promoted: the place
        // stays open until another Save is created, and that one takes it.
        EngineObject.Destroy(first.GameObject);
        f.Host.Step();
        var third = new GameObject("Save3").AddComponent<Save>();
        Assert.Same(third, Save.Instance);
        Assert.NotSame(second, Save.Instance);
    }
}
