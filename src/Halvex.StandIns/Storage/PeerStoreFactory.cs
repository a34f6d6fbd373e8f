using Microsoft.Data.Sqlite;

namespace Halvex.StandIns.Storage;

/// <summary>Picks the stand-ins' store from their settings (by default the game server's own database).</summary>
public static class PeerStoreFactory
{
    public static IPeerStore Create(StandInSettings settings)
    {
        var kind = string.IsNullOrWhiteSpace(settings.Store) ? "sqlite" : settings.Store.Trim();
        var connectionString = settings.ConnectionString;
        if (kind.Equals("postgres", StringComparison.OrdinalIgnoreCase) || kind.Equals("postgresql", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(connectionString))
                throw new InvalidOperationException("Store is \"postgres\" but no ConnectionString is set.");
            return new PostgresPeerStore(connectionString);
        }
        if (!kind.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown Store \"{kind}\": use \"sqlite\" or \"postgres\".");

        // The game server takes a SQLite "ConnectionString" as the file's path; a full connection string works too.
        if (!string.IsNullOrWhiteSpace(connectionString))
            return new SqlitePeerStore(connectionString.Contains('=') ? connectionString : FileConnection(connectionString));
        var folder = string.IsNullOrWhiteSpace(settings.DataFolder) ? Path.Combine(AppContext.BaseDirectory, "data") : settings.DataFolder;
        return new SqlitePeerStore(FileConnection(Path.Combine(folder, "halvex.db")));
    }

    private static string FileConnection(string path) => new SqliteConnectionStringBuilder { DataSource = path }.ToString();
}
