/*
 * Breaks the store under a running server, or before its start, and checks what callers and the
 * health service see. SQLite files are deleted, swapped, overwritten with noise or kept from
 * growing, and Postgres is cut off through a TCP relay. Most tests first let a call succeed or a
 * player log in, then cause the failure, then send requests through AssertUnavailableAsync and
 * read IStoreHealth. The last test makes an event insert fail inside a function call, to show that
 * both belong to one transaction.
 */
using System.Net;
using System.Text.Json;
using Halvex.Server.Storage;
using Halvex.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace Halvex.Server.Tests;

/// <summary>
/// A store that is gone, replaced, damaged, full or down: no write is acknowledged that a restart would
/// not find, callers get 503 StoreUnavailable with a retry hint, and the store's health says why.
/// </summary>
public class StoreFailureTests
{
    /// <summary>
    /// Sends one raw request and reduces the reply to what these tests compare. A null ticket sends
    /// no Authorization header, as a login needs.
    /// </summary>
    static async Task<(HttpStatusCode Status, string? Error, bool RetryAfter)> SendAsync(Uri baseAddress, string? ticket, HttpMethod method, string path, string body)
    {
        using var http = new HttpClient { BaseAddress = baseAddress };
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // Only a body that begins as a JSON object is parsed. An empty reply, another kind of
        // value or an object without an error field gives null, so the caller's assertion fails
        // with the status and not with a parse error.
        var error = text.StartsWith('{') && JsonDocument.Parse(text).RootElement.TryGetProperty("error", out var e) ? e.GetString() : null;
        return (reply.StatusCode, error, reply.Headers.RetryAfter is not null);
    }

    static async Task AssertUnavailableAsync(Uri baseAddress, string? ticket, HttpMethod method, string path, string body)
    {
        var (status, error, retryAfter) = await SendAsync(baseAddress, ticket, method, path, body);
        // The message names the request, since several of these calls run one after another in a
        // test.
        Assert.True(status == HttpStatusCode.ServiceUnavailable, $"{method} {path}: {(int)status} {error}");
        Assert.Equal("StoreUnavailable", error);
        Assert.True(retryAfter, "no Retry-After");
    }

    static IStoreHealth Health(RunningServer server) => server.Services.GetRequiredService<IStoreHealth>();

    /// <summary>
    /// Calls the health check directly, without going through an HTTP endpoint.
    /// </summary>
    static Task<HealthCheckResult> ReadinessAsync(RunningServer server) =>
        new StoreHealthCheck(server.Store).CheckHealthAsync(new HealthCheckContext());

    public enum FileFate { Deleted, Replaced }

    [Theory]
    [InlineData(FileFate.Deleted)]
    [InlineData(FileFate.Replaced)]
    public async Task With_the_sqlite_file_deleted_or_replaced_no_write_answers_success_and_the_store_reports_why(FileFate fate)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // A spin that works beforehand shows that the later refusals come from the lost file and
        // not from the request.
        Assert.True((await player.CallAsync("spinWheel")).Success());
        Assert.True(Health(server).IsUsable);

