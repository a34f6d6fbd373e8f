namespace Halvex.Engine;

/// <summary>
/// Writes a whole file so that a crash at any moment leaves either the old contents or the new ones,
/// never a mix: the bytes go to a temporary file beside the target, are flushed to the disk, and the
/// temporary file is then renamed over the target (a rename within one folder is atomic).
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step; throws on I/O failure.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        // A leftover from an earlier crash may carry other permissions; start from a fresh file.
        File.Delete(temp);
        using (var stream = new FileStream(temp, CreateOptions()))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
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
