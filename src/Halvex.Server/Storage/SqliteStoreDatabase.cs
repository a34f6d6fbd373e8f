using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Halvex.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Writes go through a single connection, one at a time, each as
/// BEGIN IMMEDIATE, so in-process writers queue without busy-waiting and other processes on the same
/// file are still kept out by SQLite's own lock. Reads use pooled connections and never block writes.
/// </summary>
public sealed class SqliteStoreDatabase : IStoreDatabase
{
    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);
    readonly SqliteConnection _writer;
    readonly StatementCache _statements;
    readonly SqliteCheckpointer _checkpointer;

    public SqliteStoreDatabase(string filePath) : this(filePath, TimeSpan.FromSeconds(30))
    {
    }

    public SqliteStoreDatabase(string filePath, TimeSpan lockTimeout)
    {
        var timeoutSeconds = Math.Max(1, (int)Math.Ceiling(lockTimeout.TotalSeconds));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = timeoutSeconds,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        // WAL survives a killed process with every committed transaction; NORMAL skips the fsync per
        // commit that only matters for a power cut.
        Pragma(_writer, "PRAGMA journal_mode=WAL;");
        Pragma(_writer, "PRAGMA synchronous=NORMAL;");
        Pragma(_writer, $"PRAGMA busy_timeout={(long)lockTimeout.TotalMilliseconds};");
        // Commits on this connection no longer checkpoint inline (see SqliteCheckpointer); a reset WAL
        // is cut back to this size so one burst does not leave a huge file behind.
        Pragma(_writer, "PRAGMA wal_autocheckpoint=0;");
        Pragma(_writer, "PRAGMA journal_size_limit=67108864;");
        _statements = new StatementCache(_writer);
        _checkpointer = new SqliteCheckpointer(_connectionString);
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    static void Pragma(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return await work(connection, ct);
    }

    public async Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            // deferred: false gives BEGIN IMMEDIATE: the write lock is taken before the first read.
            await using var tx = _writer.BeginTransaction(deferred: false);
            var scope = new WriteScope(_writer, tx, _statements);
            T result;
            try
            {
                result = await work(scope, ct);
            }
            catch
            {
                tx.Rollback();
                throw;
            }
            if (scope.Abandoned) tx.Rollback(); else tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public bool IsUniqueViolation(Exception error) =>
        error is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    // SQLITE_BUSY (5) and SQLITE_LOCKED (6): the busy timeout ran out.
    public bool IsLockTimeout(Exception error) => error is SqliteException { SqliteErrorCode: 5 or 6 };

    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        await _checkpointer.DisposeAsync();
        _statements.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _writeGate.Dispose();
    }
}
