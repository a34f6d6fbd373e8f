using Microsoft.Extensions.Configuration;

namespace Halvex.Server.Peers.Storage;

/// <summary>Picks the peer store from the settings the game server uses for its own store.</summary>
public static class PeerStoreFactory
{
    public static IPeerStore Create(IConfiguration configuration)
    {
        var kind = configuration["Store"] is { Length: > 0 } s ? s.Trim() : "sqlite";
        var connectionString = configuration["ConnectionString"];
        if (kind.Equals("postgres", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(connectionString))
                throw new InvalidOperationException("Store is \"postgres\" but no ConnectionString is set.");
            return new PostgresPeerStore(connectionString);
        }
        if (!kind.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown Store \"{kind}\": use \"sqlite\" or \"postgres\".");

        if (!string.IsNullOrWhiteSpace(connectionString)) return new SqlitePeerStore(connectionString);
        var folder = configuration["DataFolder"] is { Length: > 0 } f ? f : Path.Combine(AppContext.BaseDirectory, "data");
        return new SqlitePeerStore($"Data Source={Path.Combine(folder, "halvex.db")}");
    }
}
