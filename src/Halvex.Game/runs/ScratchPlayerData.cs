using Halvex.Platform.CloudSave;

namespace Halvex.Game;

/// <summary>
/// A throw-away data folder for a run that must never reach the player's own save (a replay being
/// verified or watched): stored settings and cloud values go there, and the caller's come back on dispose.
/// </summary>
internal sealed class ScratchPlayerData : IDisposable
{
    private readonly string? _playerData;
    private readonly string _folder;

    public ScratchPlayerData()
    {
        _playerData = Application.PersistentDataPath;
        _folder = Path.Combine(Path.GetTempPath(), "halvex-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
        PlayerPrefs.UseStore(new PreferencesStore(_folder));
        CloudKeyValueStore.ResetShared();
    }

    public void Dispose()
    {
        PlayerPrefs.Reset();
        Application.PersistentDataPath = _playerData;
        CloudKeyValueStore.ResetShared();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
