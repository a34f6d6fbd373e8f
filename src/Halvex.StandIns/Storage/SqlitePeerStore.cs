using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Halvex.StandIns.Storage;

/// <summary>The peer store in the embedded SQLite file that the game server also uses.</summary>
public sealed class SqlitePeerStore : SqlPeerStore, IDisposable
{
    private readonly string _connectionString;

    public SqlitePeerStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString);
        if (builder.DataSource is { Length: > 0 } file && file != ":memory:" && Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder)
            Directory.CreateDirectory(folder);
        // The game server writes to the same file: wait for its locks rather than fail at once.
        if (builder.DefaultTimeout < 30) builder.DefaultTimeout = 30;
        _connectionString = builder.ToString();
    }

    protected override string IdentityColumnType => "INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <summary>Closes the pooled connections, so a file set aside or replaced is not read through an old handle.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async Task<DbTransaction> BeginMigrationTransactionAsync(DbConnection connection, CancellationToken ct)
    {
        // WAL lets readers go on while another connection writes; the setting sticks to the file.
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(ct);
        }
        // BEGIN IMMEDIATE: the write lock up front, so two starting processes migrate one after the other.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }
}
