namespace Halvex.Engine;

/// <summary>Facts about the device the game runs on.</summary>
public static class SystemInfo
{
    private static readonly object Gate = new();
    private static string? _idFolder;
    private static string? _id;

    /// <summary>
    /// An identifier unique to this installation and stable across runs (kept in the data folder).
    /// Read again when <see cref="Application.PersistentDataPath"/> points elsewhere.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var folder = Application.PersistentDataPath;
            lock (Gate)
            {
                if (_id is null || _idFolder != folder)
                {
                    _id = DeviceIdentity.LoadOrCreate(folder);
                    _idFolder = folder;
                }
                return _id;
            }
        }
    }
}
