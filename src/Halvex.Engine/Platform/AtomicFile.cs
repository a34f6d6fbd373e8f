namespace Halvex.Engine;

/// <summary>
/// Writes a whole file so that a crash at any moment leaves either the old contents or the new ones,
/// never a mix: the bytes go to a temporary file beside the target, are flushed to the disk, and the
/// temporary file is then renamed over the target (a rename within one folder is atomic).
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>The moments of one write at which the process may die.</summary>
    public enum Step
    {
        /// <summary>Nothing of this write is on the disk yet.</summary>
        Starting,
        /// <summary>Half the bytes are in the temporary file, not flushed.</summary>
        HalfWritten,
        /// <summary>The temporary file is whole and flushed, not yet renamed.</summary>
        Flushed,
        /// <summary>The temporary file has replaced the target.</summary>
        Replaced,
    }

    /// <summary>
    /// Called with the target path at every <see cref="Step"/> of every write; an exception thrown
    /// from it stands for the process dying there. Crash tests set it; the game never does.
    /// </summary>
    public static Action<string, Step>? StepObserver { get; set; }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step; throws on I/O failure.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var observer = StepObserver;
        observer?.Invoke(path, Step.Starting);
        var temp = path + TempSuffix;
        // A leftover from an earlier crash may carry other permissions; start from a fresh file.
        File.Delete(temp);
        using (var stream = new FileStream(temp, CreateOptions()))
        {
            var half = bytes.Length / 2;
            stream.Write(bytes[..half]);
            if (observer is not null)
            {
                stream.Flush();
                observer(path, Step.HalfWritten);
            }
            stream.Write(bytes[half..]);
            stream.Flush(flushToDisk: true);
        }
        observer?.Invoke(path, Step.Flushed);
        File.Move(temp, path, overwrite: true);
        observer?.Invoke(path, Step.Replaced);
    }

    /// <summary>Removes the temporary file an interrupted write may have left behind.</summary>
    public static void DeleteLeftover(string path)
    {
        try { File.Delete(path + TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static FileStreamOptions CreateOptions()
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        // The player's own files (preferences, saves, device identifier) are nobody else's business.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }
}
