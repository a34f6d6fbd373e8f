using System.Data;
using System.Data.Common;
using Npgsql;

namespace Halvex.Server.Storage;

/// <summary>
/// PostgreSQL for many stateless servers on one database. Transactions run at READ COMMITTED; the rules
/// that must hold across servers are enforced by conditional updates (UPDATE ... WHERE balance >= amount,
/// upserts with a WHERE), which PostgreSQL re-checks on the locked row. The connection string may list a
/// primary and its standbys; a lost server is ridden out by <see cref="PostgresFailover"/>. Leaderboard
/// reads have a pool of their own, on the standby read connection string when one is given.
/// </summary>
public sealed class PostgresStoreDatabase : IStoreDatabase
{
    readonly NpgsqlDataSource _source;
    readonly NpgsqlDataSource _boardSource;
    readonly PostgresFailover _failover;
    readonly PostgresFailover _boardFailover;

    public PostgresStoreDatabase(string connectionString, TimeSpan? statementTimeout = null, string? standbyReadConnectionString = null)
    {
        // A switch to a standby takes a second or two: a request waits that out, but not as long as for a
        // lock, so a database that is really down is reported within seconds.
        var window = statementTimeout is { } t && t < PostgresFailover.LongestWindow ? t : PostgresFailover.LongestWindow;
        _source = NpgsqlDataSource.Create(WithTimeout(WithAutoPrepare(PostgresConnections.ForWrites(connectionString)), statementTimeout));
        _failover = new PostgresFailover(_source, window);
        var boards = string.IsNullOrWhiteSpace(standbyReadConnectionString)
            ? PostgresConnections.ForWrites(connectionString)
            : PostgresConnections.ForStandbyReads(standbyReadConnectionString);
        _boardSource = NpgsqlDataSource.Create(WithTimeout(WithAutoPrepare(PostgresConnections.ForBoardReads(boards)), statementTimeout));
        _boardFailover = new PostgresFailover(_boardSource, window);
    }

    /// <summary>A statement stuck behind a lock gives up after the server's store timeout (answered 503), unless the operator chose otherwise.</summary>
    static string WithTimeout(string connectionString, TimeSpan? timeout)
    {
        if (timeout is not { } t || connectionString.Contains("Command Timeout", StringComparison.OrdinalIgnoreCase)) return connectionString;
        return new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = Math.Max(1, (int)Math.Ceiling(t.TotalSeconds)) }.ToString();
    }

    /// <summary>
    /// The store sends the same few statements over and over: let Npgsql prepare them, so PostgreSQL
    /// plans each once per connection instead of on every call (unless the operator chose otherwise).
    /// </summary>
    static string WithAutoPrepare(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        // The stores leave no session state behind (locks are transaction-scoped, nothing is SET), so the
        // reset a pooled connection would otherwise send with its next statement is pure overhead.
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
            builder.NoResetOnClose = true;
        return builder.ToString();
    }

    public SqlDialect Dialect => SqlDialect.Postgres;

    public StoreHealth Health { get; } = new();

    public Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        ReadOnAsync(_source, _failover, work, ct);

    public Task<T> ReadStandbyAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        ReadOnAsync(_boardSource, _boardFailover, work, ct);

    Task<T> ReadOnAsync<T>(NpgsqlDataSource source, PostgresFailover failover, Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        if (WriteScope.CurrentOf(this) is { } outer) return work(outer.Connection, ct);
        return Health.WatchAsync(Classify, () => failover.RunAsync(async gate =>
        {
            await using var connection = await gate.OpenAsync(source, ct);
            try
            {
                return await work(connection, ct);
            }
            catch (PostgresException)
            {
                ForgetPreparedStatements(connection);
                throw;
            }
        }, ct));
    }

    public Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        if (WriteScope.CurrentOf(this) is { } outer) return outer.NestedAsync(work, ct);
        return Health.WatchAsync(Classify, () => _failover.RunAsync(gate => WriteOnceAsync(work, gate, ct), ct));
    }

    async Task<T> WriteOnceAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, RetryGate gate, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await gate.OpenAsync(_source, ct);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var scope = new WriteScope(connection, tx) { Owner = this };
            try
            {
                scope.Enter();
                var result = await work(scope, ct);
                scope.End();
                gate.Close();
                if (scope.Abandoned) await tx.RollbackAsync(ct);
                else
                {
                    try
                    {
                        await tx.CommitAsync(ct);
                    }
                    catch (Exception e) when (PostgresFailover.IsConnectionLoss(e))
                    {
                        throw new CommitOutcomeUnknownException(e);
                    }
                }
                return result;
            }
            catch (PostgresException e)
            {
                scope.End();
                // The error is what counts: a connection the server closed, or a transaction the
                // failed commit already ended, cannot be rolled back and needs not be.
                try { await tx.RollbackAsync(CancellationToken.None); }
                catch (Exception rollback) when (rollback is NpgsqlException or InvalidOperationException) { }
                ForgetPreparedStatements(connection);
                if (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure) continue;
                throw;
            }
            finally
            {
                scope.End();
            }
        }
    }

    /// <summary>
    /// A statement that fails while Npgsql prepares it automatically (an error at Bind, such as a value
    /// the server refuses to decode) is left marked as prepared without its row description; the next
    /// use of that statement on the connection then reads rows it does not expect ("Received unexpected
    /// backend message DataRow") and breaks whichever caller draws the connection from the pool next.
    /// So a connection that met a server error forgets its prepared statements before it goes back to
    /// the pool; they are prepared again as they are used.
    /// </summary>
    static void ForgetPreparedStatements(NpgsqlConnection connection)
    {
        try
        {
            connection.UnprepareAll();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // A connection that cannot do even this is broken, and Npgsql does not pool broken connections.
        }
    }

    public bool IsUniqueViolation(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public StoreFailure Classify(Exception error) => error switch
    {
        StoreFaultException fault => fault.Failure,
        CommitOutcomeUnknownException => StoreFailure.Unavailable,
        PostgresException { SqlState: PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.QueryCanceled } => StoreFailure.Busy,
        PostgresException { SqlState: PostgresErrorCodes.DiskFull or PostgresErrorCodes.OutOfMemory } => StoreFailure.Full,
        PostgresException { SqlState: PostgresErrorCodes.DataCorrupted or PostgresErrorCodes.IndexCorrupted } => StoreFailure.Corrupt,
        // Class 08 (connection), 57P01-57P03 (shut down, crashed, starting), 53300 (no connection slot),
        // 25006 (a standby that cannot take writes), 3D000 (the database is gone).
        PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal)
            || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
                or PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.ReadOnlySqlTransaction or PostgresErrorCodes.InvalidCatalogName
            => StoreFailure.Unavailable,
        PostgresException => StoreFailure.None,
        // The pool or a statement ran out of time.
        NpgsqlException { InnerException: TimeoutException } => StoreFailure.Busy,
        // No answer from the server: refused, reset, closed mid-statement.
        NpgsqlException => StoreFailure.Unavailable,
        _ => StoreFailure.None,
    };

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        await _boardSource.DisposeAsync();
    }
}
