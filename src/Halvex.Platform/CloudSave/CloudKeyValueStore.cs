using Halvex.Engine;

namespace Halvex.Platform.CloudSave;

/// <summary>
/// The cloud key-value store of the mobile services kit: string, bool and int values by key, kept in
/// one file in the data folder and mirrored to the player's cloud account by <see cref="Synchronize"/>.
/// Every change is written through at once (atomically, the previous file kept as a backup), so a crash
/// never costs a value that was set. A key read with another kind than it holds, or a missing key,
/// gives the empty value of the kind asked for ("", false, 0).
/// Safe to use from any thread; a push's outcome arrives on the thread its sync target answers on.
/// </summary>
public sealed class CloudKeyValueStore
{
    public const string FileName = "cloudsave.json";

    /// <summary>The backend takes at most this many keys in one push; more go in further pushes.</summary>
    public const int MaxKeysPerPush = 200;

    /// <summary>Longest key the cloud keeps.</summary>
    public const int MaxKeyLength = 128;

    private readonly object _gate = new();
    private readonly DurableFile? _file; // null: kept in memory only
    private readonly Dictionary<string, CloudValue> _values;
    private readonly HashSet<string> _unsynced;
    // Bumped at every change of a key, so a push answered after a newer change leaves that key unsynced.
    private readonly Dictionary<string, long> _versions = new(StringComparer.Ordinal);
    private long _nextVersion;
    private bool _unwritten;
    private bool _pushInFlight;
    private bool _pushAgain;
    private bool _pulled;
    private bool _pullInFlight;
    private long _pullFailedAt = long.MinValue;

    /// <summary>A failed read of the cloud is tried again after this long, not sooner.</summary>
    public static readonly TimeSpan PullRetryDelay = TimeSpan.FromSeconds(30);

    /// <summary>A store that keeps its values in memory only (bot runs, tools): nothing reaches the disk.</summary>
    public static CloudKeyValueStore InMemory(ICloudSyncTarget? syncTarget = null) => new(syncTarget);

    private CloudKeyValueStore(ICloudSyncTarget? syncTarget)
    {
        Folder = "";
        FilePath = "";
        SyncTarget = syncTarget;
        IsAvailable = true;
        _values = new(StringComparer.Ordinal);
        _unsynced = new(StringComparer.Ordinal);
    }

    /// <summary>Opens the store in <paramref name="folder"/> (created if missing).</summary>
    public CloudKeyValueStore(string folder, ICloudSyncTarget? syncTarget = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        FilePath = Path.Combine(Folder, FileName);
        SyncTarget = syncTarget;
        _file = new DurableFile(FilePath);
        IsAvailable = TryCreateFolder();
        var contents = Open(out var restoredFromBackup);
        _values = contents.Values;
        _unsynced = contents.Unsynced;
        if (restoredFromBackup)
        {
            // Rewrite the main file from the last good copy, so the damage does not outlive this start.
            _unwritten = true;
            WriteIfNeeded();
        }
    }

    /// <summary>The folder of the file; empty for a store in memory.</summary>
    public string Folder { get; }
    /// <summary>The file the values live in; empty for a store in memory.</summary>
    public string FilePath { get; }

    /// <summary>Where <see cref="Synchronize"/> pushes; null means "no cloud account in this run".</summary>
    public ICloudSyncTarget? SyncTarget { get; set; }

    /// <summary>False when the data folder cannot be used at all; values then live in memory only.</summary>
    public bool IsAvailable { get; }

