/*
 * Checks the push half of the store: which keys go out, in what text form, and when a key stops
 * counting as unsynced. Tests write values, call Synchronize and compare the target's recorded
 * pushes with UnsyncedKeys. Where timing matters, HoldAnswers keeps a push open until the test
 * delivers its result through Answer, which makes the in-flight state visible. Stores opened on
 * the same folder stand for restarts of the program.
 */
using Halvex.Engine;
using Halvex.Platform.CloudSave;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>Synchronise: pushes what changed to the cloud account, and nothing without one.</summary>
// These read the shared debug log, so they run apart from other tests that write to it.
[Collection(ApplicationStateCollection.Name)]
public sealed class SynchronizeTests : TempFolder
{
    private readonly FakeSyncTarget _cloud = new();

    private CloudKeyValueStore Open(ICloudSyncTarget? target) => new(Folder, target);

    [Fact]
    public void Pushes_the_changed_keys_as_the_backend_keeps_them_and_then_only_new_changes()
    {
        var store = Open(_cloud);
        store.SetString("allgclevel", "1#0#");
        store.SetBool("firstlogindone", true);
        store.SetInt("paidout", -3);

        store.Synchronize();
        store.SetBool("tutorialdone", false);
        store.Synchronize();
        store.Synchronize(); // nothing changed since

        // Booleans travel as 1 or 0 and integers as plain digits with their sign. Three requests
        // give two pushes, because the third finds nothing to send.
        Assert.Equal(
        [
            new Dictionary<string, string> { ["allgclevel"] = "1#0#", ["firstlogindone"] = "1", ["paidout"] = "-3" },
            new Dictionary<string, string> { ["tutorialdone"] = "0" },
        ], _cloud.Pushes);
        Assert.Empty(store.UnsyncedKeys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_ready_account_it_does_nothing_and_the_changes_wait(bool targetExists)
    {
        _cloud.IsReady = false;
        // Covers two ways of having no account: no target at all, and a target that reports it is
        // not ready. Either way the key must remain listed as unsynced.
        var store = Open(targetExists ? _cloud : null);
        store.SetString("alllevelloot", "5#");

        store.Synchronize();

        Assert.Empty(_cloud.Pushes);
        Assert.Equal(["alllevelloot"], store.UnsyncedKeys);

        _cloud.IsReady = true;
        // In the null case this gives the store its first target, which shows that one can be
        // attached after the store was opened and still receive the waiting changes.
        store.SyncTarget = _cloud;
        store.Synchronize();
        Assert.Equal("5#", Assert.Single(_cloud.Pushes)["alllevelloot"]);
    }

    [Fact]
    public void Unpushed_changes_survive_a_restart_and_go_out_with_the_next_synchronise()
    {
        var offline = Open(null);
        offline.SetString("allplayerdata", "{\"selectedGc\":2}");
        offline.SetInt("paidout", 4);
        offline.Synchronize();

        var online = Open(_cloud);
        online.Synchronize();

        Assert.Equal(new Dictionary<string, string> { ["allplayerdata"] = "{\"selectedGc\":2}", ["paidout"] = "4" },
            Assert.Single(_cloud.Pushes));
        // A third store reads the folder afresh, so this proves that the cleared marks were saved
        // and not merely dropped from memory.
        Assert.Empty(Open(null).UnsyncedKeys);
    }

    [Fact]
    public void A_failed_push_is_logged_and_its_keys_wait_for_the_next_request()
    {
        _cloud.HoldAnswers = true;
        var store = Open(_cloud);
        store.SetString("alllevelloot", "5#");
        // The log is shared, so it is emptied just before the step whose warning is checked.
        Debug.Clear();

        store.Synchronize();
        _cloud.Answer(CloudPushResult.Failed("HTTP 503 Unavailable"));

        Assert.Contains("Warning: Cloud save: synchronise failed: HTTP 503 Unavailable", Debug.Lines);
        Assert.Single(_cloud.Pushes); // not retried by itself
        Assert.Equal(["alllevelloot"], store.UnsyncedKeys);
        Assert.False(store.IsSynchronizing);

        store.Synchronize();
        _cloud.Answer(CloudPushResult.Stored);
        Assert.Empty(store.UnsyncedKeys);
    }

    [Fact]
    public void A_change_made_while_a_push_is_on_its_way_goes_out_in_a_second_push()
    {
        _cloud.HoldAnswers = true;
        var store = Open(_cloud);
        store.SetString("alllevelloot", "5#");
        store.Synchronize();

        store.SetString("alllevelloot", "9#");
        store.Synchronize(); // asked again while the first push is out
        _cloud.Answer(CloudPushResult.Stored);

        // The stored answer to the first push starts the second one by itself, since a request was
        // made meanwhile. Trace: 5# is out, the value becomes 9#, the first answer confirms 5#, so
        // the key stays unsynced until 9# is confirmed.
        Assert.True(store.IsSynchronizing);
        Assert.Equal(["alllevelloot"], store.UnsyncedKeys); // the first answer stored the older text
        _cloud.Answer(CloudPushResult.Stored);

        Assert.Equal(["5#", "9#"], _cloud.Pushes.Select(p => p["alllevelloot"]));
        Assert.Empty(store.UnsyncedKeys);
    }

    [Fact]
    public void More_keys_than_one_push_takes_go_out_in_several_pushes()
    {
        var store = Open(_cloud);
        for (var i = 0; i < CloudKeyValueStore.MaxKeysPerPush + 5; i++) store.SetInt("key" + i, i);

        store.Synchronize();

        // One request sends everything: a full push first, then the five keys left over, with no
        // further Synchronize call.
        Assert.Equal([CloudKeyValueStore.MaxKeysPerPush, 5], _cloud.Pushes.Select(p => p.Count));
        Assert.Empty(store.UnsyncedKeys);
    }

    [Fact]
    public void A_sync_target_that_throws_counts_as_a_failed_push()
    {
        var store = Open(new ThrowingTarget());
        store.SetInt("paidout", 1);
        Debug.Clear();

        store.Synchronize();

        Assert.Contains(Debug.Lines, l => l.StartsWith("Warning: Cloud save: synchronise failed: "));
        Assert.False(store.IsSynchronizing);
        Assert.Equal(["paidout"], store.UnsyncedKeys);
    }

    private sealed class ThrowingTarget : ICloudSyncTarget
    {
        public bool IsReady => true;

        /// <summary>
        /// Throws before calling done, so the store gets no answer and has to end the push from the
        /// exception itself. Otherwise IsSynchronizing would stay true.
        /// </summary>
        public void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done) =>
            throw new InvalidOperationException("transport gone");
    }
}
