/*
 * Tests the payout endpoint through form posts, and the later life of a request through the
 * server's Store. The command createAddress files a request for the player whose ticket is sent,
 * and loadmydata reports it as address^username^amount or answers "keinantragvorhanden" when there
 * is none to show. Operator decisions have no HTTP call here: tests move the status with
 * MovePayoutRequestAsync and then look at what the player sees. The server is shared by the tests,
 * so each one works with new players and names to keep its requests apart from the others.
 */
using System.Net;
using Halvex.StandIns.Storage;

namespace Halvex.Server.Tests.StandIns;

public sealed class PayoutTests(PeerServer server) : IClassFixture<PeerServer>
{
    private const string Path = "/api/halvex/payout.php";

    /// <summary>
    /// The default amounts are valid, so a test can spoil one field at a time. They are strings so
    /// that malformed numbers can be sent as well.
    /// </summary>
    private static Task<HttpResponseMessage> CreateAsync(PeerPlayer player, string address, string username, string amount = "250000", string ads = "7") =>
        player.PostFormAsync(Path, ("command", "createAddress"), ("walletaddress", address), ("username", username),
            ("payoutamount", amount), ("watchedads", ads));

    /// <summary>
    /// Having no request is reported as text with status 200, so the status check holds in that
    /// case too.
    /// </summary>
    private static async Task<string> LoadAsync(PeerPlayer player, string username)
    {
        using var reply = await player.PostFormAsync(Path, ("command", "loadmydata"), ("username", username));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Hex digits and a hyphen cannot contain a caret, which separates the fields in the reply.
    /// </summary>
    private static string NewName() => "player-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_stored_request_is_reported_as_pending_in_the_caret_format()
    {
        var player = await server.PlayerAsync();
        var name = NewName();
        Assert.Equal("keinantragvorhanden", await LoadAsync(player, name));

        using var created = await CreateAsync(player, "bc1qexampleaddress", name);
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        Assert.Equal("text/plain", created.Content.Headers.ContentType?.MediaType);
        Assert.Equal("createsuccess", await created.Content.ReadAsStringAsync());

        Assert.Equal($"bc1qexampleaddress^{name}^250000", await LoadAsync(player, name));
        // The same username sent with another player's ticket finds nothing, so the name alone
        // does not give access to a request.
        Assert.Equal("keinantragvorhanden", await LoadAsync(await server.PlayerAsync(), name));
    }

    [Fact]
    public async Task Without_a_valid_ticket_nothing_is_read_or_filed()
    {
        var victim = await server.PlayerAsync();
        var name = NewName();
        (await CreateAsync(victim, "victim-address", name)).Dispose();

        // Covers no ticket, an arbitrary string, and a real ticket with one character added, which
        // must not pass as the original.
        foreach (var ticket in new string?[] { null, "not-a-ticket", victim.Ticket + "x" })
        {
            using var read = await server.SendAsync(HttpMethod.Post, Path, ticket, PeerServer.Form(("command", "loadmydata"), ("username", name)));
            using var filed = await server.SendAsync(HttpMethod.Post, Path, ticket, PeerServer.Form(("command", "createAddress"),
                ("walletaddress", "thief"), ("username", name), ("payoutamount", "900000"), ("watchedads", "0")));
            Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (read.StatusCode, filed.StatusCode));
            Assert.DoesNotContain("victim-address", await read.Content.ReadAsStringAsync());
        }
        // Another player naming the victim sees nothing of the victim's request and locks nothing of theirs.
        var other = await server.PlayerAsync();
        Assert.Equal("keinantragvorhanden", await LoadAsync(other, name));
        // The victim's address and amount are unchanged, so the posts with "thief" and 900000
        // replaced nothing.
        Assert.Equal($"victim-address^{name}^250000", await LoadAsync(victim, name));
    }

    [Fact]
    public async Task An_operator_drives_a_request_to_paid_or_rejected_and_only_then_may_the_player_file_again()
    {
        var player = await server.PlayerAsync();
        var name = NewName();
        (await CreateAsync(player, "first", name, "100000")).Dispose();
        // While the first request is open a second one gets a 409, and the load below shows that
        // the first has not been overwritten.
        using (var second = await CreateAsync(player, "second", name, "300000"))
            Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Equal($"first^{name}^100000", await LoadAsync(player, name));

        // The list spans players, hence the filter. Single also throws if the refused second
        // request had been stored after all.
        var id = (await server.Store.ListPayoutRequestsAsync(500)).Single(r => r.PlayerId == player.PlayerId).Id;
        // A move names the status it expects to find. The request is still Pending, so a move from
        // Approved returns false and leaves it as it was for the next step.
        Assert.False(await server.Store.MovePayoutRequestAsync(id, PayoutRequestStatus.Approved, PayoutRequestStatus.Paid, server.Clock.GetUtcNow()));
        Assert.True(await server.Store.MovePayoutRequestAsync(id, PayoutRequestStatus.Pending, PayoutRequestStatus.Approved, server.Clock.GetUtcNow()));
        // Approved but not yet paid: still shown, the panel stays locked.
        Assert.Equal($"first^{name}^100000", await LoadAsync(player, name));
        Assert.True(await server.Store.MovePayoutRequestAsync(id, PayoutRequestStatus.Approved, PayoutRequestStatus.Paid, server.Clock.GetUtcNow()));
        Assert.Equal("keinantragvorhanden", await LoadAsync(player, name));

        (await CreateAsync(player, "again", name, "200000")).Dispose();
        // The player now has two requests, the paid one and the new one, so Single would throw.
        // First relies on the newer one being listed earlier; with the paid one, the move from
        // Pending below would return false.
        var again = (await server.Store.ListPayoutRequestsAsync(500)).First(r => r.PlayerId == player.PlayerId);
        Assert.True(await server.Store.MovePayoutRequestAsync(again.Id, PayoutRequestStatus.Pending, PayoutRequestStatus.Rejected, server.Clock.GetUtcNow()));
        // The request is Rejected by now, so a move that expects Pending fails and the rejection
        // stands.
        Assert.False(await server.Store.MovePayoutRequestAsync(again.Id, PayoutRequestStatus.Pending, PayoutRequestStatus.Approved, server.Clock.GetUtcNow()));
        Assert.Equal("keinantragvorhanden", await LoadAsync(player, name));
    }

