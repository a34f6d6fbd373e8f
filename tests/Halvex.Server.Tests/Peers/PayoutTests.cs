/*
 * Exercises the payout endpoint as a plain-text protocol over form posts: createAddress stores a
 * request, and loadmydata reads the pending one back or answers "keinantragvorhanden" when there
 * is none. CreateAsync and LoadAsync wrap these two commands. The tests share one server and its
 * store through the class fixture, so they work under fresh names from NewName and must not count
 * on an empty store.
 */
using System.Net;

namespace Halvex.Server.Tests.Peers;

public sealed class PayoutTests(PeerServer server) : IClassFixture<PeerServer>
{
    private const string Path = "/api/halvex/payout.php";

    private Task<HttpResponseMessage> CreateAsync(string address, string username, string amount = "250000", string ads = "7") =>
        server.PostFormAsync(Path, ("command", "createAddress"), ("walletaddress", address), ("username", username),
            ("payoutamount", amount), ("watchedads", ads));

    /// <summary>
    /// Asserts 200 for both answers, since having no request is a normal reply and not an error. A
    /// query that should be refused has to be posted directly instead.
    /// </summary>
    private async Task<string> LoadAsync(string username)
    {
        using var reply = await server.PostFormAsync(Path, ("command", "loadmydata"), ("username", username));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    private static string NewName() => "player-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_stored_request_is_reported_as_pending_in_the_caret_format()
    {
        var name = NewName();
        Assert.Equal("keinantragvorhanden", await LoadAsync(name));

        using var created = await CreateAsync("bc1qexampleaddress", name);
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        Assert.Equal("text/plain", created.Content.Headers.ContentType?.MediaType);
        Assert.Equal("createsuccess", await created.Content.ReadAsStringAsync());

        Assert.Equal($"bc1qexampleaddress^{name}^250000", await LoadAsync(name));
        Assert.Equal("keinantragvorhanden", await LoadAsync(NewName()));
    }

    [Theory]
    [InlineData("'; DROP TABLE peer_payout_requests; --")]
    [InlineData("x' OR '1'='1")]
    [InlineData("Robert\"); DELETE FROM peer_payout_requests; --")]
    [InlineData("<script>alert(1)</script> & ü €")]
    public async Task Injection_strings_are_stored_verbatim(string hostile)
    {
        // The hostile text goes into both stored fields, and the suffix keeps its row apart from
        // others. None of the strings holds a caret, which would be refused before the point of
        // this test is reached.
        var name = hostile + NewName();
        using (var created = await CreateAsync(hostile, name))
            Assert.Equal("createsuccess", await created.Content.ReadAsStringAsync());

        Assert.Equal($"{hostile}^{name}^250000", await LoadAsync(name));
        // The table is still there and other players' requests are untouched.
        var other = NewName();
        using (var again = await CreateAsync("addr", other)) Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal($"addr^{other}^250000", await LoadAsync(other));
    }

    [Theory]
    [InlineData("walletaddress")]
    [InlineData("username")]
    public async Task A_caret_in_a_stored_field_is_refused_and_nothing_is_stored(string field)
    {
        var name = NewName();
        var address = field == "walletaddress" ? "bc1^q" : "bc1q";
        var username = field == "username" ? name + "^x" : name;

        using var reply = await CreateAsync(address, username);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.NotEqual("createsuccess", await reply.Content.ReadAsStringAsync());
        // Asks the store and not LoadAsync, because a query for a name with a caret is itself
        // refused. The caret separates the fields of the answer: an address "bc1^q" would turn its
        // three parts into four.
        Assert.Null(await server.Store.FindPendingPayoutAsync(username));
    }

    /// <summary>
    /// Six rows vary the amount and two the ads, so each has one bad value. 99999 fails where
    /// 250000 passes, so there is a lower limit between them; 1e6 would clear it if exponents were
    /// read, and the twenty nines do not fit into 64 bits.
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
        var name = NewName();
        using var reply = await CreateAsync("bc1q", name, amount, ads);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.StartsWith("error: ", await reply.Content.ReadAsStringAsync());
        Assert.Equal("keinantragvorhanden", await LoadAsync(name));
    }

    [Fact]
    public async Task Missing_fields_unknown_commands_and_a_caret_in_the_query_are_refused()
    {
        using var noAddress = await server.PostFormAsync(Path, ("command", "createAddress"), ("username", NewName()),
            ("payoutamount", "250000"), ("watchedads", "0"));
        using var unknown = await server.PostFormAsync(Path, ("command", "dropEverything"));
        using var caretQuery = await server.PostFormAsync(Path, ("command", "loadmydata"), ("username", "a^b"));
        // StringContent goes out as text/plain by default, so this body is not sent as a form
        // although it reads like one.
        using var notAForm = await server.Http.PostAsync(Path, new StringContent("command=loadmydata"));

        Assert.All(new[] { noAddress, unknown, caretQuery, notAForm }, r => Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode));
    }

    [Fact]
    public async Task The_latest_pending_request_is_reported()
    {
        var name = NewName();
        (await CreateAsync("first", name, "100000")).Dispose();
        (await CreateAsync("second", name, "300000")).Dispose();
        // The two requests share a name but differ in address and amount, so the line shows which
        // one was picked and that its fields were not mixed.
        Assert.Equal($"second^{name}^300000", await LoadAsync(name));
    }
}
