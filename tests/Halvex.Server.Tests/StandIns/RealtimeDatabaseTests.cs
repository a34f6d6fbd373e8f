/*
 * Drives the record service at /rtdb/{key}.json over HTTP, with real logins and tickets. The tests
 * share one PeerServer and its database, so each takes a fresh key. A record can be written by a
 * player whose linked gamer tag equals the key, so most tests create that player with OwnerAsync,
 * put a record and read it back as exact text. The refusals are told apart by status: 401 without
 * a ticket, 403 for another's record, 400 for a bad key or body, 413 for one too large.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Halvex.Server.Tests.StandIns;

public sealed class RealtimeDatabaseTests(PeerServer server) : IClassFixture<PeerServer>
{
    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Gives 36 characters, well inside the key length limit and made only of characters a key may
    /// have.
    /// </summary>
    private static string NewKey() => "tag_" + Guid.NewGuid().ToString("N");

    /// <summary>A player linked to the payment account of gamer tag <paramref name="key"/>, the record's key.</summary>
    private Task<PeerPlayer> OwnerAsync(string key) => server.PlayerAsync(key);

    [Fact]
    public async Task A_put_record_is_echoed_read_back_and_replaced()
    {
        var key = NewKey();
        var owner = await OwnerAsync(key);
        const string user = """{"GamerTag":"pgu","Email":"pgu@example.com"}""";

        using var put = await owner.PutAsync($"/rtdb/{key}.json", Json(user));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // Compared as text and not as parsed JSON, so reformatting or reordering by the server
        // would fail.
        Assert.Equal(user, await put.Content.ReadAsStringAsync());
        Assert.Equal(user, await owner.GetStringAsync($"/rtdb/{key}.json"));

        (await owner.PutAsync($"/rtdb/{key}.json", Json("""{"GamerTag":"pgu2"}"""))).Dispose();
        // A put replaces the whole record: the Email field of the first version is gone, not
        // merged in.
        Assert.Equal("""{"GamerTag":"pgu2"}""", await owner.GetStringAsync($"/rtdb/{key}.json"));
    }

    [Fact]
    public async Task Only_the_owner_reads_and_writes_a_record()
    {
        var key = NewKey();
        var owner = await OwnerAsync(key);
        (await owner.PutAsync($"/rtdb/{key}.json", Json("""{"Email":"secret@example.com"}"""))).Dispose();

        // Another account, even one that signed in to the same gamer tag later (a leaked e-mail), neither
        // reads nor replaces the record; a caller without a ticket is not let in at all.
        var intruder = await server.PlayerAsync(key);
        // The stranger's tag differs from the key. The intruder's tag is the same as the owner's,
        // so a check of the tag alone would let it in; the first writer has to count as well.
        var stranger = await server.PlayerAsync("other" + key);
        // A null ticket sends no Authorization header at all.
        using var anonymousGet = await server.SendAsync(HttpMethod.Get, $"/rtdb/{key}.json", null);
        using var anonymousPut = await server.SendAsync(HttpMethod.Put, $"/rtdb/{key}.json", null, Json("{}"));
        using var intruderGet = await intruder.GetAsync($"/rtdb/{key}.json");
        using var intruderPut = await intruder.PutAsync($"/rtdb/{key}.json", Json("{}"));
        using var strangerPut = await stranger.PutAsync($"/rtdb/{key}.json", Json("{}"));
        Assert.Equal(
            (HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden),
            (anonymousGet.StatusCode, anonymousPut.StatusCode, intruderGet.StatusCode, intruderPut.StatusCode, strangerPut.StatusCode));
        // The refusal itself must not carry any of the record's text.
        Assert.DoesNotContain("secret", await intruderGet.Content.ReadAsStringAsync());
        Assert.Equal("""{"Email":"secret@example.com"}""", await owner.GetStringAsync($"/rtdb/{key}.json"));
    }

    [Fact]
    public async Task A_missing_record_reads_as_null()
    {
        // This player has no linked gamer tag, and still gets 200 with a JSON null for a key
        // nobody has written, not a 404.
        using var reply = await (await server.PlayerAsync()).GetAsync($"/rtdb/{NewKey()}.json");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal("null", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The suffix is cut off before the key is judged: "..json" leaves "." and ".json" leaves
    /// nothing. The escapes are sent as they stand, and "a/b.json" must reach the same check and
    /// get 400, not fall through to a 404 for an unknown route.
    /// </summary>
    [Theory]
    [InlineData("a..b.json")]
    [InlineData("..json")]
    [InlineData("a%20b.json")]
    [InlineData("a%2Fb.json")]
    [InlineData("a/b.json")]
    [InlineData("%27%3B%20DROP%20TABLE%20peer_rtdb_records%3B--.json")]
    [InlineData("x%27%20OR%20%271%27%3D%271.json")]
    [InlineData("%C3%BC.json")]
    [InlineData("noSuffix")]
    [InlineData(".json")]
    [InlineData(".hidden.json")]
    public async Task Bad_keys_are_refused_for_put_and_get(string path)
    {
        // The player has no linked tag, so 400 and not 403 on the put also shows that the key is
        // checked before ownership.
        var player = await server.PlayerAsync();
        using var put = await player.PutAsync("/rtdb/" + path, Json("{}"));
        using var get = await player.GetAsync("/rtdb/" + path);
        Assert.Equal(HttpStatusCode.BadRequest, put.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, get.StatusCode);
        Assert.True(JsonDocument.Parse(await put.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
    }

    [Fact]
    public async Task Key_length_is_bounded_and_dotted_keys_are_allowed()
    {
        // 127 letters and one hex digit make 128 characters, the longest key allowed; the "k"
        // added below makes 129.
        var longest = new string('k', 127) + Guid.NewGuid().ToString("N")[0];
        var dottedKey = "player.one-2_" + Guid.NewGuid().ToString("N");
        using var ok = await (await OwnerAsync(longest)).PutAsync($"/rtdb/{longest}.json", Json("1"));
        // The caller's tag matches the long key, so its length is the only ground for refusal.
        using var tooLong = await (await OwnerAsync(longest + "k")).PutAsync($"/rtdb/{longest}k.json", Json("1"));
        var dottedOwner = await OwnerAsync(dottedKey);
        using var dotted = await dottedOwner.PutAsync($"/rtdb/{dottedKey}.json", Json("true"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, dotted.StatusCode);
        Assert.Equal("true", await dottedOwner.GetStringAsync($"/rtdb/{dottedKey}.json"));
    }

    [Fact]
    public async Task Injection_strings_inside_the_record_are_stored_verbatim()
    {
        var key = NewKey();
        var owner = await OwnerAsync(key);
        const string hostile = """{"GamerTag":"'); DROP TABLE peer_rtdb_records; --","Email":"x' OR '1'='1"}""";
        (await owner.PutAsync($"/rtdb/{key}.json", Json(hostile))).Dispose();
        Assert.Equal(hostile, await owner.GetStringAsync($"/rtdb/{key}.json"));
        // Read from the store directly as well, since a service that escaped on write and
        // unescaped on read would pass the check above.
        Assert.Equal(hostile, (await server.Store.GetRecordAsync(key))?.Json);
    }

    /// <summary>
    /// Covers an empty body, a cut-off object, text after a complete value and a word that isn't
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("undefined")]
    public async Task Invalid_json_is_refused_and_the_old_record_kept(string body)
    {
        var key = NewKey();
        var owner = await OwnerAsync(key);
        (await owner.PutAsync($"/rtdb/{key}.json", Json("{\"kept\":true}"))).Dispose();
        // The refusal must come before the write: the record put just above has to survive it.
        using var reply = await owner.PutAsync($"/rtdb/{key}.json", Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal("{\"kept\":true}", await owner.GetStringAsync($"/rtdb/{key}.json"));
    }

    [Fact]
    public async Task Oversized_bodies_are_refused_with_and_without_a_length()
    {
        var key = NewKey();
        var owner = await OwnerAsync(key);
        // 65,536 letters and two quotes make 65,538 bytes of valid JSON, so the size is the only
        // thing wrong with it.
        var big = "\"" + new string('x', 64 * 1024) + "\"";
        using var sized = await owner.PutAsync($"/rtdb/{key}.json", Json(big));
        // Chunked: no Content-Length up front, the limit must hold while reading.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Headers.ContentLength = null;
        // Built by hand because PeerPlayer's calls don't expose the request headers; the ticket
        // must therefore be set here too.
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/rtdb/{key}.json") { Content = chunked };
        // Makes the client send the body in chunks without a length, although the memory stream
        // could tell it one.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Authorization = new("Bearer", owner.Ticket);
        // Cut off at the bound: the sender sees the 413 or the dropped connection, never a stored record.
        HttpStatusCode? streamed;
        // The server may close the connection while the client is still sending. HttpClient then
        // throws instead of returning a reply, and null stands for that outcome.
        try
        {
            using var reply = await server.Http.SendAsync(request);
            streamed = reply.StatusCode;
        }
        catch (HttpRequestException)
        {
            streamed = null;
        }

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sized.StatusCode);
        Assert.True(streamed is null or HttpStatusCode.RequestEntityTooLarge, $"status {streamed}");
        // Neither upload may leave anything behind, so the key still reads as never written.
        Assert.Equal("null", await owner.GetStringAsync($"/rtdb/{key}.json"));
    }
}
