/*
 * Exercises the server's start, its refusals and its answers while another connection holds a
 * database lock. Command-line cases go through RunAsync, which runs ServerCommand in-process and
 * captures its exit code and text; the others start ServerHost directly and talk to it over HTTP.
 * The lock tests share one pattern: set a one-second StoreTimeout, take the lock on a separate
 * connection, make the call, then let the lock go and check that nothing was changed.
 */
using System.Net;
using System.Text.Json;
using Halvex.Server.Hosting;
using Halvex.Server.Ledger;
using Halvex.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Halvex.Server.Tests;

/// <summary>How the server starts, refuses to start, and answers when its database is in the way.</summary>
public class StartupAndFailureTests
{
    /// <summary>
    /// Runs the command as the command line would, but with writers held in memory. The texts are
    /// read only after the command has returned, so they are complete.
    /// </summary>
    static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A command that starts serving would not return by itself; the token asks it to stop
        // after 30 seconds, so a wrong success ends in a failed assertion and not in a hang.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var code = await ServerCommand.RunAsync(args, output, error, stop.Token);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Help_prints_the_options_and_starts_nothing()
    {
        var (code, output, _) = await RunAsync("--help");
        Assert.Equal(0, code);
        Assert.Contains("--store", output);
        Assert.Contains("--connection", output);
        Assert.DoesNotContain("listening", output);
    }

