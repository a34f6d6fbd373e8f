using System.Data.Common;
using Npgsql;

namespace Halvex.StandIns.Storage;

/// <summary>The peer store in the PostgreSQL database shared by many stateless servers.</summary>
public sealed class PostgresPeerStore : SqlPeerStore, IAsyncDisposable
{
    // Any fixed number works; it only has to differ from other users of advisory locks.
    private const long MigrationLockKey = 0x48_61_6C_76_50_65_65_72; // "HalvPeer"

    private readonly NpgsqlDataSource _dataSource;

    public PostgresPeerStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected override string IdentityColumnType => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationTransactionAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        // Servers starting together on one database take turns; the lock ends with the transaction.
        await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        cmd.Parameters.AddWithValue("key", MigrationLockKey);
        await cmd.ExecuteNonQueryAsync(ct);
        return tx;
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