        var file = Path.Combine(db.Folder!, "halvex.db");
        if (fate == FileFate.Deleted)
        {
            // The -wal and -shm files belong to the database in WAL mode and go with it. On Unix a
            // process can keep writing to a deleted file it has open, so a write could seem to
            // succeed and yet be gone after a restart.
            foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
        }
        else
        {
            // Another (valid, empty) database moved into place, as a careless restore would.
            var other = Path.Combine(db.Folder!, "other.db");
            // Pooling is off so that the new file is closed and complete before it is moved.
            await using (var c = new SqliteConnection($"Data Source={other};Pooling=False"))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE t (a INTEGER)";
                await cmd.ExecuteNonQueryAsync();
            }
            // The path exists again after this, so looking only for a missing file would not
            // notice the change.
            File.Move(other, file, overwrite: true);
        }

        // Five calls in a row show that the refusal lasts and is not just the first error after
        // the change.
        for (var i = 0; i < 5; i++)
            await AssertUnavailableAsync(server.BaseAddress, player.Ticket, HttpMethod.Post, "client/functions/spinWheel", "{}");
        // An account creation without a ticket and a cloud save take other routes to the store and
        // must be refused in the same way.
        await AssertUnavailableAsync(server.BaseAddress, null, HttpMethod.Post, "client/login", """{"customId":"new-device","createAccount":true}""");
        await AssertUnavailableAsync(server.BaseAddress, player.Ticket, HttpMethod.Put, "client/cloudsave", """{"entries":{"k":"v"}}""");

        Assert.False(Health(server).IsUsable);
        Assert.Contains(file, Health(server).Problem);
        // The reason has to tell the two cases apart, as they call for different action from
        // whoever runs the server.
        Assert.Contains(fate == FileFate.Deleted ? "deleted" : "replaced", Health(server).Problem);
        var check = await ReadinessAsync(server);
        Assert.Equal(HealthStatus.Unhealthy, check.Status);
        Assert.Contains(file, check.Description);
    }

    [Fact]
    public async Task A_deleted_sqlite_file_is_noticed_without_any_write()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        var file = Path.Combine(db.Folder!, "halvex.db");
        // No request follows the delete, so the server has to find out by itself.
        foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);

        // A background read may find the file missing first ("unable to open"); the watch then names why.
        await Eventually.UntilAsync(() => Health(server).Problem?.Contains("was deleted") == true, "noticing the deleted file");
        Assert.False(Health(server).IsUsable);
        // Microsoft.Data.Sqlite creates a missing file by default when it opens one, so an
        // ordinary reopen would leave an empty database here and hide the loss.
        Assert.False(File.Exists(file), "a reader created a new, empty database file");
    }

    /// <summary>A database file with several hundred KB of cloud-save values near its end, then closed.</summary>
    static async Task<string> FileWithLargeValuesAsync(TestDatabase db)
    {
        await using (var server = await ServerHost.StartAsync(db.Options()))
        {
            using var player = await PlayerClient.LoginAsync(server.BaseAddress);
            // Eight values of 60,000 characters come to 480,000 bytes, far more than one page
            // each, so they fill long runs of pages.
            var entries = Enumerable.Range(0, 8).ToDictionary(i => "big" + i, _ => new string('v', 60_000));
            Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries })).Status);
        }
        // Closing the last connections moves what is still in the write-ahead log into the main
        // file, which is the file OverwriteTail then damages.
        SqliteConnection.ClearAllPools();
        return Path.Combine(db.Folder!, "halvex.db");
    }

    /// <summary>
    /// Fills the last part of the file with noise and leaves its length and its beginning, with the
    /// header, as they were. The sharing flags let it open a file that a running server also holds.
    /// </summary>
    static void OverwriteTail(string file, double fraction)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        var start = (long)(stream.Length * (1 - fraction));
        // Rounds down to a multiple of 4096, SQLite's default page size, so whole pages are hit.
        // With 600,000 bytes and a fraction of 0.4, start is 360,000 and writing begins at
        // 356,352, which leaves 243,648 bytes of noise.
        stream.Position = start - start % 4096;
        var garbage = new byte[stream.Length - stream.Position];
        // The fixed seed writes the same noise for a file of the same length, so a failure can be
        // repeated.
        new Random(7).NextBytes(garbage);
        stream.Write(garbage);
        // Forces the noise to disk before the server or SQLite reads the file again.
        stream.Flush(flushToDisk: true);
    }

    [Fact]
    public async Task Damaged_pages_in_the_sqlite_file_end_the_start_with_a_clear_reason()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var file = await FileWithLargeValuesAsync(db);
        OverwriteTail(file, 0.4);

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => ServerHost.StartAsync(db.Options()));
        Assert.Contains(file, error.Message);
        // The message must name quick_check, SQLite's own integrity check, so that the reader
        // knows how the damage was found.
        Assert.Contains("quick_check", error.Message);
    }

    [Fact]
    public async Task Damaged_pages_met_while_serving_break_the_store_and_refuse_every_write()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var file = await FileWithLargeValuesAsync(db);
        // The server starts on the intact file, so the check at the start passes and the damage is
        // met only later, by a read.
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Looked up while the file is still whole. The one save in it belongs to the account that
        // filled the file, not to the player who has just logged in.
        var owner = (await server.Store.Database.ReadAsync((c, ct) => c.QueryAsync(null, "SELECT player_id FROM cloud_save LIMIT 1", r => r.GetString(0), ct))).Single();
        OverwriteTail(file, 0.4);
        // A pooled connection could answer from pages it has cached; new connections have to read
        // the damaged ones from the file.
        SqliteConnection.ClearAllPools();

        // Reading the damaged values fails as the store being unusable, never as a 500 or as garbage.
        var read = await Assert.ThrowsAnyAsync<Exception>(() => server.Store.CloudSave.GetAsync(owner));
        Assert.Equal(StoreFailure.Corrupt, server.Store.Database.Classify(read));
        // One failed read is enough to mark the whole store unusable.
        Assert.False(Health(server).IsUsable);
        Assert.Contains("damaged", Health(server).Problem);
        await AssertUnavailableAsync(server.BaseAddress, player.Ticket, HttpMethod.Post, "client/functions/spinWheel", "{}");
        // Even a request for another player's points is refused, though it has nothing to do with
        // the damaged save.
        await AssertUnavailableAsync(server.BaseAddress, player.Ticket, HttpMethod.Post, "client/functions/getPoints", "{}");
    }

    [Fact]
    public async Task A_full_sqlite_disk_answers_503_with_retry_after_and_the_store_recovers_when_there_is_room()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The writer may not grow the file past its current size: every growing write meets SQLITE_FULL.
        var pages = Sql.AsLong(await server.Store.Database.WriteAsync((w, ct) => w.ScalarAsync("PRAGMA page_count", ct)));
        // SQLite keeps this limit per connection, so it is set through WriteAsync, the path that
        // the later writes take.
        await server.Store.Database.WriteAsync((w, ct) => w.ScalarAsync($"PRAGMA max_page_count = {pages}", ct));

        // At the default page size the value needs about 15 new pages, so it cannot fit within the
        // limit.
        var big = "{\"entries\":{\"big\":\"" + new string('v', 60_000) + "\"}}";
        var (status, error, retryAfter) = await SendAsync(server.BaseAddress, player.Ticket, HttpMethod.Put, "client/cloudsave", big);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "StoreUnavailable", true), (status, error, retryAfter));
        Assert.False(Health(server).IsUsable);
        // Reading still works while the store is full, and it shows that the refused save left no
        // part of itself.
        Assert.Empty(await server.Store.CloudSave.GetAsync(player.PlayerId));

        // Lifting the limit stands for space being freed on the disk. This goes through the
        // server's own writer while the store is still marked unusable.
        await server.Store.Database.WriteAsync((w, ct) => w.ScalarAsync("PRAGMA max_page_count = 1073741823", ct));
        // The same request now succeeds without a restart, so a full store recovers where a
        // damaged or deleted one stays refused.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server.BaseAddress, player.Ticket, HttpMethod.Put, "client/cloudsave", big)).Status);
        Assert.True(Health(server).IsUsable);
    }

    [PostgresFact]
    public async Task A_postgres_server_that_goes_down_answers_503_with_retry_after_and_is_used_again_when_it_is_back()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        var target = new NpgsqlConnectionStringBuilder(db.ConnectionString);
        // The server reaches Postgres through this relay, so the test can cut the connection
        // without stopping a database that others may use.
        await using var relay = new TcpRelay(target.Host!, target.Port);
        var options = db.Options();
        // A connect timeout of three seconds keeps the calls made during the outage short.
        options.ConnectionString = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = relay.Port, Timeout = 3 }.ToString();
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // A known balance from before the outage, read again at the end to show that the refused
        // calls changed nothing.
        await server.GrantPointsAsync(player.PlayerId, 5);

        relay.Down();
        await AssertUnavailableAsync(server.BaseAddress, player.Ticket, HttpMethod.Post, "client/functions/spinWheel", "{}");
        await AssertUnavailableAsync(server.BaseAddress, null, HttpMethod.Post, "client/login", """{"customId":"new-device","createAccount":true}""");
        Assert.False(Health(server).IsUsable);
        Assert.Equal(HealthStatus.Unhealthy, (await ReadinessAsync(server)).Status);

        relay.Up();
        // Connections come back after a delay, so the call is repeated until it succeeds.
        // getPoints leaves the balance alone, so the number of tries does not affect the check
        // that follows.
        await Eventually.UntilAsync(async () => (await SendAsync(server.BaseAddress, player.Ticket, HttpMethod.Post, "client/functions/getPoints", "{}")).Status == HttpStatusCode.OK,
            "using the store again");
        Assert.True(Health(server).IsUsable);
        Assert.Equal("5", (await player.CallAsync("getPoints")).Data());
        Assert.Equal(HealthStatus.Healthy, (await ReadinessAsync(server)).Status);
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_function_and_its_recorded_event_commit_together_or_not_at_all(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        // The inviter has to be a real account, since its player id serves as the referral code.
        using var inviter = await PlayerClient.LoginAsync(server.BaseAddress);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The event's insert fails after the referral was granted inside the same call.
        await server.Store.Database.WriteAsync((w, ct) => w.ExecAsync(kind == "sqlite"
            ? "CREATE TRIGGER refuse_events BEFORE INSERT ON player_events BEGIN SELECT RAISE(ABORT, 'events are refused'); END"
            : """
              CREATE FUNCTION refuse_events() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'events are refused'; END $$;
              CREATE TRIGGER refuse_events BEFORE INSERT ON player_events FOR EACH ROW EXECUTE FUNCTION refuse_events();
              """, ct));

        var (status, _, _) = await SendAsync(server.BaseAddress, player.Ticket, HttpMethod.Post, "client/functions/RedeemReferral?recordEvent=true",
            "{\"referralCode\":\"" + inviter.PlayerId + "\"}");
        // Only success is ruled out; which error the refusing trigger leads to is not part of the
        // rule.
        Assert.NotEqual(HttpStatusCode.OK, status);

        // The referral was granted before the event failed, so an empty inventory and zero points
        // show that the grant was rolled back with it.
        Assert.Empty(await server.Store.Inventory.GetAsync(player.PlayerId));
        Assert.Equal("0", (await player.CallAsync("getPoints")).Data());
        // Postgres needs the table's name to drop a trigger, and SQLite does not accept one.
        await server.Store.Database.WriteAsync((w, ct) => w.ExecAsync("DROP TRIGGER refuse_events" + (kind == "sqlite" ? "" : " ON player_events"), ct));
        // The same code is accepted now, so the failed attempt did not leave the referral marked
        // as used.
        Assert.Equal(JsonValueKind.Array, (await player.CallAsync("RedeemReferral?recordEvent=true", new { referralCode = inviter.PlayerId })).ValueKind);
        Assert.Equal(1, await server.Store.Events.CountAsync(player.PlayerId, "RedeemReferral"));
        Assert.Equal("50", (await player.CallAsync("getPoints")).Data());

        // A refusal inside the call (the second redeem meets the unique key and rolls its own part back)
        // still records its event: the rest of the transaction goes on.
        var again = await player.CallAsync("RedeemReferral?recordEvent=true", new { referralCode = inviter.PlayerId });
        Assert.Contains("already", again.GetProperty("errorDetails").GetString());
        // The count rises from 1 to 2 while the inventory keeps its single item and the points
        // stay at 50: the event was saved although the second grant was undone.
        Assert.Equal(2, await server.Store.Events.CountAsync(player.PlayerId, "RedeemReferral"));
        Assert.Single(await server.Store.Inventory.GetAsync(player.PlayerId));
        Assert.Equal("50", (await player.CallAsync("getPoints")).Data());
        // The ledger must still add up after one call that was rolled back whole and one that was
        // rolled back in part.
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }
}