    /// <summary>Keys changed since their last successful push, in key order.</summary>
    public IReadOnlyList<string> UnsyncedKeys
    {
        get { lock (_gate) return _unsynced.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>How a read of the cloud merges into the local values; what the device holds wins unless set.</summary>
    public ICloudMergePolicy MergePolicy { get; set; } = KeepLocalMergePolicy.Instance;

    /// <summary>
    /// Raised after a read of the cloud was merged in, with the keys whose local value changed, on the
    /// thread the pull source answers on (the main thread).
    /// </summary>
    public event Action<IReadOnlyList<string>>? Pulled;

    /// <summary>True once this run has read the cloud and merged it in.</summary>
    public bool HasPulled
    {
        get { lock (_gate) return _pulled; }
    }

    /// <summary>True while a push or a read of the cloud is on its way.</summary>
    public bool IsSynchronizing
    {
        get { lock (_gate) return _pushInFlight || _pullInFlight; }
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key) => TryGet(key, CloudValueKind.String, out var v) ? v.Text : "";

    public bool GetBool(string key) => TryGet(key, CloudValueKind.Bool, out var v) && v.Flag;

    public int GetInt(string key) => TryGet(key, CloudValueKind.Int, out var v) ? v.Number : 0;

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, CloudValue.Of(value ?? ""));

    public void SetBool(string key, bool value) => Set(key, CloudValue.Of(value));

    public void SetInt(string key, int value) => Set(key, CloudValue.Of(value));

    /// <summary>
    /// Asks for the changed keys to be pushed to the cloud account, and returns at once; nothing waits
    /// for it. Without a ready sync target it does nothing (the changes wait for a later call). When the
    /// target can be read back, the first push of a run waits for <see cref="PullIfDue"/>. A push
    /// that fails is logged and its keys wait for the next call; it is not retried by itself.
    /// </summary>
    public void Synchronize()
    {
        ICloudSyncTarget? target;
        Dictionary<string, string> entries;
        Dictionary<string, long> sentVersions;
        bool pullFirst;
        lock (_gate)
        {
            if (_pushInFlight)
            {
                _pushAgain = true;
                return;
            }
            target = SyncTarget;
            if (target is null || !IsReady(target) || _unsynced.Count == 0) return;
            // Pushing before the cloud was read could write this device's defaults over progress made
            // elsewhere; the read pushes what it merged when it is done.
            pullFirst = target is ICloudPullSource && !_pulled;
            var keys = pullFirst ? [] : _unsynced.Order(StringComparer.Ordinal).Take(MaxKeysPerPush).ToArray();
            entries = keys.ToDictionary(k => k, k => _values[k].ToWireText(), StringComparer.Ordinal);
            sentVersions = keys.ToDictionary(k => k, VersionOf, StringComparer.Ordinal);
            _pushInFlight = !pullFirst;
        }
        if (pullFirst)
        {
            PullIfDue();
            return;
        }
        try
        {
            target.Push(entries, result => Pushed(sentVersions, result));
        }
        catch (Exception e)
        {
            Pushed(sentVersions, CloudPushResult.Failed(e.Message));
        }
    }

    private void Pushed(Dictionary<string, long> sentVersions, CloudPushResult result)
    {
        bool again;
        lock (_gate)
        {
            if (!_pushInFlight) return; // a second answer to the same push
            _pushInFlight = false;
            if (result.Succeeded)
            {
                var changed = false;
                foreach (var (key, version) in sentVersions)
                    if (VersionOf(key) == version) changed |= _unsynced.Remove(key);
                if (changed) _unwritten = true;
                WriteIfNeeded();
            }
            else
            {
                Debug.LogWarning("Cloud save: synchronise failed: " + result.Error);
            }
            // After a failure only a change made meanwhile asks again; the caller decides when to retry.
            again = _pushAgain || (result.Succeeded && _unsynced.Count > 0);
            _pushAgain = false;
        }
        if (again) Synchronize();
    }

    /// <summary>
    /// Reads the cloud and merges it into the local values by <see cref="MergePolicy"/>, once per run,
    /// as soon as the sync target can answer (a player is logged in); returns at once. Values the merge
    /// leaves different from the cloud are pushed afterwards. A failed read is logged and tried again
    /// after <see cref="PullRetryDelay"/>, at the next call.
    /// </summary>
    public void PullIfDue()
    {
        ICloudPullSource source;
        lock (_gate)
        {
            if (_pulled || _pullInFlight || SyncTarget is not ICloudPullSource pullSource || !IsReady(SyncTarget)) return;
            if (_pullFailedAt != long.MinValue && Environment.TickCount64 - _pullFailedAt < (long)PullRetryDelay.TotalMilliseconds) return;
            source = pullSource;
            _pullInFlight = true;
        }
        try
        {
            source.Fetch(Fetched);
        }
        catch (Exception e)
        {
            Fetched(CloudFetchResult.Failed(e.Message));
        }
    }

    private void Fetched(CloudFetchResult result)
    {
        List<string> changed;
        lock (_gate)
        {
            if (!_pullInFlight) return; // a second answer to the same read
            _pullInFlight = false;
            if (!result.Succeeded)
            {
                _pullFailedAt = Environment.TickCount64;
                Debug.LogWarning("Cloud save: reading the cloud failed: " + result.Error);
                return;
            }
            changed = MergeIn(result.Entries!);
            _pulled = true;
            WriteIfNeeded();
        }
        if (changed.Count > 0) Debug.Log("Cloud save: merged the cloud into " + string.Join(", ", changed));
        try
        {
            Pulled?.Invoke(changed);
        }
        finally
        {
            Synchronize();
        }
    }

    // Called under the gate.
    private List<string> MergeIn(IReadOnlyDictionary<string, string> cloud)
    {
        var local = _values.ToDictionary(p => p.Key, p => p.Value.ToWireText(), StringComparer.Ordinal);
        IReadOnlyDictionary<string, string> merged;
        try
        {
            merged = MergePolicy.Merge(local, cloud);
        }
        catch (Exception e)
        {
            // A policy fault must not cost local values; the cloud is taken as it stands for keys only it has.
            Debug.LogException(e);
            merged = KeepLocalMergePolicy.Instance.Merge(local, cloud);
        }
        var changed = new List<string>();
        foreach (var (key, text) in merged.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (key.Length is 0 or > MaxKeyLength) continue;
            var kind = _values.TryGetValue(key, out var old) ? old.Kind : MergePolicy.KindOf(key);
            if (!CloudValue.TryFromWireText(kind, text, out var value))
            {
                Debug.LogWarning("Cloud save: the cloud's \"" + key + "\" does not read as " + kind + "; kept the local value.");
                continue;
            }
            var inCloud = cloud.TryGetValue(key, out var cloudText) && cloudText == value.ToWireText();
            if (!_values.TryGetValue(key, out old) || !old.Equals(value))
            {
                _values[key] = value;
                _versions[key] = ++_nextVersion;
                _unwritten = true;
                changed.Add(key);
            }
            // What the cloud already holds needs no push; what the merge made better does.
            if (inCloud) _unwritten |= _unsynced.Remove(key);
            else _unwritten |= _unsynced.Add(key);
        }
        return changed;
    }

    private static bool IsReady(ICloudSyncTarget target)
    {
        try { return target.IsReady; }
        catch (Exception e)
        {
            Debug.LogWarning("Cloud save: sync target failed: " + e.Message);
            return false;
        }
    }

    private bool TryGet(string key, CloudValueKind kind, out CloudValue value)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, CloudValue value)
    {
        CheckKey(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _versions[key] = ++_nextVersion;
            _unsynced.Add(key);
            _unwritten = true;
            WriteIfNeeded();
        }
    }

