/*
 * Checks how the PostgreSQL store copes with a server that goes away: what is added to a
 * connection string, which errors count as a lost connection, and which work is run again. The
 * first three tests work on strings and exception objects alone; the others create databases
 * through TestDatabase and open a store on them. The retry tests keep a run counter outside the
 * delegate and let CutOwnConnectionAsync end the delegate's own session, so the moment of the cut
 * decides the expected outcome. The last test uses two unrelated databases to see where a read was
 * served.
 */
using Halvex.Server.Leaderboards;
using Halvex.Server.Storage;
using Halvex.Server.Tests.Support;
using Npgsql;

namespace Halvex.Server.Tests.Failover;

public class PostgresFailoverTests
{
    [Theory]
    // One host: left exactly as the operator wrote it.
    [InlineData("Host=db1;Database=h", false, null, null)]
    // Several hosts: the store's own connection wants the primary, and roles are looked at every second.
    [InlineData("Host=db1:5432,db2:5432;Database=h", false, "primary", 1)]
    // Board reads prefer a standby.
    [InlineData("Host=db1:5432,db2:5432;Database=h", true, "prefer-standby", 1)]
    // What the operator chose stays.
    [InlineData("Host=db1,db2;Database=h;Target Session Attributes=read-write;Host Recheck Seconds=7", false, "read-write", 7)]
    public void Connection_strings_get_role_defaults_only_when_they_list_several_hosts(string given, bool forReads, string? targetSession, int? recheck)
    {
        var shaped = forReads ? PostgresConnections.ForStandbyReads(given) : PostgresConnections.ForWrites(given);
        // A null target marks the single-host row. The string must come back character for
        // character, so it is compared as text before any parsing could reorder or respell its
        // keys.
        if (targetSession is null)
        {
            Assert.Equal(given, shaped);
            return;
        }
        // Parsing the result back makes the check independent of the order and spelling of the
        // keys in the shaped string.
        var builder = new NpgsqlConnectionStringBuilder(shaped);
        Assert.Equal(targetSession, builder.TargetSessionAttributes);
        Assert.Equal(recheck, builder.HostRecheckSeconds);
    }

    [Theory]
    [InlineData("Host=db1;Database=h", PostgresConnections.BoardReadPoolSize)]
    [InlineData("Host=db1;Database=h;Maximum Pool Size=5", 5)]
    public void Board_reads_get_a_small_pool_unless_the_operator_sized_it(string given, int poolSize)
    {
        // The first row names no size, so the constant must have been written in; the second names
        // 5, which must survive.
        Assert.Equal(poolSize, new NpgsqlConnectionStringBuilder(PostgresConnections.ForBoardReads(given)).MaxPoolSize);
    }

    /// <summary>
    /// Columns are a label, the error, whether the connection was already open, and the expected
    /// verdict. The two "No suitable host" rows share one message and differ only in the open flag,
    /// so the flag decides them. Among wrapped errors the inner type decides: an IOException is a
    /// loss, a TimeoutException is not, because a lock wait can time out on a healthy server.
    /// </summary>
    public static TheoryData<string, Exception, bool, bool> Errors => new()
    {
        { "server shut down by an operator", new PostgresException("terminating connection", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), true, true },
        { "server crashed", new PostgresException("crash", "FATAL", "FATAL", PostgresErrorCodes.CrashShutdown), true, true },
        { "server still starting", new PostgresException("starting up", "FATAL", "FATAL", PostgresErrorCodes.CannotConnectNow), true, true },
        { "connection failure", new PostgresException("gone", "FATAL", "FATAL", PostgresErrorCodes.ConnectionFailure), true, true },
        { "write on a server that became a standby", new PostgresException("read-only", "ERROR", "ERROR", PostgresErrorCodes.ReadOnlySqlTransaction), true, true },
        { "stream cut", new NpgsqlException("Exception while reading from stream", new IOException("reset")), true, true },
        { "no host is the primary yet", new NpgsqlException("No suitable host was found."), false, true },
        { "npgsql error on an open connection", new NpgsqlException("No suitable host was found."), true, false },
        { "duplicate key", new PostgresException("duplicate", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation), true, false },
        { "deadlock", new PostgresException("deadlock", "ERROR", "ERROR", PostgresErrorCodes.DeadlockDetected), true, false },
        { "command timeout (a lock wait)", new NpgsqlException("timeout", new TimeoutException()), true, false },
        { "not a database error", new InvalidOperationException("bug"), true, false },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Only_a_lost_server_or_connection_counts_as_connection_loss(string what, Exception error, bool connected, bool loss)
    {
        // Compared inside Assert.True so that a failing row prints its label.
        Assert.True(loss == PostgresFailover.IsConnectionLoss(error, connected), what);
    }

    /// <summary>Cuts the work's own connection, as when the primary goes away, and waits until it is gone.</summary>
    static async Task CutOwnConnectionAsync(System.Data.Common.DbConnection connection, string server)
    {
        // The id has to be asked for on the connection to be cut, since pg_backend_pid names the
        // session that runs it.
        var pid = Sql.AsLong(await connection.ScalarAsync(null, "SELECT pg_backend_pid()", CancellationToken.None));
        await using var admin = new NpgsqlConnection(server);
        await admin.OpenAsync();
        // The second argument is a wait of up to 10000 ms for the session to end. Without it the
        // call returns once the signal is sent, and the caller's next statement might still get
        // through.
        await using var kill = new NpgsqlCommand($"SELECT pg_terminate_backend({pid}, 10000)", admin);
        await kill.ExecuteScalarAsync();
    }

    /// <summary>
    /// The cut falls between two inserts, before any commit, so the server rolls the first insert
    /// back and the whole delegate can be run again without applying anything twice.
    /// </summary>
    [PostgresFact]
    public async Task A_write_cut_off_before_its_commit_runs_again_and_is_applied_once()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var store = new PostgresStoreDatabase(db.ConnectionString!);
        await store.WriteAsync((w, ct) => w.ExecAsync("CREATE TABLE cut (n INT)", ct));
        var runs = 0;
        await store.WriteAsync(async (w, ct) =>
        {
            await w.ExecAsync("INSERT INTO cut VALUES (1)", ct);
            // Cuts on the first run only; otherwise the second run would lose its connection as
            // well.
            if (++runs == 1) await CutOwnConnectionAsync(w.Connection, db.ConnectionString!);
            await w.ExecAsync("INSERT INTO cut VALUES (2)", ct); // fails on the cut connection the first time
            return 0;
        });
        Assert.Equal(2, runs);
        // Two rows are those of the second run. Three would mean that the first run's insert had
        // been kept.
        Assert.Equal(2L, Sql.AsLong(await store.ReadAsync((c, ct) => c.ScalarAsync(null, "SELECT COUNT(*) FROM cut", ct))));
    }

