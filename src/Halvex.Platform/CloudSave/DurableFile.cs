namespace Halvex.Platform.CloudSave;

/// <summary>
/// One small file that must survive a crash at any moment: each write goes to a temporary file beside
/// it, is flushed to the disk and then renamed over the target (a rename within a folder is atomic),
/// and the contents it replaces are first kept as a ".bak" copy. A reader that finds the main file
/// damaged falls back to that copy.
/// </summary>
internal sealed class DurableFile
{
    public const string TempSuffix = AtomicFile.TempSuffix;
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";

    // The bytes of the main file as last known to be whole; they become the backup at the next write.
    private byte[]? _lastGood;

    public DurableFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = Path + BackupSuffix;
    }

    public string Path { get; }
    public string BackupPath { get; }

    /// <summary>
    /// Reads the file through <paramref name="parse"/>, which answers null when the bytes are no valid
    /// file (and says why). A damaged main file is kept aside as ".damaged" and the backup is tried.
    /// </summary>
    public DurableRead<T> Read<T>(Func<byte[], (T? Value, string? Problem)> parse) where T : class
    {
        DeleteLeftover(Path);
        DeleteLeftover(BackupPath);

        var main = TryRead(Path, parse);
        if (main.Value is not null)
        {
            _lastGood = main.Bytes;
            return new DurableRead<T>(main.Value, DurableSource.Main, null);
        }
        var mainProblem = main.Problem;
        if (mainProblem is not null) KeepDamagedCopy();

        var backup = TryRead(BackupPath, parse);
        if (backup.Value is not null)
        {
            // The backup becomes the main file at the next write; until then it is the last good copy.
            _lastGood = backup.Bytes;
            return new DurableRead<T>(backup.Value, DurableSource.Backup, mainProblem ?? "the file is missing");
        }
        if (mainProblem is null && backup.Problem is null)
            return new DurableRead<T>(null, DurableSource.None, null); // never written: a first run
        return new DurableRead<T>(null, DurableSource.None,
            (mainProblem ?? "the file is missing") + "; backup: " + (backup.Problem ?? "none kept"));
    }

    /// <summary>Writes the whole file atomically, keeping what it replaces as the backup. Throws on I/O failure.</summary>
    public void Write(byte[] bytes)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (_lastGood is not null) WriteAtomically(BackupPath, _lastGood);
        WriteAtomically(Path, bytes);
        _lastGood = bytes;
    }

    private static void WriteAtomically(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    // Problem is null when the file simply does not exist.
    private static (T? Value, byte[] Bytes, string? Problem) TryRead<T>(string path, Func<byte[], (T? Value, string? Problem)> parse)
        where T : class
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (null, [], null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, [], e.Message);
        }
        if (bytes.Length == 0) return (null, bytes, "the file is empty");
        var (value, problem) = parse(bytes);
        return value is null ? (null, bytes, problem ?? "unreadable") : (value, bytes, null);
    }

    // A torn temporary file from an interrupted write is never read; it only goes.
    private static void DeleteLeftover(string path) => AtomicFile.DeleteLeftover(path);

    // The damaged file is overwritten at the next write; a copy lets someone look at what went wrong.
    private void KeepDamagedCopy()
    {
        try { File.Copy(Path, Path + DamagedSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Where a <see cref="DurableFile"/> read came from.</summary>
internal enum DurableSource
{
    None,
    Main,
    Backup,
}

/// <summary>The outcome of a read: the value (null when none was usable), its source, and what went wrong, if anything.</summary>
internal sealed record DurableRead<T>(T? Value, DurableSource Source, string? Problem) where T : class;
