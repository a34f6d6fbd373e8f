/*
 * Starts a real server on a fresh SQLite database for each test and pushes it past its limits:
 * body size per route, calls per minute, cloud save quota and recorded events per day. The tests
 * check the refusal's status and error code, and in several cases also that the server goes on
 * working or that the store holds no more than allowed. The second class sends large login bodies
 * in parallel and measures memory allocated by the process, using the request builder Oversized
 * from the first class.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Halvex.Server.CloudSave;
using Halvex.Server.Functions;
using Halvex.Server.Hosting;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>What an unauthenticated or greedy caller can make the server hold: bodies, storage, request rates.</summary>
public class AbuseTests
{
    /// <summary>
    /// Builds a request whose body has the given length, either declared up front or sent chunked,
    /// which are two separate ways for the server to notice the excess. The ticket is optional
    /// because logins are sent without one.
    /// </summary>
    internal static HttpRequestMessage Oversized(string method, string path, long length, bool declared, string? ticket = null)
    {
        // The PHP-style and oauth2 routes get a form content type and the others JSON, so that a
        // refusal is about the size and not about the type.
        var contentType = path.EndsWith(".php") || path.Contains("oauth2") ? "application/x-www-form-urlencoded" : "application/json";
        var request = OversizedBody.Request(new HttpMethod(method), path, length, declared, contentType);
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        return request;
    }

    /// <summary>
    /// Each row pairs a route with its own bound in bytes, so changing a route's limit on the
    /// server means changing its row here.
    /// </summary>
    [Theory]
    [InlineData("POST", "client/login", 2 * 1024)]
    [InlineData("PUT", "client/account/display-name", 2 * 1024)]
    [InlineData("POST", "client/functions/addPoint", 16 * 1024)]
    [InlineData("POST", "client/statistics", 4 * 1024)]
    [InlineData("PUT", "client/cloudsave", CloudSaveEndpoints.MaxBodyBytes)]
    [InlineData("POST", "api/halvex/payout.php", 4 * 1024)]
    [InlineData("POST", "zbd/v0/oauth2/token", 8 * 1024)]
    public async Task A_body_past_its_route_bound_is_refused_413_with_a_reason_declared_or_chunked(string method, string path, long limit)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // One byte over the bound is the smallest body that must be refused; for the login route
        // that is 2,049 bytes.
        using (var reply = await http.SendAsync(Oversized(method, path, limit + 1, declared: true, player.Ticket)))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
            using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            Assert.Equal("RequestTooLarge", body.RootElement.GetProperty("error").GetString());
            // The message has to name the bound, formatted without culture-specific separators, so
            // a caller can tell how much is allowed.
            Assert.Contains(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), body.RootElement.GetProperty("errorMessage").GetString());
        }
        // A chunked body is cut off where it passes the bound and the connection dropped after the 413,
        // so the sender sees the 413 or a closed connection; the server goes on serving.
        try
        {
            using var chunked = await http.SendAsync(Oversized(method, path, limit + 1, declared: false, player.Ticket));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);
        }
        catch (HttpRequestException)
        {
        }
        // An ordinary call afterwards shows that cutting off the chunked body did not harm the
        // server or the player's session.
        Assert.True((await player.CallAsync("getPoints")).Success());
    }

    [Fact]
    public async Task Logins_function_calls_and_peer_calls_past_their_rate_are_refused_429_with_retry_after()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        // Small, distinct limits keep the loops short and make it visible which of the three was
        // applied.
        options.RateLimits = new RateLimitSettings { LoginsPerMinute = 3, PlayerCallsPerMinute = 5, PeerCallsPerMinute = 2 };
        await using var server = await ServerHost.StartAsync(options);

        var logins = new List<HttpStatusCode>();
        PlayerClient? first = null;
        // With three logins per minute, numbers 0 to 2 succeed and number 3 is refused. The device
        // ids differ, so the limit cannot be one per device.
        for (var i = 0; i < 4; i++)
        {
            using var client = new PlayerClient(server.BaseAddress);
            var (status, json) = await client.SendAsync(HttpMethod.Post, "client/login", new { customId = "device-" + i, createAccount = true });
            logins.Add(status);
            // The first successful ticket is kept in a separate client, because the one in the
            // loop is disposed at the end of its round.
            if (status == HttpStatusCode.OK) first ??= new PlayerClient(server.BaseAddress, json.GetProperty("sessionTicket").GetString());
            else Assert.Equal("TooManyRequests", json.GetProperty("error").GetString());
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], logins);

        using var player = first!;
        var calls = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++) calls.Add((await player.SendAsync(HttpMethod.Post, "client/functions/getPoints", new { })).Status);
        // Six calls against a limit of five: five succeed and the last is refused. The player's
        // earlier login has not used up any of the five.
        Assert.Equal(5, calls.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, calls[^1]);

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // These two use up the peer allowance, and the third is the one examined.
        await http.GetAsync("api/ip");
        await http.GetAsync("api/ip");
        using var refused = await http.GetAsync("api/ip");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Retry-After is read as whole seconds; zero would invite the caller to retry at once.
        Assert.True(int.Parse(refused.Headers.RetryAfter!.ToString(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
    }

    [Fact]
    public async Task The_cloud_save_keeps_a_bounded_number_of_keys_and_characters_across_requests()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        // One key per request, so the bound is reached by what is stored and not by the size of a
        // single request.
        for (var i = 0; i < CloudSaveEndpoints.MaxKeys; i++)
            Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["k" + i] = "v" } })).Status);
        var (status, json) = await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["one-too-many"] = "v" } });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("CloudSaveQuota", json.GetProperty("error").GetString());
        // Replacing and removing still work at the limit; a removal makes room again.
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["k0"] = "changed" } })).Status);
        // Adding and removing in the same request leaves the count at MaxKeys, so the quota has to
        // be judged on the result after the removal.
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["new"] = "v" }, remove = new[] { "k1" } })).Status);
        // Reads the store directly to confirm that the refused key left no trace in the count and
        // that the replacement was kept.
        var stored = await server.Store.CloudSave.GetAsync(player.PlayerId);
        Assert.Equal(CloudSaveEndpoints.MaxKeys, stored.Count);
        Assert.Equal("changed", stored["k0"]);

        // Characters: many large values over several requests stop at the total.
        using var other = await PlayerClient.LoginAsync(server.BaseAddress);
        var big = new string('z', 60_000);
        var refusedAt = -1;
        // Stops at the first refusal. Twelve values come to 720,000 characters, so MaxTotalChars
        // must stay below that or refusedAt remains -1.
        for (var i = 0; i < 12 && refusedAt < 0; i++)
            if ((await other.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["big" + i] = big } })).Status != HttpStatusCode.OK)
                refusedAt = i;
        // The whole-number quotient is how many values fit, and as indexes start at 0 it is also
        // the index of the first refusal. If the total were 250,000, four values would fill
        // 240,000 and index 4 would be refused.
        Assert.Equal(CloudSaveEndpoints.MaxTotalChars / 60_000, refusedAt);
        Assert.True((await server.Store.CloudSave.GetAsync(other.PlayerId)).Values.Sum(v => v.Length) <= CloudSaveEndpoints.MaxTotalChars);
    }

    [Fact]
    public async Task Recorded_events_keep_small_bodies_only_and_stop_at_the_daily_count()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // About 10,000 characters, too large to be kept as an event body but small enough for the
        // route to accept.
        var padded = "{\"pad\":\"" + new string('p', 10_000) + "\"}";
        await player.CallAsync("getPoints?recordEvent=true", padded);
        var bodies = await server.Store.Database.ReadAsync((c, ct) => Storage.Sql.QueryAsync(c, null,
            "SELECT body FROM player_events WHERE player_id = @p", r => r.IsDBNull(0) ? null : r.GetString(0), ct, ("@p", player.PlayerId)));
        // Exactly one row with a null body: the event itself is recorded and its oversized body is
        // left out.
        Assert.Equal([null], bodies);

        // Starts at 1 because the padded call above has already been counted for this player and
        // function.
        var recorded = 1;
        // Of MaxPerDay + 5 attempts, MaxPerDay - 1 still fit after that first event and the last
        // six return false.
        for (var i = 0; i < PlayerEventStore.MaxPerDay + 5; i++)
            if (await server.Store.Events.RecordAsync(player.PlayerId, "getPoints", "{}")) recorded++;
        Assert.Equal(PlayerEventStore.MaxPerDay, recorded);
        Assert.Equal(PlayerEventStore.MaxPerDay, await server.Store.Events.CountAsync(player.PlayerId, "getPoints"));
    }
}

/// <summary>
/// Counts what the whole process allocates while the server refuses, so it runs alone: other tests
/// running beside it would be counted too.
/// </summary>
[Collection(nameof(WholeProcessMeasurements))]
public class BodyRefusalAllocationTests
{
    [Fact]
    public async Task Twenty_parallel_29_MB_logins_are_refused_without_the_server_holding_them()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        // A request that hangs past twenty seconds throws a cancellation, which the catch below
        // does not cover, so a stalled server fails the test.
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        const long size = 29L * 1024 * 1024;
        // This counter adds up bytes ever allocated and does not fall after a collection, so
        // buffers that were freed again still show. It is read after the server has started, to
        // leave the startup out.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var declared = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            using var reply = await http.SendAsync(AbuseTests.Oversized("POST", "client/login", size, declared: true));
            return reply.StatusCode;
        }));
        // Chunked bodies cannot be refused before they arrive: the server stops reading at the bound and
        // closes, so the sender may see the 413 or a broken connection, but never a stored body.
        var chunked = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            try
            {
                using var reply = await http.SendAsync(AbuseTests.Oversized("POST", "client/login", size, declared: false));
                return (HttpStatusCode?)reply.StatusCode;
            }
            catch (HttpRequestException)
            {
                // Null stands for a broken connection, which is accepted for chunked bodies; the
                // declared requests above have no such allowance and must see the 413.
                return null;
            }
        }));

        // Read before the assertions so that their own allocations are not counted. The sending
        // client's allocations are included.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.All(declared, s => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, s));
        Assert.All(chunked, s => Assert.True(s is null or HttpStatusCode.RequestEntityTooLarge, $"status {s}"));
        // Buffered, the declared ones alone would be 580 MB.
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated / 1024 / 1024} MB allocated while refusing");
    }
}
