namespace Halvex.Engine;

/// <summary>
/// The game's stored settings, reached from anywhere by key. Everything goes to one
/// <see cref="PreferencesStore"/>: the host's (see <see cref="UseStore"/>), or else one opened on
/// <see cref="Application.PersistentDataPath"/> at first use and written out when the process ends.
/// </summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static PreferencesStore? _store;
    private static bool _ownsStore;
    private static bool _exitHookAdded;

    /// <summary>The store in use.</summary>
    public static PreferencesStore Store
    {
        get
        {
            lock (Gate)
            {
                if (_store is null)
                {
                    _store = new PreferencesStore(Application.PersistentDataPath);
                    _ownsStore = true;
                    AddExitHook();
                }
                return _store;
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="store"/> the one in use. A store opened here by default is saved and
    /// closed; one the caller handed in earlier is saved and left open for its owner.
    /// </summary>
    public static void UseStore(PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Gate)
        {
            ReleaseCurrent();
            _store = store;
            _ownsStore = false;
            AddExitHook();
        }
    }

    /// <summary>Saves and lets go of the store in use; the next call opens the default one again.</summary>
    public static void Reset()
    {
        lock (Gate) ReleaseCurrent();
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to the disk now.</summary>
    public static bool Save() => Store.Save();

    private static void ReleaseCurrent()
    {
        if (_store is null) return;
        if (_ownsStore) _store.Dispose();
        else _store.Save();
        _store = null;
        _ownsStore = false;
    }

    // The automatic write waits a moment after a change; a process that ends sooner still keeps it.
    private static void AddExitHook()
    {
        if (_exitHookAdded) return;
        _exitHookAdded = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            PreferencesStore? store;
            lock (Gate) store = _store;
            store?.Save();
        };
    }
}
