using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Halvex.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Writes go through a single connection, one at a time, each as
/// BEGIN IMMEDIATE, so in-process writers queue without busy-waiting and other processes on the same
/// file are still kept out by SQLite's own lock. Reads use pooled connections and never block writes.
/// The file is checked at start (<c>PRAGMA quick_check</c>) and watched while serving; a write is only
/// acknowledged once the file it went to is still the one opened at start.
/// </summary>
public sealed class SqliteStoreDatabase : IStoreDatabase
{
    readonly string _connectionString;
    readonly string _readerConnectionString;
    readonly SqliteFileWatch _watch;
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
        // Readers never create the file: after it was deleted they fail instead of opening an empty one.
        _readerConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        try
        {
            var verdict = SqliteFileWatch.QuickCheck(_writer);
            if (verdict != "ok") throw new StoreFaultException(StoreFailure.Corrupt, "PRAGMA quick_check reports damaged pages: " + verdict);
        }
        catch
        {
            _writer.Dispose();
            throw;
        }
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
        _watch = new SqliteFileWatch(filePath, _readerConnectionString, Health);
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public StoreHealth Health { get; } = new();

    static void Pragma(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        if (WriteScope.CurrentOf(this) is { } outer) return work(outer.Connection, ct);
        return Health.WatchAsync(Classify, async () =>
        {
            await using var connection = new SqliteConnection(_readerConnectionString);
            await connection.OpenAsync(ct);
            return await work(connection, ct);
        });
    }

    public Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        if (WriteScope.CurrentOf(this) is { } outer) return outer.NestedAsync(work, ct);
        return Health.WatchAsync(Classify, async () =>
        {
            await _writeGate.WaitAsync(ct);
            try
            {
                // deferred: false gives BEGIN IMMEDIATE: the write lock is taken before the first read.
                await using var tx = _writer.BeginTransaction(deferred: false);
                var scope = new WriteScope(_writer, tx, _statements) { Owner = this };
                scope.Enter();
                T result;
                try
                {
                    result = await work(scope, ct);
                }
                catch
                {
                    scope.End();
                    // After a full disk SQLite may have rolled back already; the original error is what counts.
                    try { tx.Rollback(); } catch (SqliteException) { }
                    throw;
                }
                scope.End();
                if (scope.Abandoned) tx.Rollback(); else tx.Commit();
                // A commit into a file deleted or replaced under the server is lost at the next start:
                // it is not acknowledged.
                if (!scope.Abandoned && !_watch.Check(withWal: false))
                    throw new StoreFaultException(StoreFailure.Unavailable, "The store cannot be used: " + Health.Problem);
                return result;
            }
            finally
            {
                _writeGate.Release();
            }
        });
    }

    public bool IsUniqueViolation(Exception error) =>
        error is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public StoreFailure Classify(Exception error) => error switch
    {
        StoreFaultException fault => fault.Failure,
        // SQLITE_BUSY (5) and SQLITE_LOCKED (6): the busy timeout ran out.
        SqliteException { SqliteErrorCode: 5 or 6 } => StoreFailure.Busy,
        // SQLITE_CORRUPT (11), SQLITE_NOTADB (26).
        SqliteException { SqliteErrorCode: 11 or 26 } => StoreFailure.Corrupt,
        // SQLITE_FULL (13): the disk, or the file's allowed size.
        SqliteException { SqliteErrorCode: 13 } => StoreFailure.Full,
        // SQLITE_READONLY (8, also a file moved away), SQLITE_IOERR (10), SQLITE_CANTOPEN (14).
        SqliteException { SqliteErrorCode: 8 or 10 or 14 } => StoreFailure.Unavailable,
        _ => StoreFailure.None,
    };

    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        await _watch.DisposeAsync();
        await _checkpointer.DisposeAsync();
        _statements.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        SqliteConnection.ClearPool(new SqliteConnection(_readerConnectionString));
        _writeGate.Dispose();
    }
}
