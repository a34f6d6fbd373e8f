/*
 * Lets a cloud read arrive late, after the save has loaded and local progress was made, and checks
 * how the two are merged. AccountWithProgress keeps the callback from Fetch until Answer is
 * called, which sets the moment of arrival. The merged tables must appear in the objects already
 * handed out and go back to the account.
 */
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Store;

public class CloudPullTests
{
    /// <summary>A logged-in account holding progress from another device; it answers reads when told to.</summary>
    private sealed class AccountWithProgress : ICloudSyncTarget, ICloudPullSource
    {
        private Action<CloudFetchResult>? _waiting;
        public Dictionary<string, string> Saved { get; } = new();
        public bool IsReady => true;
        public void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done)
        {
            foreach (var (k, v) in entries) Saved[k] = v;
            // Pushes are answered at once, so only the read is delayed.
            done(CloudPushResult.Stored);
        }
        public void Fetch(Action<CloudFetchResult> done) => _waiting = done;
        /// <summary>
        /// Needs a Fetch before it. The copy keeps later pushes from changing the result already
        /// handed over.
        /// </summary>
        public void Answer() => _waiting!(CloudFetchResult.Read(new Dictionary<string, string>(Saved)));
    }

    [Fact]
    public void Progress_read_from_the_cloud_after_the_menu_loaded_reaches_the_live_tables_and_record()
    {
        using var f = new StoreFixture();
        var account = new AccountWithProgress();
        account.Saved["alllevelloot"] = "0#200#" + StoreFixture.Repeated(998, 0);
        account.Saved["allgclevel"] = "4#2#" + StoreFixture.Repeated(10, 0);
        account.Saved["allgcxp"] = "3#1#" + StoreFixture.Repeated(10, 0);
        account.Saved["allplayerdata"] = "{\"selectedGc\":2,\"adsRemoved\":0,\"soundVolume\":5,\"musicVolume\":5,\"watchedLevelAds\":9,\"watchedBoosterAds\":0,\"watchedRespawnAds\":0,\"watchedDoubleLootAds\":0}";
        var store = new CloudKeyValueStore(Application.PersistentDataPath, account);
        CloudKeyValueStore.Use(store);
        var save = StoreFixture.NewSave();
        f.Host.Step();
        save.Load(); // a first run on this device: the defaults
        save.SetLevelLoot(1, 40);
        // Kept to show that the merge fills these same objects; code holding them would miss a
        // replacement.
        var (liveLoot, liveRecord) = (save.LocalLevelLoot, save.GetPlayerData());

        account.Answer();

        Assert.Same(liveLoot, save.LocalLevelLoot);
        Assert.Same(liveRecord, save.GetPlayerData());
        // Each level keeps the larger loot: 40 here against 0 in the cloud, and 0 here against 200
        // there.
        Assert.Equal((40, 200), (save.GetLevelLoot(1), save.GetLevelLoot(2)));
        Assert.Equal((4, 3, 2, 1), (save.GetGcLevel(1), save.GetGcXp(1), save.GetGcLevel(2), save.GetGcXp(2)));
        // The ad count comes from the cloud, while card choice and volume stay as on this device,
        // not 2 and 5.
        Assert.Equal((9, 1, 100), (liveRecord.watchedLevelAds, liveRecord.selectedGc, liveRecord.soundVolume));
        // The account now holds the merged table, with this device's 40 beside its own 200.
        Assert.Equal("40#200#" + StoreFixture.Repeated(998, 0), account.Saved["alllevelloot"]);
    }
}
