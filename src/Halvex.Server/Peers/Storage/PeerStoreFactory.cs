using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace Halvex.Server.Peers.Storage;

/// <summary>Picks the peer store from the settings the game server uses for its own store.</summary>
public static class PeerStoreFactory
{
    public static IPeerStore Create(IConfiguration configuration)
    {
        var kind = configuration["Store"] is { Length: > 0 } s ? s.Trim() : "sqlite";
        var connectionString = configuration["ConnectionString"];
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
        var folder = configuration["DataFolder"] is { Length: > 0 } f ? f : Path.Combine(AppContext.BaseDirectory, "data");
        return new SqlitePeerStore(FileConnection(Path.Combine(folder, "halvex.db")));
    }

    private static string FileConnection(string path) => new SqliteConnectionStringBuilder { DataSource = path }.ToString();
}
