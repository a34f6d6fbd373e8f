using System.Data.Common;

namespace Halvex.Server.Storage;

/// <summary>
/// The one seam between the game's stores and a database engine. The stores write SQL that both engines
/// understand; the engine decides how write transactions are isolated and which errors mean "duplicate".
/// </summary>
public interface IStoreDatabase : IAsyncDisposable
{
    /// <summary>What this engine's SQL can and cannot do.</summary>
    SqlDialect Dialect { get; }

    Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// A read a standby may serve (leaderboards): PostgreSQL sends it through a pool of its own, on the
    /// standby read connection when one is set up; elsewhere it is an ordinary <see cref="ReadAsync{T}"/>.
    /// </summary>
    Task<T> ReadStandbyAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) => ReadAsync(work, ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction, committed when it returns unless it called
    /// <see cref="WriteScope.Abandon"/>. The engine serialises conflicting writers (SQLite: BEGIN IMMEDIATE;
    /// PostgreSQL: row locks taken by conditional updates) and retries on deadlock. Called from inside
    /// another write's work, it joins that transaction under a savepoint (rolled back alone when it throws
    /// or abandons), and reads made there see the transaction's own changes.
    /// </summary>
    Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default);

    bool IsUniqueViolation(Exception error);

    /// <summary>The write waited for a lock longer than the engine allows (another process, a long transaction).</summary>
    bool IsLockTimeout(Exception error) => Classify(error) == StoreFailure.Busy;

    /// <summary>What an error thrown by this engine says about the store (None for errors of the request itself).</summary>
    StoreFailure Classify(Exception error);

    /// <summary>Whether the store can take requests; every read and write reports to it.</summary>
    StoreHealth Health { get; }
}

/// <summary>An open write transaction handed to a store.</summary>
public sealed class WriteScope(DbConnection connection, DbTransaction transaction, StatementCache? statements = null)
{
    static readonly AsyncLocal<WriteScope?> Ambient = new();
    int _savepoints;

    public DbConnection Connection { get; } = connection;
    internal StatementCache? Statements { get; } = statements;
    public DbTransaction Transaction { get; } = transaction;
    public bool Abandoned { get; private set; }

    /// <summary>The database whose transaction this is (a nested write joins only its own database's).</summary>
    internal object? Owner { get; init; }

    /// <summary>The write transaction the current code runs inside, if any.</summary>
    internal static WriteScope? Current => Ambient.Value;

    /// <summary>The open write transaction of <paramref name="owner"/> the current code runs inside, if any.</summary>
    internal static WriteScope? CurrentOf(object owner) =>
        Ambient.Value is { Ended: false } scope && ReferenceEquals(scope.Owner, owner) ? scope : null;

    /// <summary>Set once the transaction committed or rolled back: work that outlives it (a task it started) no longer joins it.</summary>
    internal bool Ended { get; private set; }

    /// <summary>Makes this the transaction that nested writes and reads of the running work join.</summary>
    internal void Enter() => Ambient.Value = this;

    internal void End() => Ended = true;

    /// <summary>The transaction a command on <paramref name="connection"/> must name (SQLite insists), or null.</summary>
    internal static DbTransaction? TransactionOf(DbConnection connection) =>
        Ambient.Value is { Ended: false } scope && ReferenceEquals(scope.Connection, connection) ? scope.Transaction : null;

    /// <summary>Roll back everything done in this scope when the work returns (a refused operation).</summary>
    public void Abandon() => Abandoned = true;

    /// <summary>Runs a nested write inside this transaction, under a savepoint of its own.</summary>
    internal async Task<T> NestedAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        var savepoint = "nested_" + ++_savepoints;
        await Transaction.SaveAsync(savepoint, ct);
        var inner = new WriteScope(Connection, Transaction, Statements) { Owner = Owner };
        T result;
        try
        {
            result = await work(inner, ct);
        }
        catch
        {
            // When the engine already rolled the whole transaction back (a full disk), the original error is what counts.
            try { await Transaction.RollbackAsync(savepoint, CancellationToken.None); } catch (DbException) { }
            throw;
        }
        if (inner.Abandoned) await Transaction.RollbackAsync(savepoint, ct);
        else await Transaction.ReleaseAsync(savepoint, ct);
        return result;
    }

    public async Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Statements is null) return await Connection.ExecAsync(Transaction, sql, ct, args);
        return await Statements.Bind(Transaction, sql, args).ExecuteNonQueryAsync(ct);
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Statements is null) return await Connection.ScalarAsync(Transaction, sql, ct, args);
        var value = await Statements.Bind(Transaction, sql, args).ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Statements is null) return await Connection.QueryAsync(Transaction, sql, map, ct, args);
        await using var reader = await Statements.Bind(Transaction, sql, args).ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(map(reader));
        return rows;
    }
}

/// <summary>
/// Prepared commands of one connection kept by SQL text, so a statement is compiled once rather than on
/// every call. Only for a connection used by one caller at a time (the SQLite writer).
/// </summary>
public sealed class StatementCache(DbConnection connection) : IDisposable
{
    const int Limit = 256;
    readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbCommand Bind(DbTransaction tx, string sql, (string Name, object? Value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            if (_commands.Count >= Limit) Clear(); // bulk loads build many one-off texts
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        cmd.Bind(args);
        return cmd;
    }

    void Clear()
    {
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
    }

    public void Dispose() => Clear();
}
