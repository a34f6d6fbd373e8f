using Npgsql;

namespace Halvex.Server.Storage;

/// <summary>
/// Rides out the loss of the database server: a primary that stops, restarts or is replaced by a
/// promoted standby. Work that failed because its connection went away is run again on a fresh
/// connection (the pool's idle connections, all to the lost server, are dropped first, and so are the
/// hosts' known roles), with a growing
/// pause, until the database answers or <see cref="Window"/> has passed. A write is retried only when it
/// failed before its COMMIT was sent: PostgreSQL rolled it back with the connection, so running it again
/// changes nothing twice. A COMMIT whose answer was lost is never retried (it may have been applied).
/// </summary>
public sealed class PostgresFailover(NpgsqlDataSource source, TimeSpan window)
{
    /// <summary>The longest a request waits for a database that is gone to come back.</summary>
    public static readonly TimeSpan LongestWindow = TimeSpan.FromSeconds(10);

    static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(50);
    static readonly TimeSpan LongestPause = TimeSpan.FromMilliseconds(500);

    public TimeSpan Window { get; } = window;

    /// <summary>
    /// The error says the server or the connection is gone, not that the statement was wrong or waited too
    /// long. Before a connection is open, any failure of Npgsql's own is of that kind (no host answers, or
    /// none is the primary yet: "No suitable host was found").
    /// </summary>
    public static bool IsConnectionLoss(Exception error, bool connected = true) => error switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exception
            || pg.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
            // A server that turned into a standby under an open connection.
            or PostgresErrorCodes.ReadOnlySqlTransaction,
        NpgsqlException when !connected => true,
        NpgsqlException { InnerException: TimeoutException } => false, // the command timeout: a lock wait, answered 503
        NpgsqlException npgsql => npgsql.IsTransient,
        _ => false,
    };

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds. It reports whether a failure may be retried
    /// (for a write: it happened before the COMMIT) through its argument.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<RetryGate, Task<T>> attempt, CancellationToken ct)
    {
        var deadline = DateTime.UtcNow + Window;
        var pause = FirstPause;
        while (true)
        {
            var gate = new RetryGate();
            try
            {
                return await attempt(gate);
            }
            catch (Exception e) when (gate.MayRetry && IsConnectionLoss(e, gate.Connected) && DateTime.UtcNow + pause < deadline)
            {
                source.Clear();
                // Forget which host was the primary, so the next try looks again at once rather than after
                // Host Recheck Seconds: a standby promoted meanwhile is found on the first look.
                if (source is NpgsqlMultiHostDataSource hosts) hosts.ClearDatabaseStates();
                await Task.Delay(pause, ct);
                pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
            }
        }
    }
}

/// <summary>
/// What one attempt got to: a connection (<see cref="Connected"/>), and past the point after which it must
/// not be run again (a COMMIT was sent: <see cref="MayRetry"/> false).
/// </summary>
public sealed class RetryGate
{
    public bool Connected { get; private set; }
    public bool MayRetry { get; private set; } = true;

    public async Task<NpgsqlConnection> OpenAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        var connection = await source.OpenConnectionAsync(ct);
        Connected = true;
        return connection;
    }

    public void Close() => MayRetry = false;
}

/// <summary>
/// The connection went away while a COMMIT was on its way: the change may or may not have been applied,
/// and only reading the data again can tell. Never retried, never reported as "nothing was changed".
/// </summary>
public sealed class CommitOutcomeUnknownException(Exception inner)
    : Exception("The connection to the database was lost while a change was being committed; it may or may not have been applied.", inner);
