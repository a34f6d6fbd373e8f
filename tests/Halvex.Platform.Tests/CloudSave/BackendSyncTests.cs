/*
 * Runs the key-value store against a live server to show that values travel up and come back
 * merged. Each test builds a store over a folder and a BackendCloudSyncTarget wrapping a client,
 * writes values, calls Synchronize and then pumps the main-thread queue until the store reports it
 * is finished. ReadCloud fetches the account's save separately, so the assertions do not rely on
 * the store's own view. The client must be logged in before Synchronize sends anything.
 */
using Halvex.Platform.Backend;
using Halvex.Platform.CloudSave;
using Halvex.Platform.Tests.Backend;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>Synchronise against the real backend's cloud-save endpoint, in-process over loopback.</summary>
public sealed class BackendSyncTests : LiveBackend, IDisposable
{
    /// <summary>
    /// The random name keeps tests apart: xUnit makes a new instance, and so a new folder, for each
    /// one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-cloudsave-" + Guid.NewGuid().ToString("N"));

    private CloudSaveData ReadCloud(BackendClient client) =>
        Pump.Run<CloudSaveData>((ok, fail) => client.GetCloudSave(ok, fail)).Ok();

    /// <summary>
    /// Server answers reach the store through the main-thread queue, so without the Drain here
    /// IsSynchronizing would never change. The 60-second limit only ends a hung test.
    /// </summary>
    private void DrainUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("The push never came back.");
            Thread.Sleep(1);
            Pump.Queue.Drain();
        }
    }

    [Fact]
    public void A_logged_in_player_s_values_reach_their_cloud_save()
    {
        var (player, _) = NewPlayer();
        var store = new CloudKeyValueStore(_folder, new BackendCloudSyncTarget(player));
        store.SetString("alllevelloot", "120#-5#0#");
        store.SetBool("firstlogindone", true);

        store.Synchronize();
        DrainUntil(() => !store.IsSynchronizing);

        Assert.Empty(store.UnsyncedKeys);
        var cloud = ReadCloud(player).Entries;
        Assert.Equal("120#-5#0#", cloud["alllevelloot"]);
        // Cloud entries are all strings; a true flag travels as "1", and an int as its digits.
        Assert.Equal("1", cloud["firstlogindone"]);
    }

    [Fact]
    public void Before_login_the_backend_target_is_not_ready_and_nothing_is_sent()
    {
        var client = NewClient();
        var store = new CloudKeyValueStore(_folder, new BackendCloudSyncTarget(client));
        store.SetInt("paidout", 2);

        store.Synchronize();

        Assert.False(store.IsSynchronizing);
        // The key stays marked as unsynced after the skipped attempt, which is why the Synchronize
        // after login still sends it.
        Assert.Equal(["paidout"], store.UnsyncedKeys);
        Login(client, "device-" + Guid.NewGuid().ToString("N"));
        store.Synchronize();
        DrainUntil(() => !store.IsSynchronizing);
        Assert.Equal("2", ReadCloud(client).Entries["paidout"]);
    }

    [Fact]
    public void A_second_data_folder_signed_in_to_the_same_account_gets_the_progress_back()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (first, _) = NewPlayer(device);
        var home = new CloudKeyValueStore(Path.Combine(_folder, "home"), new BackendCloudSyncTarget(first)) { MergePolicy = ProgressMergePolicy.Instance };
        home.SetString("alllevelloot", "120#80#0#");
        home.SetString("allgclevel", "3#1#0#");
        home.SetString("allgcxp", "4#0#0#");
        home.SetString("allplayerdata", "{\"selectedGc\":2,\"watchedLevelAds\":6}");
        home.SetBool("firstlogindone", true);
        // This push must finish before the laptop logs in, as it puts the progress to be recovered
        // into the cloud.
        home.Synchronize();
        DrainUntil(() => !home.IsSynchronizing);

        // The second folder stored its first-run defaults (and one level of its own) before it could log in.
        var second = NewClient();
        var laptop = new CloudKeyValueStore(Path.Combine(_folder, "laptop"), new BackendCloudSyncTarget(second)) { MergePolicy = ProgressMergePolicy.Instance };
        laptop.SetString("alllevelloot", "0#0#35#");
        laptop.SetString("allgclevel", "1#0#0#");
        laptop.SetString("allgcxp", "0#0#0#");
        laptop.SetString("allplayerdata", "{\"selectedGc\":1,\"watchedLevelAds\":1}");
        laptop.SetBool("firstlogindone", true);
        laptop.Synchronize(); // not logged in yet: nothing happens
        Login(second, device);
        laptop.Synchronize();
        // Both conditions are needed: the cloud's values must have been merged in, and the push of
        // the merged result must have come back.
        DrainUntil(() => laptop.HasPulled && !laptop.IsSynchronizing);

        var cloud = ReadCloud(first).Entries;
        // The same expectations run against the laptop's store and the cloud, proving that the
        // merge was both kept locally and pushed.
        foreach (var store in new Func<string, string>[] { laptop.GetString, k => cloud[k] })
        {
            // The best of each level wins: 120#80#0# from home and 0#0#35# from the laptop give
            // 120#80#35#.
            Assert.Equal("120#80#35#", store("alllevelloot"));
            Assert.Equal(("3#1#0#", "4#0#0#"), (store("allgclevel"), store("allgcxp")));
            // selectedGc stays at the laptop's own 1, while the advert counter takes the higher of
            // 6 and 1.
            Assert.Equal("{\"selectedGc\":1,\"watchedLevelAds\":6}", store("allplayerdata"));
        }
        Assert.Empty(laptop.UnsyncedKeys);
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created does
        // not fail the test here.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
