using System.Data;
using System.Data.Common;
using Npgsql;

namespace Halvex.Server.Storage;

/// <summary>
/// PostgreSQL for many stateless servers on one database. Transactions run at READ COMMITTED; the rules
/// that must hold across servers are enforced by conditional updates (UPDATE ... WHERE balance >= amount,
/// upserts with a WHERE), which PostgreSQL re-checks on the locked row. The connection string may list a
/// primary and its standbys; a lost server is ridden out by <see cref="PostgresFailover"/>, and reads a
/// standby may serve use the standby read connection string when one is given.
/// </summary>
public sealed class PostgresStoreDatabase : IStoreDatabase
{
    readonly NpgsqlDataSource _source;
    readonly NpgsqlDataSource? _standbySource;
    readonly PostgresFailover _failover;
    readonly PostgresFailover? _standbyFailover;

    public PostgresStoreDatabase(string connectionString, TimeSpan? statementTimeout = null, string? standbyReadConnectionString = null)
    {
        // A switch to a standby takes a second or two: a request waits that out, but not as long as for a
        // lock, so a database that is really down is reported within seconds.
        var window = statementTimeout is { } t && t < PostgresFailover.LongestWindow ? t : PostgresFailover.LongestWindow;
        _source = NpgsqlDataSource.Create(WithTimeout(WithAutoPrepare(PostgresConnections.ForWrites(connectionString)), statementTimeout));
        _failover = new PostgresFailover(_source, window);
        if (!string.IsNullOrWhiteSpace(standbyReadConnectionString))
        {
            _standbySource = NpgsqlDataSource.Create(WithTimeout(WithAutoPrepare(PostgresConnections.ForStandbyReads(standbyReadConnectionString)), statementTimeout));
            _standbyFailover = new PostgresFailover(_standbySource, window);
        }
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

    public Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        ReadOnAsync(_source, _failover, work, ct);

    public Task<T> ReadStandbyAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        _standbySource is null ? ReadAsync(work, ct) : ReadOnAsync(_standbySource, _standbyFailover!, work, ct);

    static Task<T> ReadOnAsync<T>(NpgsqlDataSource source, PostgresFailover failover, Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct) =>
        failover.RunAsync(async gate =>
        {
            await using var connection = await gate.OpenAsync(source, ct);
            return await work(connection, ct);
        }, ct);

    public Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        _failover.RunAsync(gate => WriteOnceAsync(work, gate, ct), ct);

    async Task<T> WriteOnceAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, RetryGate gate, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await gate.OpenAsync(_source, ct);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            try
            {
                var scope = new WriteScope(connection, tx);
                var result = await work(scope, ct);
                gate.Close();
                if (scope.Abandoned) await tx.RollbackAsync(ct); else await tx.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await tx.RollbackAsync(CancellationToken.None);
            }
        }
    }

    public bool IsUniqueViolation(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public bool IsLockTimeout(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.QueryCanceled }
        || error is NpgsqlException { InnerException: TimeoutException };

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        if (_standbySource is not null) await _standbySource.DisposeAsync();
    }
}
