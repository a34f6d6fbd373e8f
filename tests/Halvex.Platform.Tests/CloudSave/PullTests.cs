/*
 * Runs a CloudKeyValueStore against PullingCloud, an in-memory cloud that answers inside the call,
 * so each test can assert as soon as Synchronize or PullIfDue returns. A test fills Saved with
 * what the cloud already holds, writes local values through the store, then starts a sync or a
 * read. Fetches, Pushes and the store's own state show what travelled and in which order. The
 * store lives in the folder from TempFolder, so a second store opened there sees what reached the
 * disk.
 */
using Halvex.Engine;
using Halvex.Platform.CloudSave;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>Reading the cloud back: once per run, before the first push, merged by the store's policy.</summary>
// These read the shared debug log, so they run apart from other tests that write to it.
[Collection(ApplicationStateCollection.Name)]
public sealed class PullTests : TempFolder
{
    private readonly PullingCloud _cloud = new();

    private CloudKeyValueStore Open() => new(Folder, _cloud) { MergePolicy = ProgressMergePolicy.Instance };

    [Fact]
    public void The_first_push_waits_for_the_read_and_sends_only_what_the_merge_made_better()
    {
        _cloud.Saved["alllevelloot"] = "90#0#";
        _cloud.Saved["firstlogindone"] = "1";
        _cloud.Saved["tutorialdone"] = "1";
        var store = Open();
        // A fresh data folder stores its first-run defaults and one level of its own.
        store.SetString("alllevelloot", "0#15#");
        // Both sides already hold this flag with the same value, so it must appear neither among
        // the changed keys nor in the push.
        store.SetBool("firstlogindone", true);
        IReadOnlyList<string>? changed = null;
        store.Pulled += keys => changed = keys;

        store.Synchronize();

        Assert.Equal(1, _cloud.Fetches);
        Assert.True(store.HasPulled);
        Assert.Equal(["alllevelloot", "tutorialdone"], changed);
        // The merged text takes 90 from the cloud's 90#0# and 15 from the local 0#15#. It differs
        // from both sides, so it is reported as changed and also pushed, while tutorialdone came
        // from the cloud and needs no push.
        Assert.Equal(("90#15#", true), (store.GetString("alllevelloot"), store.GetBool("tutorialdone")));
        Assert.Equal([new Dictionary<string, string> { ["alllevelloot"] = "90#15#" }], _cloud.Pushes);
        Assert.Empty(store.UnsyncedKeys);

        store.SetInt("paidout", 3);
        store.Synchronize();
        Assert.Equal(1, _cloud.Fetches); // once per run
        Assert.Equal(2, _cloud.Pushes.Count);
    }

    [Fact]
    public void A_failed_read_pushes_nothing_is_logged_and_is_tried_again_only_after_its_delay()
    {
        Debug.Clear();
        _cloud.FailFetch = true;
        var store = Open();
        store.SetString("alllevelloot", "0#");

        store.Synchronize();
        // This call comes at once after the failed read, before the retry delay has passed, so the
        // fetch count must stay at 1.
        store.PullIfDue();

        Assert.Equal(1, _cloud.Fetches);
        Assert.Empty(_cloud.Pushes);
        Assert.False(store.HasPulled);
        Assert.Equal(["alllevelloot"], store.UnsyncedKeys);
        Assert.Contains("Warning: Cloud save: reading the cloud failed: offline", Debug.Lines);
    }

    [Fact]
    public void Merged_values_are_on_the_disk_and_a_cloud_value_of_the_wrong_kind_is_not_taken()
    {
        _cloud.Saved["paidout"] = "lots";
        _cloud.Saved["alllevelloot"] = "5#";
        var store = Open();
        store.SetInt("paidout", 7);

        store.PullIfDue();

        // Opened without a cloud target, so the values can come from nowhere but the folder. The
        // number 7 stays because "lots" is not an integer.
        var reopened = new CloudKeyValueStore(Folder);
        Assert.Equal((7, "5#"), (reopened.GetInt("paidout"), reopened.GetString("alllevelloot")));
    }

    [Fact]
    public void A_target_that_cannot_be_read_back_pushes_as_before()
    {
        var pushOnly = new FakeSyncTarget();
        var store = new CloudKeyValueStore(Folder, pushOnly);
        store.SetString("alllevelloot", "1#");
        store.Synchronize();
        Assert.Single(pushOnly.Pushes);
        Assert.False(store.HasPulled);
    }

    private sealed class PullingCloud : ICloudSyncTarget, ICloudPullSource
    {
        public Dictionary<string, string> Saved { get; } = new();
        public List<IReadOnlyDictionary<string, string>> Pushes { get; } = new();
        public int Fetches { get; private set; }
        public bool FailFetch { get; set; }
        public bool IsReady => true;

        public void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done)
        {
            // Copied, so that a recorded push keeps its content whatever happens to the caller's
            // dictionary later.
            Pushes.Add(new Dictionary<string, string>(entries));
            foreach (var (k, v) in entries) Saved[k] = v;
            done(CloudPushResult.Stored);
        }

        public void Fetch(Action<CloudFetchResult> done)
        {
            Fetches++;
            done(FailFetch ? CloudFetchResult.Failed("offline") : CloudFetchResult.Read(new Dictionary<string, string>(Saved)));
        }
    }
}
