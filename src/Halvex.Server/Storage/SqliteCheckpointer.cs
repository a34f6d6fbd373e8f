using Microsoft.Data.Sqlite;

namespace Halvex.Server.Storage;

/// <summary>
/// Copies the WAL back into the database file on its own connection and thread. SQLite's automatic
/// checkpoint runs inside the commit that crosses the threshold, so one request in a few hundred paid
/// for copying and syncing thousands of pages; here a PASSIVE checkpoint runs a few times a second and
/// never waits for, or holds up, the writer. Committed transactions are in the WAL either way, so a
/// killed process loses nothing.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    readonly SqliteConnection _connection;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public SqliteCheckpointer(string connectionString)
    {
        // Not from the pool: this connection lives as long as the database and is used by this loop only.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        _connection.Open();
        _loop = Task.Run(RunAsync);
    }

    async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) Checkpoint();
        }
        catch (OperationCanceledException)
        {
        }
    }

    void Checkpoint()
    {
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or locked by another process's checkpoint: the next tick tries again.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        Checkpoint();
        _connection.Dispose();
        _stop.Dispose();
    }
}