    /// <summary>
    /// Besides SQL fragments, the last row holds markup and non-ASCII characters. The plain-text
    /// reply must return them unencoded, unlike the HTML sign-in pages.
    /// </summary>
    [Theory]
    [InlineData("'; DROP TABLE peer_payout_requests; --")]
    [InlineData("x' OR '1'='1")]
    [InlineData("Robert\"); DELETE FROM peer_payout_requests; --")]
    [InlineData("<script>alert(1)</script> & ü €")]
    public async Task Injection_strings_are_stored_verbatim(string hostile)
    {
        var player = await server.PlayerAsync();
        var name = hostile + NewName();
        using (var created = await CreateAsync(player, hostile, name))
            Assert.Equal("createsuccess", await created.Content.ReadAsStringAsync());

        Assert.Equal($"{hostile}^{name}^250000", await LoadAsync(player, name));
        // The table is still there and other players' requests are untouched.
        var other = await server.PlayerAsync();
        var otherName = NewName();
        using (var again = await CreateAsync(other, "addr", otherName)) Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal($"addr^{otherName}^250000", await LoadAsync(other, otherName));
    }

    [Theory]
    [InlineData("walletaddress")]
    [InlineData("username")]
    public async Task A_caret_in_a_stored_field_is_refused_and_nothing_is_stored(string field)
    {
        var player = await server.PlayerAsync();
        var name = NewName();
        // Only the field under test gets a caret. Stored as it is, "bc1^q" would make the reply
        // bc1^q^name^250000, four parts where a reader expects three.
        var address = field == "walletaddress" ? "bc1^q" : "bc1q";
        var username = field == "username" ? name + "^x" : name;

        using var reply = await CreateAsync(player, address, username);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.NotEqual("createsuccess", await reply.Content.ReadAsStringAsync());
        // Asks the store directly, because loadmydata itself refuses a username that contains a
        // caret.
        Assert.Null(await server.Store.FindOpenPayoutAsync(player.PlayerId));
    }

    /// <summary>
    /// The amounts are text, a negative number, 99999 (one below the 100000 accepted elsewhere),
    /// exponent notation, a 20-digit number too large for 64 bits, and nothing. The last two rows
    /// have a valid amount and spoil the count of watched ads.
    /// </summary>
    [Theory]
    [InlineData("pgu", "0")]
    [InlineData("-100000", "0")]
    [InlineData("99999", "0")]
    [InlineData("1e6", "0")]
    [InlineData("99999999999999999999", "0")]
    [InlineData("", "0")]
    [InlineData("250000", "many")]
    [InlineData("250000", "-1")]
    public async Task Bad_amounts_are_refused_with_a_reason(string amount, string ads)
    {
        var player = await server.PlayerAsync();
        var name = NewName();
        using var reply = await CreateAsync(player, "bc1q", name, amount, ads);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.StartsWith("error: ", await reply.Content.ReadAsStringAsync());
        // The refusal must leave no request behind, or the player would be blocked from filing a
        // correct one.
        Assert.Equal("keinantragvorhanden", await LoadAsync(player, name));
    }

    [Fact]
    public async Task Missing_fields_unknown_commands_and_a_caret_in_the_query_are_refused()
    {
        var player = await server.PlayerAsync();
        using var noAddress = await player.PostFormAsync(Path, ("command", "createAddress"), ("username", NewName()),
            ("payoutamount", "250000"), ("watchedads", "0"));
        using var unknown = await player.PostFormAsync(Path, ("command", "dropEverything"));
        using var caretQuery = await player.PostFormAsync(Path, ("command", "loadmydata"), ("username", "a^b"));
        // The text looks like a valid form and the ticket is genuine, but StringContent labels it
        // text/plain, and that alone must lead to the 400.
        using var notAForm = await server.SendAsync(HttpMethod.Post, Path, player.Ticket, new StringContent("command=loadmydata"));

        Assert.All(new[] { noAddress, unknown, caretQuery, notAForm }, r => Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode));
    }
}
