/*
 * Pins down how the local store keeps values on disk and what it does when that disk state is bad.
 * A restart is played by opening a second store over the same folder, so whatever the second one
 * reads must have come from files. Three files beside each other matter: the main file, a ".bak"
 * holding the state before the last write, and a ".tmp" used while writing. Most damage is made by
 * writing those files directly and then opening a store, whose reports are read from the debug
 * log.
 */
using System.Text;
using Halvex.Engine;
using Halvex.Platform.CloudSave;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>The local store: values by key and kind, kept across restarts and crashes.</summary>
// These read the shared debug log, so they run apart from other tests that write to it.
[Collection(ApplicationStateCollection.Name)]
public sealed class CloudKeyValueStoreTests : TempFolder
{
    /// <summary>
    /// Every call builds a new store that loads from the folder, so nothing carries over in memory.
    /// </summary>
    private CloudKeyValueStore Open() => new(Folder);

    private string MainFile => Path.Combine(Folder, CloudKeyValueStore.FileName);
    private string BackupFile => MainFile + ".bak";

    [Fact]
    public void Values_survive_a_restart_by_key_and_kind()
    {
        var store = Open();
        store.SetString("allgclevel", "1#0#-5#");
        store.SetBool("firstlogindone", true);
        store.SetInt("paidout", -12);
        // A null string is stored as a present key with an empty value, so HasKey is true
        // afterwards, unlike for a key never set.
        store.SetString("username", null);

        var reopened = Open();
        Assert.True(reopened.IsAvailable);
        Assert.Equal("1#0#-5#", reopened.GetString("allgclevel"));
        Assert.True(reopened.GetBool("firstlogindone"));
        Assert.Equal(-12, reopened.GetInt("paidout"));
        Assert.True(reopened.HasKey("username"));
        Assert.Equal("", reopened.GetString("username"));
    }

    [Fact]
    public void Missing_keys_and_other_kinds_read_as_the_empty_value()
    {
        var store = Open();
        store.SetInt("paidout", 7);

        // A key is read only as the kind it was set with: the int 7 gives "" as a string and false
        // as a bool, with no conversion and no exception.
        Assert.Equal("", store.GetString("paidout"));
        Assert.False(store.GetBool("paidout"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.False(store.GetBool("firstlogindone"));
        Assert.Equal("", store.GetString("allplayerdata"));
        Assert.False(store.HasKey("nothing"));
    }

    /// <summary>
    /// The two lengths lie just outside the allowed range, which runs from 1 to MaxKeyLength
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(CloudKeyValueStore.MaxKeyLength + 1)]
    public void A_key_the_cloud_cannot_keep_is_refused(int length)
    {
        var store = Open();
        Assert.Throws<ArgumentException>(() => store.SetString(new string('k', length), "x"));
        store.SetString(new string('k', CloudKeyValueStore.MaxKeyLength), "x"); // the longest it keeps
    }

    [Fact]
    public void A_torn_temporary_file_from_an_interrupted_write_is_ignored()
    {
        Open().SetString("alllevelloot", "100#0#");
        // The JSON breaks off inside a value, as a crash during writing would leave it. Its 99
        // must not replace the completed 100, and opening the store removes the file.
        File.WriteAllText(MainFile + ".tmp", "{\"format\":1,\"string\":{\"alllevelloot\":\"99");

        var reopened = Open();

        Assert.Equal("100#0#", reopened.GetString("alllevelloot"));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_last_good_copy_and_is_healed()
    {
        var store = Open();
        store.SetString("alllevelloot", "100#");
        // The second write moves 100# into the backup and leaves 250# in the main file, so a
        // recovery can only bring back 100#.
        store.SetString("alllevelloot", "250#");
        // Twenty bytes are too few for the whole JSON document, so loading must fail.
        var damaged = File.ReadAllBytes(MainFile)[..20];
        File.WriteAllBytes(MainFile, damaged);
        // The log is shared, so it is emptied just before the step whose report is checked.
        Debug.Clear();

        var reopened = Open();

        Assert.Equal("100#", reopened.GetString("alllevelloot"));
        Assert.Contains(Debug.Lines, l => l.StartsWith("Error: Cloud save: ") && l.Contains("restored the last good copy"));
        // The unreadable bytes are set aside unchanged rather than overwritten by the recovery.
        Assert.Equal(damaged, File.ReadAllBytes(MainFile + ".damaged"));
        // The main file is whole again, so the next start needs no backup.
        File.Delete(BackupFile);
        Assert.Equal("100#", Open().GetString("alllevelloot"));
    }

    /// <summary>
    /// These fail at different stages: no content, no JSON, a format number the store does not
    /// accept, and valid JSON whose int entry holds text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"format\":99,\"string\":{}}")]
    [InlineData("{\"format\":1,\"int\":{\"paidout\":\"seven\"}}")]
    public void With_no_good_copy_left_the_store_starts_empty_and_says_so(string contents)
    {
        File.WriteAllText(MainFile, contents);
        // The backup is made unreadable too; otherwise the store would recover from it instead of
        // starting empty.
        File.WriteAllBytes(BackupFile, Encoding.UTF8.GetBytes("}{"));
        Debug.Clear();

        var store = Open();

        Assert.False(store.HasKey("paidout"));
        Assert.Contains(Debug.Lines, l => l.StartsWith("Error: Cloud save: ") && l.Contains("starting empty"));
        // Starting empty still leaves a working store: a new value is written and survives a
        // reopen.
        store.SetInt("paidout", 3);
        Assert.Equal(3, Open().GetInt("paidout"));
    }

    [Fact]
    public void Every_write_keeps_the_value_it_replaces_as_the_backup()
    {
        var store = Open();
        store.SetInt("paidout", 1);
        store.SetInt("paidout", 2);
        // If this counted as a write, the backup would become 2 and the check below would read 2
        // instead of 1.
        store.SetInt("paidout", 2); // unchanged: no write

        // Without the main file the next store can only load the backup.
        File.Delete(MainFile);
        Assert.Equal(1, Open().GetInt("paidout"));
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_and_values_stay_in_memory()
    {
        var blocked = Path.Combine(Folder, "file-in-the-way");
        // A plain file sits where the folder should be, so no directory can be made there and
        // writes fail.
        File.WriteAllText(blocked, "");
        Debug.Clear();

        var store = new CloudKeyValueStore(blocked);
        store.SetString("allplayerdata", "{}");

        Assert.False(store.IsAvailable);
        Assert.Equal("{}", store.GetString("allplayerdata"));
        Assert.Contains(Debug.Lines, l => l.StartsWith("Error: Cloud save: could not write"));
    }

    [Fact]
    public void A_store_in_memory_keeps_values_and_pushes_but_writes_no_file()
    {
        var cloud = new FakeSyncTarget();
        var store = CloudKeyValueStore.InMemory(cloud);
        store.SetString("alllevelloot", "3#");

        // The fake target answers inside Push, so the synchronisation is complete when this
        // returns and no queue needs draining.
        store.Synchronize();

        Assert.Equal("3#", store.GetString("alllevelloot"));
        Assert.Equal("3#", Assert.Single(cloud.Pushes)["alllevelloot"]);
        Assert.Empty(store.UnsyncedKeys);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Folder));
    }
}
