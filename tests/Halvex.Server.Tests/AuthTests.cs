/*
 * Follows a session ticket through its life: issued by login, demanded by the player routes,
 * expired by the clock and stored as a hash. Each test has its own database and server and talks
 * to it over HTTP. Expiry is tested with a ManualClock handed to the server options, so no real
 * time passes. The last test reads the sessions table directly, since replies cannot show what is
 * stored.
 */
using System.Net;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class AuthTests
{
    /// <summary>
    /// Each entry is a route that must refuse a caller without a valid ticket. A new player route
    /// is covered by this test once it is listed here.
    /// </summary>
    public static TheoryData<string, string> PlayerRoutes => new()
    {
        { "GET", "client/account" },
        { "PUT", "client/account/display-name" },
        { "GET", "client/statistics" },
        { "GET", "client/leaderboards/PlayerScore" },
        { "GET", "client/inventory" },
        { "GET", "client/cloudsave" },
        { "POST", "client/functions/getPoints" },
    };

    [Theory]
    [MemberData(nameof(PlayerRoutes))]
    public async Task Missing_or_forged_tickets_are_refused(string method, string path)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var real = await PlayerClient.LoginAsync(server.BaseAddress);
        // Tries no ticket, an empty one, a made-up one, and the real one with a character added or
        // cut off. The last two show that a ticket has to match in full, not by its beginning.
        foreach (var ticket in new string?[] { null, "", "forged", real.Ticket + "x", real.Ticket![..^1] })
        {
            using var client = new PlayerClient(server.BaseAddress, ticket);
            var (status, json) = await client.SendAsync(new HttpMethod(method), path, "{}");
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal("NotAuthenticated", json.GetProperty("error").GetString());
        }
        // The real ticket still works after the failed attempts, so the refusals above were due to
        // the tickets and not to a broken session.
        var (ok, _) = await real.SendAsync(HttpMethod.Get, "client/account");
        Assert.Equal(HttpStatusCode.OK, ok);
    }

    [Fact]
    public async Task An_expired_ticket_is_refused_and_a_new_login_works()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero));
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options(clock);
        options.TicketLifetime = TimeSpan.FromHours(1);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress, "device-exp");
        Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("client/account")).Status);

        // Sixty-one minutes is just past the one-hour lifetime set above, so the ticket that
        // worked a moment ago must now be refused.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.GetAsync("client/account")).Status);

        using var again = await PlayerClient.LoginAsync(server.BaseAddress, "device-exp");
        // Expiry ends the session and not the account: the same device id leads back to the same
        // player.
        Assert.Equal(player.PlayerId, again.PlayerId);
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("client/account")).Status);
    }

    [Fact]
    public async Task Login_creates_once_and_refuses_unknown_devices_without_creation()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var anonymous = new PlayerClient(server.BaseAddress);

        var first = await anonymous.SendAsync(HttpMethod.Post, "client/login", new { customId = "dev-a", createAccount = true });
        var second = await anonymous.SendAsync(HttpMethod.Post, "client/login", new { customId = "dev-a", createAccount = true });
        Assert.True(first.Json.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.Json.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.Json.GetProperty("playerId").GetString(), second.Json.GetProperty("playerId").GetString());
        // The second login finds the same player but receives a ticket of its own.
        Assert.NotEqual(first.Json.GetProperty("sessionTicket").GetString(), second.Json.GetProperty("sessionTicket").GetString());
        Assert.Equal(0, first.Json.GetProperty("virtualCurrency").GetProperty("PT").GetInt64());
        Assert.Equal(0, first.Json.GetProperty("virtualCurrency").GetProperty("SR").GetInt64());

        // Without createAccount an unknown device gets 404, which differs from the 400 for
        // unreadable JSON or an empty device id.
        var unknown = await anonymous.SendAsync(HttpMethod.Post, "client/login", new { customId = "dev-b", createAccount = false });
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await anonymous.SendAsync(HttpMethod.Post, "client/login", "not json")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await anonymous.SendAsync(HttpMethod.Post, "client/login", new { customId = "", createAccount = true })).Status);
    }

    [Fact]
    public async Task Only_a_hash_of_the_ticket_is_stored()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var stored = await server.Store.Database.ReadAsync((c, ct) => Halvex.Server.Storage.Sql.QueryAsync(c, null,
            "SELECT ticket_hash FROM sessions", r => r.GetString(0), ct));
        // One login has to leave exactly one session row.
        Assert.Single(stored);
        Assert.DoesNotContain(player.Ticket!, stored[0]);
        // Hash gives the same result for the same ticket, so a presented ticket can be matched
        // with its row without keeping the ticket itself.
        Assert.Equal(Halvex.Server.Accounts.SessionTicket.Hash(player.Ticket!), stored[0]);
    }
}
