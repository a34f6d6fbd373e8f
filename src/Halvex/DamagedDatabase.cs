using System.Globalization;

namespace Halvex;

/// <summary>Moves a damaged SQLite database (with its -wal and -shm files) out of the way, keeping every byte.</summary>
public static class DamagedDatabase
{
    public const string FileName = "halvex.db";

    /// <summary>Renames the database in <paramref name="folder"/> to a free "halvex.db.damaged-…" name; returns that path.</summary>
    public static string SetAside(string folder)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var main = Path.Combine(folder, FileName);
        var target = main + ".damaged-" + stamp;
        for (var n = 2; Exists(target); n++) target = main + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(main + suffix)) File.Move(main + suffix, target + suffix);
        if (File.Exists(main)) File.Move(main, target);
        return target;
    }

    private static bool Exists(string path) => File.Exists(path) || File.Exists(path + "-wal") || File.Exists(path + "-shm");
}
