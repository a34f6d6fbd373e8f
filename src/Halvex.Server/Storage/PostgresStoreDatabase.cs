using System.Data;
using System.Data.Common;
using Npgsql;

namespace Halvex.Server.Storage;

/// <summary>
/// PostgreSQL for many stateless servers on one database. Transactions run at READ COMMITTED; the rules
/// that must hold across servers are enforced by conditional updates (UPDATE ... WHERE balance >= amount,
/// upserts with a WHERE), which PostgreSQL re-checks on the locked row.
/// </summary>
public sealed class PostgresStoreDatabase(string connectionString, TimeSpan? statementTimeout = null) : IStoreDatabase
{
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(WithTimeout(WithAutoPrepare(connectionString), statementTimeout));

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

    public async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        return await work(connection, ct);
    }

    public async Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await _source.OpenConnectionAsync(ct);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            try
            {
                var scope = new WriteScope(connection, tx);
                var result = await work(scope, ct);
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

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
