using Halvex.Platform.CloudSave;

namespace Halvex.Game.Runs;

/// <summary>
/// A run that borrows the process and must never reach the player's own save (a bot run, a career, a
/// replay being verified or watched): its stored settings and cloud values go to a throw-away data
/// folder, and on dispose the folder goes and every class-wide value the run changed comes back as the
/// caller had it.
/// </summary>
internal sealed class ScratchPlayerData : IDisposable
{
    private readonly ClassWideSnapshot _caller;
    private readonly PreferencesStore _settings;

    private ScratchPlayerData(string prefix, Action startFrom)
    {
        _caller = ClassWideState.Snapshot();
        startFrom();
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Folder;
        _settings = new PreferencesStore(Folder);
        PlayerPrefs.UseStore(_settings);
        // The cloud values open in the scratch folder too, whichever store the caller had chosen.
        CloudKeyValueStore.ResetShared();
    }

    /// <summary>From a fresh program's state, for a run that builds a host of its own.</summary>
    public static ScratchPlayerData FromFreshProgram(string prefix) => new(prefix, ClassWideState.Reset);

    /// <summary>From a fresh run's state, keeping the caller's host and its wiring (a replay in the window).</summary>
    public static ScratchPlayerData FromFreshRun(string prefix) => new(prefix, ClassWideState.ResetRun);

    /// <summary>The throw-away data folder, removed on dispose.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        // The settings are written before their folder goes; then the caller's state comes back.
        _settings.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        _caller.Dispose();
    }
}
