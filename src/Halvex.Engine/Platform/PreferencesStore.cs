namespace Halvex.Engine;

/// <summary>
/// The player's stored settings: int, float and string values by key, kept in memory and written to
/// one JSON file in a folder. Changes are written on <see cref="Save"/> and, shortly after a change,
/// by themselves. Every write is atomic, and the previous good file is kept as a backup, so a crash
/// or a damaged file costs at most the latest changes, never the whole store.
/// A value read with the wrong kind (an int key read as a string, say) gives the caller's default.
/// Safe to use from any thread.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";

    /// <summary>Delay between a change and the write it triggers, when none is given.</summary>
    public static readonly TimeSpan DefaultAutoSaveDelay = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly TimeSpan _autoSaveDelay;
    private readonly Timer _autoSave;
    private bool _dirty;
    private bool _autoSaveScheduled;
    private bool _disposed;
    // The bytes of the main file as last known to be whole; they become the backup on the next write.
    private byte[]? _lastGoodFile;

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created if missing). <paramref name="autoSaveDelay"/>
    /// of zero writes at every change; <see cref="Timeout.InfiniteTimeSpan"/> writes only on Save/Dispose.
    /// </summary>
    public PreferencesStore(string folder, TimeSpan? autoSaveDelay = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = DataFolder.Normalize(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + BackupSuffix;
        _autoSaveDelay = autoSaveDelay ?? DefaultAutoSaveDelay;
        _autoSave = new Timer(_ => AutoSave(), null, Timeout.Infinite, Timeout.Infinite);
        _values = Load(out var healMainFile);
        if (healMainFile)
        {
            _dirty = true;
            Save();
        }
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>True while some change has not reached the disk yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, PreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, PreferenceKind.String, out var value) ? value.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The kind stored under <paramref name="key"/>, or null when the key is absent.</summary>
    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) ? value.Kind : null;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
    }

    /// <summary>Writes pending changes now. False (and a log line) when the disk refused; the values stay in memory.</summary>
    public bool Save()
    {
        lock (_gate) return WritePending();
    }

    /// <summary>Writes what is pending and stops the automatic writes.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            WritePending();
            _disposed = true;
        }
        _autoSave.Dispose();
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            Changed();
        }
    }

    // Called under the gate.
    private void Changed()
    {
        _dirty = true;
        if (_disposed) return;
        if (_autoSaveDelay == TimeSpan.Zero)
        {
            WritePending();
        }
        else if (_autoSaveDelay != Timeout.InfiniteTimeSpan && !_autoSaveScheduled)
        {
            _autoSaveScheduled = true;
            _autoSave.Change(_autoSaveDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private void AutoSave()
    {
        lock (_gate)
        {
            _autoSaveScheduled = false;
            if (!_disposed) WritePending();
        }
    }

    // Called under the gate. Never throws: a failed write leaves the store dirty for the next attempt.
    private bool WritePending()
    {
        if (!_dirty) return true;
        var bytes = PreferencesFile.Write(_values);
        try
        {
            Directory.CreateDirectory(Folder);
            if (_lastGoodFile is not null)
                AtomicFile.WriteAllBytes(BackupPath, _lastGoodFile);
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("PlayerPrefs: could not write " + FilePath + ": " + e.Message);
            return false;
        }
        _lastGoodFile = bytes;
        _dirty = false;
        return true;
    }

    public const string DamagedSuffix = ".damaged";

    private Dictionary<string, PreferenceValue> Load(out bool healMainFile)
    {
        healMainFile = false;
        AtomicFile.DeleteLeftover(FilePath);
        AtomicFile.DeleteLeftover(BackupPath);

        if (TryLoadFile(FilePath, out var values, out var bytes, out var problem))
        {
            _lastGoodFile = bytes;
            return values;
        }
        if (problem is null) return values; // no file yet: a first run

        Debug.LogError("PlayerPrefs: " + FilePath + " is damaged (" + problem + ").");
        KeepDamagedCopy();
        if (TryLoadFile(BackupPath, out values, out bytes, out var backupProblem))
        {
            Debug.LogWarning("PlayerPrefs: restored the previous values from " + BackupPath + ".");
            // Rewrite the main file from the backup at once, so the damage does not outlive this start.
            _lastGoodFile = bytes;
            healMainFile = true;
            return values;
        }
        Debug.LogWarning("PlayerPrefs: no usable backup (" + (backupProblem ?? "none kept") + "); starting empty.");
        return values;
    }

    // The damaged file is about to be overwritten; a copy lets someone look at what went wrong.
    private void KeepDamagedCopy()
    {
        try { File.Copy(FilePath, FilePath + DamagedSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // problem is null when the file simply does not exist.
    private static bool TryLoadFile(string path, out Dictionary<string, PreferenceValue> values, out byte[] bytes, out string? problem)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        bytes = [];
        try
        {
            if (!File.Exists(path))
            {
                problem = null;
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        if (PreferencesFile.TryRead(bytes, out values, out var readProblem))
        {
            problem = null;
            return true;
        }
        problem = readProblem;
        return false;
    }
}
