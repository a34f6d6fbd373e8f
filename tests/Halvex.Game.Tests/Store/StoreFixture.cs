using Halvex.Game.Menu;
using Halvex.Game.Tests.Support;
using Halvex.Platform.CloudSave;
using Halvex.Platform.GameServices;

namespace Halvex.Game.Tests.Store;

/// <summary>
/// A headless world with a throw-away data folder holding the cloud key-value store and the
/// game-services profile, a cloud account that records pushes, and fresh class-wide store state.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly ScratchData _data;

    public StoreFixture()
    {
        _data = new ScratchData("store");
        Host = new HeadlessHost(seed: 3, frameTime: 1f / 40f);
        Cloud = new RecordingCloud();
        Store = Reopen();
    }

    public HeadlessHost Host { get; }
    public RecordingCloud Cloud { get; }
    public CloudKeyValueStore Store { get; private set; }

    /// <summary>The store as a later start of the game finds it on the disk.</summary>
    public CloudKeyValueStore Reopen()
    {
        Store = new CloudKeyValueStore(_data.Folder, Cloud);
        CloudKeyValueStore.Use(Store);
        return Store;
    }

    /// <summary>A live <see cref="Save"/> on its own object, not loaded yet.</summary>
    public static Save NewSave()
    {
        Save.Instance = null;
        return new GameObject("Save").AddComponent<Save>();
    }

    /// <summary>A store that already holds a finished first run with these texts.</summary>
    public void Stored(string? playerData = null, string? gcLevel = null, string? gcXp = null, string? loot = null)
    {
        Store.SetBool("firstlogindone", true);
        if (playerData is not null) Store.SetString("allplayerdata", playerData);
        if (gcLevel is not null) Store.SetString("allgclevel", gcLevel);
        if (gcXp is not null) Store.SetString("allgcxp", gcXp);
        if (loot is not null) Store.SetString("alllevelloot", loot);
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }

    /// <summary>Texts of a table of <paramref name="count"/> entries, all <paramref name="value"/>.</summary>
    public static string Repeated(int count, int value) => string.Concat(Enumerable.Repeat(value + "#", count));
}

/// <summary>A logged-in cloud account that stores every push at once and remembers them.</summary>
internal sealed class RecordingCloud : ICloudSyncTarget
{
    public bool IsReady => true;

    public List<IReadOnlyDictionary<string, string>> Pushes { get; } = new();

    public void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done)
    {
        Pushes.Add(new Dictionary<string, string>(entries));
        done(CloudPushResult.Stored);
    }
}