    /// <summary>
    /// The rows cover an unknown option, a value outside the accepted set, an option with its value
    /// missing, and text where a number is needed. Each must end with the usage exit code and a
    /// reason on the error writer.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--store", "mysql")]
    [InlineData("--store")]
    [InlineData("probe-ranks", "--players", "many")]
    public async Task Unknown_options_and_bad_values_are_refused(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);
        Assert.Equal(ServerCommand.UsageError, code);
        Assert.NotEmpty(error.Trim());
    }

    public enum Damage { NotADatabase, Truncated }

    [Theory]
    [InlineData(Damage.NotADatabase)]
    [InlineData(Damage.Truncated)]
    public async Task A_damaged_database_file_ends_the_start_with_one_clear_line_and_its_exit_code(Damage damage)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var file = Path.Combine(db.Folder!, "halvex.db");
        if (damage == Damage.NotADatabase)
        {
            // Plain text has no SQLite header, so the engine cannot take the file for a database
            // at all.
            await File.WriteAllTextAsync(file, new string('#', 20_000));
        }
        else
        {
            // Starting and stopping a server once fills the file with a real schema, so the cut
            // below damages a genuine database.
            await (await ServerHost.StartAsync(db.Options())).DisposeAsync();
            // Closes the pooled connections, so that no handle or pending log stands between the
            // test and the file's bytes.
            SqliteConnection.ClearAllPools();
            var bytes = await File.ReadAllBytesAsync(file);
            // The first third survives with its valid header, so the file still looks like SQLite
            // while pages it refers to are gone.
            await File.WriteAllBytesAsync(file, bytes[..(bytes.Length / 3)]);
            // A leftover write-ahead log could put lost pages back when the file is next opened.
            // File.Delete does nothing when a file is absent.
            foreach (var side in new[] { file + "-wal", file + "-shm" }) File.Delete(side);
        }

        // Port 0 lets the system choose a free port, so parallel runs do not collide.
        var (code, output, error) = await RunAsync("--development", "--data", db.Folder!, "--urls", "http://127.0.0.1:0");
        Assert.Equal(ServerCommand.StoreUnavailable, code);
        // Single is what enforces one line: a stack trace would add more lines and fail here.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("halvex-server: The SQLite file " + file, line);
        Assert.DoesNotContain("listening", output);
    }

    [Fact]
    public async Task A_database_locked_past_the_timeout_fails_the_start_clearly()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var file = Path.Combine(db.Folder!, "halvex.db");
        // Without pooling, disposing the connection really closes it, which rolls back the open
        // transaction and frees the lock.
        await using (var holder = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            await holder.OpenAsync();
            // The journal mode is changed before BEGIN because SQLite does not allow that inside a
            // transaction. In WAL mode the exclusive transaction keeps other writers out but still
            // lets them read, and it stays open because nothing commits it.
            await using (var cmd = holder.CreateCommand()) { cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE x (a INTEGER); BEGIN EXCLUSIVE; INSERT INTO x VALUES (1);"; await cmd.ExecuteNonQueryAsync(); }
            var options = db.Options();
            options.StoreTimeout = TimeSpan.FromSeconds(1);
            var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => ServerHost.StartAsync(options));
            Assert.Contains(file, error.Message);
            Assert.Contains("locked", error.Message);
        }
    }

    [Fact]
    public async Task A_write_blocked_past_the_timeout_answers_503_with_a_body_and_changes_nothing()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.StoreTimeout = TimeSpan.FromSeconds(1);
        await using var server = await ServerHost.StartAsync(options);
        // The player logs in before the lock is taken, since creating an account has to write as
        // well.
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        await using (var holder = new SqliteConnection($"Data Source={Path.Combine(db.Folder!, "halvex.db")};Pooling=False"))
        {
            await holder.OpenAsync();
            // BEGIN IMMEDIATE takes the write lock at once without changing any data, so the
            // server's own write waits until its timeout runs out.
            await using (var cmd = holder.CreateCommand()) { cmd.CommandText = "BEGIN IMMEDIATE"; await cmd.ExecuteNonQueryAsync(); }
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var request = new HttpRequestMessage(HttpMethod.Post, "client/functions/spinWheel") { Content = new StringContent("{}") };
            request.Headers.Authorization = new("Bearer", player.Ticket);
            using var reply = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
            Assert.NotNull(reply.Headers.RetryAfter);
            using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            Assert.Equal("StoreBusy", body.RootElement.GetProperty("error").GetString());
        }
        // The holder is closed by now. Zero points show that the refused spin left no trace, and
        // the next spin shows that the same server carries on without a restart.
        Assert.Equal("0", (await player.CallAsync("getPoints")).Data());
        Assert.True((await player.CallAsync("spinWheel")).Success());
    }

    [PostgresFact]
    public async Task On_postgres_a_write_stuck_behind_a_row_lock_answers_503_and_changes_nothing()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        var options = db.Options();
        options.StoreTimeout = TimeSpan.FromSeconds(1);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        await using (var holder = new Npgsql.NpgsqlConnection(db.ConnectionString))
        {
            await holder.OpenAsync();
            await using var tx = await holder.BeginTransactionAsync();
            // FOR UPDATE locks this player's row until the transaction ends, so tx has to stay
            // open while the request runs. Leaving the outer block disposes it uncommitted, which
            // releases the row.
            await using (var cmd = new Npgsql.NpgsqlCommand("SELECT pt FROM accounts WHERE player_id = @p FOR UPDATE", holder, tx))
            {
                cmd.Parameters.AddWithValue("p", player.PlayerId);
                await cmd.ExecuteScalarAsync();
            }
            var (status, json) = await player.SendAsync(HttpMethod.Post, "client/functions/spinWheel", new { });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("StoreBusy", json.GetProperty("error").GetString());
        }
        Assert.Equal("0", (await player.CallAsync("getPoints")).Data());
        // An empty list means that the ledger's check found nothing to report after the abandoned
        // write.
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    /// <summary>
    /// The rows cover JSON values of the wrong type (a quoted boolean, a number as an id, a quoted
    /// score), query numbers that are not plain integers, an unknown route and a verb the route
    /// does not take.
    /// </summary>
    [Theory]
    [InlineData("POST", "client/login", """{"customId":"device-1","createAccount":"true"}""")]
    [InlineData("POST", "client/login", """{"customId":12345,"createAccount":true}""")]
    [InlineData("POST", "client/statistics", """{"statistics":[{"statisticName":"PlayerScore","value":"10"}]}""")]
    [InlineData("GET", "client/leaderboards/PlayerScore?start=abc", null)]
    [InlineData("GET", "client/leaderboards/PlayerScore?max=1e3", null)]
    [InlineData("GET", "client/no-such-route", null)]
    [InlineData("DELETE", "client/login", null)]
    public async Task Malformed_requests_are_refused_with_a_json_reason(string method, string path, string? body)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var (status, json) = await player.SendAsync(new HttpMethod(method), path, body);
        // Any 4xx will do, but a 500 fails. The two JSON fields are required for the unknown route
        // and the wrong verb too, where ASP.NET Core by itself would answer with an empty body.
        Assert.True((int)status is >= 400 and < 500, $"status {status}");
        Assert.False(string.IsNullOrEmpty(json.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrEmpty(json.GetProperty("errorMessage").GetString()));
    }

    [Fact]
    public async Task Ledger_entries_carry_the_time_of_the_servers_clock()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var clock = new ManualClock(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.CreditAsync(player.PlayerId, Currency.Points, 5);
        // Three hours pass between the two entries, so an entry stamped from the system clock, or
        // with the wrong moment, would show.
        clock.Advance(TimeSpan.FromHours(3));
        await player.CallAsync("subtractPoint", new { amount = 2 });

        var entries = await server.Store.Ledger.EntriesAsync(player.PlayerId, 10);
        // Entries come newest first: the subtraction at 10:08:09, then the credit at 07:08:09.
        Assert.Equal([clock.GetUtcNow(), clock.GetUtcNow() - TimeSpan.FromHours(3)], entries.Select(e => e.At));
        // The credit takes 0 to 5, and subtracting 2 then leaves 3. Each entry stores the balance
        // after its own change.
        Assert.Equal([(-2L, 3L), (5L, 5L)], entries.Select(e => (e.Delta, e.BalanceAfter)));
        Assert.Empty(await server.Store.Ledger.CheckAsync());
        Assert.All(entries, e => Assert.Equal(Currency.Points, e.Currency));
    }
}
