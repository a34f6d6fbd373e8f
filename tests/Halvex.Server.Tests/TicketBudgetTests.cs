/*
 * Checks which budget the server charges a call to, and how it reads and revokes session tickets.
 * The budget tests start a server with a small per-minute allowance, log players in through
 * PlayerClient, then call through a bare HttpClient so that the test controls the exact
 * Authorization text. The pattern of 200, 401 and 429 replies shows which calls shared a budget.
 * The address key and the header parser are also tested directly, without a server, and the last
 * test follows revocation on each store kind.
 */
using System.Net;
using Halvex.Server.Accounts;
using Halvex.Server.Hosting;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>
/// Call budgets belong to players and client addresses, not to the text of a header: spelling the
/// scheme differently, holding several tickets or sending made-up ones opens no new budget.
/// </summary>
public class TicketBudgetTests
{
    static async Task<HttpStatusCode> CallAsync(HttpClient http, string? authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "client/functions/getPoints") { Content = new StringContent("{}") };
        // Adding the header without validation keeps the client from rejecting or rewriting odd
        // casing and spacing, which the typed Authorization property would parse first.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    static async Task<RunningServer> StartAsync(TestDatabase db, int playerCallsPerMinute)
    {
        var options = db.Options();
        // Replaces the switched-off limits from Options, and must happen before the server starts.
        // Zero leaves logins unlimited here, so the only budget in play is the one under test.
        options.RateLimits = new RateLimitSettings { LoginsPerMinute = 0, PlayerCallsPerMinute = playerCallsPerMinute, PeerCallsPerMinute = 0 };
        return await ServerHost.StartAsync(options);
    }

    /// <summary>
    /// These differ only in letter case and whitespace around the same ticket. Their number also
    /// sets the budget in the test below, so adding a spelling needs no other change.
    /// </summary>
    static readonly string[] Spellings = ["Bearer {0}", "bearer {0}", "BEARER {0}", "bEaReR {0}", "Bearer  {0}", " Bearer {0} ", "Bearer\t{0}"];

