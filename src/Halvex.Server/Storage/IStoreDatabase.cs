using System.Data.Common;

namespace Halvex.Server.Storage;

/// <summary>
/// The one seam between the game's stores and a database engine. The stores write SQL that both engines
/// understand; the engine decides how write transactions are isolated and which errors mean "duplicate".
/// </summary>
public interface IStoreDatabase : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres": picks the migration folder.</summary>
    string Dialect { get; }

    Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction, committed when it returns unless it called
    /// <see cref="WriteScope.Abandon"/>. The engine serialises conflicting writers (SQLite: BEGIN IMMEDIATE;
    /// PostgreSQL: row locks taken by conditional updates) and retries on deadlock.
    /// </summary>
    Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default);

    bool IsUniqueViolation(Exception error);

    /// <summary>Statement that keeps two servers from migrating one database at once, or null.</summary>
    string? MigrationLockSql { get; }
}

/// <summary>An open write transaction handed to a store.</summary>
public sealed class WriteScope(DbConnection connection, DbTransaction transaction)
{
    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;
    public bool Abandoned { get; private set; }

    /// <summary>Roll back everything done in this scope when the work returns (a refused operation).</summary>
    public void Abandon() => Abandoned = true;

    public Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args) =>
        Connection.ExecAsync(Transaction, sql, ct, args);

    public Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args) =>
        Connection.ScalarAsync(Transaction, sql, ct, args);

    public Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args) =>
        Connection.QueryAsync(Transaction, sql, map, ct, args);
}