    private long VersionOf(string key) => _versions.GetValueOrDefault(key);

    // Called under the gate. Never throws: a refused write is logged and tried again at the next change.
    private void WriteIfNeeded()
    {
        if (!_unwritten) return;
        if (_file is null)
        {
            _unwritten = false;
            return;
        }
        try
        {
            _file.Write(CloudSaveFile.Write(new CloudSaveContents(_values, _unsynced)));
            _unwritten = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cloud save: could not write " + FilePath + ": " + e.Message);
        }
    }

    private CloudSaveContents Open(out bool restoredFromBackup)
    {
        var read = _file!.Read(CloudSaveFile.Read);
        restoredFromBackup = read.Source == DurableSource.Backup;
        switch (read.Source)
        {
            case DurableSource.Main:
                return read.Value!;
            case DurableSource.Backup:
                Debug.LogError("Cloud save: " + FilePath + " is damaged (" + read.Problem + "); restored the last good copy.");
                return read.Value!;
            default:
                if (read.Problem is not null)
                    Debug.LogError("Cloud save: " + FilePath + " is damaged and no good copy is left (" + read.Problem + "); starting empty.");
                return new CloudSaveContents(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        }
    }

    private bool TryCreateFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cloud save: cannot use the data folder " + Folder + ": " + e.Message);
            return false;
        }
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is 0 or > MaxKeyLength)
            throw new ArgumentException($"A cloud-save key has 1 to {MaxKeyLength} characters.", nameof(key));
    }

    // ---- The store the game uses ----

    private static readonly object SharedGate = new();
    private static CloudKeyValueStore? _shared;
    private static bool _sharedChosen;

    /// <summary>
    /// The store the game uses: the one handed to <see cref="Use"/>, or else one in
    /// <see cref="Application.PersistentDataPath"/> (opened again when that folder changes) that pushes
    /// to the backend the app composed, whenever one is logged in.
    /// </summary>
    public static CloudKeyValueStore Shared
    {
        get
        {
            lock (SharedGate)
            {
                if (_sharedChosen && _shared is not null) return _shared;
                var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
                if (_shared is null || _shared.Folder != folder)
                    _shared = new CloudKeyValueStore(folder, BackendCloudSyncTarget.FromPlatformServices());
                return _shared;
            }
        }
    }

    /// <summary>Makes <paramref name="store"/> the one the game uses (the app's own wiring, tests).</summary>
    public static void Use(CloudKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (SharedGate)
        {
            _shared = store;
            _sharedChosen = true;
        }
    }

    /// <summary>Forgets the store in use; the next <see cref="Shared"/> opens the data folder's again.</summary>
    public static void ResetShared()
    {
        lock (SharedGate)
        {
            _shared = null;
            _sharedChosen = false;
        }
    }
}