    [Fact]
    public async Task Every_spelling_of_the_scheme_is_accepted_and_all_of_them_share_one_budget()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // The budget equals the number of spellings: with seven, the first pass spends it exactly
        // and each call of the second pass gets 429. A spelling with a budget of its own would
        // still answer 200 the second time.
        await using var server = await StartAsync(db, Spellings.Length);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        foreach (var spelling in Spellings)
            Assert.Equal(HttpStatusCode.OK, await CallAsync(http, string.Format(System.Globalization.CultureInfo.InvariantCulture, spelling, player.Ticket)));
        foreach (var spelling in Spellings)
            Assert.Equal(HttpStatusCode.TooManyRequests, await CallAsync(http, string.Format(System.Globalization.CultureInfo.InvariantCulture, spelling, player.Ticket)));
    }

    [Fact]
    public async Task A_players_tickets_share_one_budget_and_another_player_keeps_their_own()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await StartAsync(db, 4);
        using var first = await PlayerClient.LoginAsync(server.BaseAddress, "device-shared");
        using var second = await PlayerClient.LoginAsync(server.BaseAddress, "device-shared");
        using var other = await PlayerClient.LoginAsync(server.BaseAddress);
        // Without two different tickets for the one player, the counts below would say nothing
        // about sharing.
        Assert.NotEqual(first.Ticket, second.Ticket);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        var statuses = new List<HttpStatusCode>();
        // Six alternating calls meet a budget of four, giving four 200s and two 429s. If each
        // ticket had its own budget, its three calls would fit and all six would succeed.
        for (var i = 0; i < 3; i++)
        {
            statuses.Add(await CallAsync(http, "Bearer " + first.Ticket));
            statuses.Add(await CallAsync(http, "Bearer " + second.Ticket));
        }
        Assert.Equal(4, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(2, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // This player calls from the same loopback address, so a 200 here shows that valid tickets
        // are budgeted by player and not by address.
        Assert.Equal(HttpStatusCode.OK, await CallAsync(http, "Bearer " + other.Ticket));
    }

    [Fact]
    public async Task Made_up_tickets_are_counted_against_the_senders_address_and_cost_no_partition_each()
    {
        const int budget = 300;
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await StartAsync(db, budget);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // Distinct 4 KB headers: keyed by header, each would be a budget (and a partition) of its own.
        var statuses = new List<HttpStatusCode>();
        // The eight-digit counter makes each of the 600 tickets different. Calls are awaited one
        // by one, so the list keeps sending order and can be split at the budget: the first 300
        // are refused as unauthorized, the rest as too many. Budgets keyed by header text would
        // give 401 throughout.
        for (var i = 0; i < 2 * budget; i++)
            statuses.Add(await CallAsync(http, "Bearer " + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + new string('x', 4000)));

        Assert.All(statuses.Take(budget), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.All(statuses.Skip(budget), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        // The player's own budget is untouched by what their address sent without a valid ticket.
        Assert.Equal(HttpStatusCode.OK, await CallAsync(http, "Bearer " + player.Ticket));
    }

    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:192.0.2.7", "192.0.2.7", true)]
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    public void Client_addresses_are_budgeted_ipv4_by_address_and_ipv6_by_its_64_network(string a, string b, bool shared)
    {
        // The first pair shares the leading 64 bits (2001:db8:1:2) and so one key; the second
        // differs in the fourth group and gets two. An IPv4-mapped IPv6 address must yield the key
        // of the plain IPv4 address, or one client could hold two budgets.
        var keyA = RateLimits.AddressKey(IPAddress.Parse(a));
        var keyB = RateLimits.AddressKey(IPAddress.Parse(b));
        Assert.Equal(shared, keyA == keyB);
        Assert.True(keyA.Length < 64, keyA);
    }

    /// <summary>
    /// The scheme matches in any case, and runs of spaces or tabs may surround or separate the
    /// parts. A separator and exactly one token are required, so "Bearerabc" and "Bearer abc def"
    /// both give null, as does an empty header, rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("Bearer abc", "abc")]
    [InlineData("bearer abc", "abc")]
    [InlineData("  BEARER \t abc  ", "abc")]
    [InlineData("Basic abc", null)]
    [InlineData("Bearer", null)]
    [InlineData("Bearerabc", null)]
    [InlineData("Bearer abc def", null)]
    [InlineData("", null)]
    public void The_ticket_is_read_from_the_header_as_HTTP_defines_the_bearer_scheme(string header, string? ticket) =>
        Assert.Equal(ticket, TicketValidator.TicketOf(header));

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_login_that_revokes_older_tickets_ends_them_at_once_even_when_just_used(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var old = await PlayerClient.LoginAsync(server.BaseAddress, "device-lost");
        using var kept = await PlayerClient.LoginAsync(server.BaseAddress, "device-lost");
        // Using this ticket just before the revocation means that a remembered validation would
        // show up as a 200 below. The kept ticket is not used first, so both situations are
        // covered.
        Assert.Equal(HttpStatusCode.OK, (await old.GetAsync("client/account")).Status);

        using var fresh = new PlayerClient(server.BaseAddress);
        // Posted by hand because LoginAsync does not send revokeOlderTickets. With createAccount
        // false, the login has to find the account made by the earlier logins.
        var (status, json) = await fresh.SendAsync(HttpMethod.Post, "client/login", new { customId = "device-lost", createAccount = false, revokeOlderTickets = true });
        Assert.Equal(HttpStatusCode.OK, status);
        fresh.Ticket = json.GetProperty("sessionTicket").GetString();

        Assert.Equal(HttpStatusCode.Unauthorized, (await old.GetAsync("client/account")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await kept.GetAsync("client/account")).Status);
        Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("client/account")).Status);
        // A plain login still adds a ticket beside the others.
        using var another = await PlayerClient.LoginAsync(server.BaseAddress, "device-lost");
        // The login just above did not ask for revocation, so the earlier ticket must still work
        // beside the new one.
        Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("client/account")).Status);
        Assert.Equal(HttpStatusCode.OK, (await another.GetAsync("client/account")).Status);
    }
}