    /// <summary>
    /// Here the delegate finishes normally and the loss shows at the commit. The client cannot tell
    /// whether the server applied it, and a second run could insert the row twice, so an exception
    /// is expected instead.
    /// </summary>
    [PostgresFact]
    public async Task A_commit_whose_connection_is_lost_is_not_run_again_and_says_its_outcome_is_unknown()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var store = new PostgresStoreDatabase(db.ConnectionString!);
        await store.WriteAsync((w, ct) => w.ExecAsync("CREATE TABLE lost (n INT)", ct));
        var runs = 0;
        var error = await Assert.ThrowsAsync<CommitOutcomeUnknownException>(() => store.WriteAsync(async (w, ct) =>
        {
            runs++;
            await w.ExecAsync("INSERT INTO lost VALUES (1)", ct);
            await CutOwnConnectionAsync(w.Connection, db.ConnectionString!); // the COMMIT that follows finds no server
            return 0;
        }));
        Assert.Equal(1, runs);
        Assert.Equal(StoreFailure.Unavailable, store.Classify(error));
    }

    /// <summary>
    /// The setup already stores key 1, so the insert breaks the primary key on a healthy server and
    /// would do so on a rerun too. ThrowsAsync wants the exact type, so the error must arrive
    /// unwrapped.
    /// </summary>
    [PostgresFact]
    public async Task A_write_that_fails_for_its_own_reasons_is_not_run_again()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var store = new PostgresStoreDatabase(db.ConnectionString!);
        await store.WriteAsync((w, ct) => w.ExecAsync("CREATE TABLE once (n INT PRIMARY KEY); INSERT INTO once VALUES (1)", ct));
        var runs = 0;
        var error = await Assert.ThrowsAsync<PostgresException>(() => store.WriteAsync(async (w, ct) =>
        {
            runs++;
            return await w.ExecAsync("INSERT INTO once VALUES (1)", ct);
        }));
        Assert.True(store.IsUniqueViolation(error));
        Assert.Equal(1, runs);
    }

    [PostgresFact]
    public async Task A_read_cut_off_runs_again()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var store = new PostgresStoreDatabase(db.ConnectionString!);
        var runs = 0;
        var answer = await store.ReadAsync(async (c, ct) =>
        {
            // The cut comes before the query, which therefore fails on the first run; the second
            // run is handed a working connection.
            if (++runs == 1) await CutOwnConnectionAsync(c, db.ConnectionString!);
            return Sql.AsLong(await c.ScalarAsync(null, "SELECT 41 + 1", ct));
        });
        Assert.Equal(42L, answer);
        Assert.Equal(2, runs);
    }

    [PostgresFact]
    public async Task Board_reads_go_to_the_read_connection_and_a_players_own_statistics_to_the_primary()
    {
        await using var primary = await TestDatabase.CreateAsync("postgres");
        await using var replica = await TestDatabase.CreateAsync("postgres");
        var weekly = StatisticPeriods.Find("PlayerScore")!;
        // Two databases stand for the primary and a standby, so a read shows where it was served.
        await using (var standby = await GameStore.OpenAsync(new PostgresStoreDatabase(replica.ConnectionString!), TimeProvider.System))
            await standby.Statistics.SubmitAsync("on-standby", weekly, 7);
        await using var store = await GameStore.OpenAsync(
            new PostgresStoreDatabase(primary.ConnectionString!, null, replica.ConnectionString), TimeProvider.System);
        // This write must land on the primary although a read connection is set. Nothing copies
        // rows between the two databases, so "on-primary" cannot show up in the board reads below.
        await store.Statistics.SubmitAsync("on-primary", weekly, 9);

        Assert.Equal(["on-standby"], (await store.Statistics.GetFromPositionAsync(weekly, 0, 50)).Select(e => e.PlayerId));
        Assert.Equal(["on-standby"], (await store.Statistics.GetAroundPlayerAsync(weekly, "on-standby", 3)).Select(e => e.PlayerId));
        // Positions count from 0, so the single player on the standby is at 0.
        Assert.Equal(0, await store.Statistics.GetPositionAsync(weekly, "on-standby"));
        // The standby has no row for this player, so finding the 9 proves that the primary was
        // asked.
        var own = await store.Statistics.GetPlayerStatisticsAsync("on-primary");
        Assert.Equal(9, own.Single(s => s.StatisticName == weekly.Name).Value);
    }
}
