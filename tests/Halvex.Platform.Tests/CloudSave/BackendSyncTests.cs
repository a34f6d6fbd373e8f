using Halvex.Platform.Backend;
using Halvex.Platform.CloudSave;
using Halvex.Platform.Tests.Backend;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>Synchronise against the real backend's cloud-save endpoint, in-process over loopback.</summary>
public sealed class BackendSyncTests : LiveBackend, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-cloudsave-" + Guid.NewGuid().ToString("N"));

    private CloudSaveData ReadCloud(BackendClient client) =>
        Pump.Run<CloudSaveData>((ok, fail) => client.GetCloudSave(ok, fail)).Ok();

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
        Assert.Equal(["paidout"], store.UnsyncedKeys);
        Login(client, "device-" + Guid.NewGuid().ToString("N"));
        store.Synchronize();
        DrainUntil(() => !store.IsSynchronizing);
        Assert.Equal("2", ReadCloud(client).Entries["paidout"]);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
