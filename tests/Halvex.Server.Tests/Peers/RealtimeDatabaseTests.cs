/*
 * Exercises the /rtdb/{key}.json routes over HTTP: a PUT stores a JSON value under a key and
 * echoes it, and a GET returns the stored text or null. The tests share one PeerServer, and so one
 * database, which is why those that check a stored record mostly write under a fresh key from
 * NewKey. Besides the round trip they pin the refusals for bad keys, malformed JSON and oversized
 * bodies, and that a refused write leaves the earlier state alone.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Halvex.Server.Tests.Peers;

public sealed class RealtimeDatabaseTests(PeerServer server) : IClassFixture<PeerServer>
{
    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Gives 36 characters, "tag_" and 32 hex digits, well below the 128 a key may have.
    /// </summary>
    private static string NewKey() => "tag_" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_put_record_is_echoed_read_back_and_replaced()
    {
        var key = NewKey();
        const string user = """{"GamerTag":"pgu","Email":"pgu@example.com"}""";

        using var put = await server.Http.PutAsync($"/rtdb/{key}.json", Json(user));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // Compared as raw text, so the server has to give back the same characters and not merely
        // equivalent JSON.
        Assert.Equal(user, await put.Content.ReadAsStringAsync());
        Assert.Equal(user, await server.Http.GetStringAsync($"/rtdb/{key}.json"));

        (await server.Http.PutAsync($"/rtdb/{key}.json", Json("""{"GamerTag":"pgu2"}"""))).Dispose();
        Assert.Equal("""{"GamerTag":"pgu2"}""", await server.Http.GetStringAsync($"/rtdb/{key}.json"));
    }

    [Fact]
    public async Task A_missing_record_reads_as_null()
    {
        // A key that was never written answers 200 with the JSON literal null instead of 404, so
        // the reply still parses as JSON.
        using var reply = await server.Http.GetAsync($"/rtdb/{NewKey()}.json");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal("null", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The escapes stand for characters a key may not hold: %20 is a space, %2F a slash, %C3%BC the
    /// letter ü. "noSuffix" lacks the .json ending, ".json" leaves an empty key, and ".hidden"
    /// starts with a dot, although dots inside a key are accepted.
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
        using var put = await server.Http.PutAsync("/rtdb/" + path, Json("{}"));
        using var get = await server.Http.GetAsync("/rtdb/" + path);
        Assert.Equal(HttpStatusCode.BadRequest, put.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, get.StatusCode);
        Assert.True(JsonDocument.Parse(await put.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
    }

    [Fact]
    public async Task Key_length_is_bounded_and_dotted_keys_are_allowed()
    {
        // 128 characters is the longest key accepted; the extra k below makes 129 and is refused.
        var longest = new string('k', 128);
        using var ok = await server.Http.PutAsync($"/rtdb/{longest}.json", Json("1"));
        using var tooLong = await server.Http.PutAsync($"/rtdb/{longest}k.json", Json("1"));
        using var dotted = await server.Http.PutAsync("/rtdb/player.one-2_x.json", Json("true"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, dotted.StatusCode);
        Assert.Equal("true", await server.Http.GetStringAsync("/rtdb/player.one-2_x.json"));
    }

    [Fact]
    public async Task Injection_strings_inside_the_record_are_stored_verbatim()
    {
        var key = NewKey();
        const string hostile = """{"GamerTag":"'); DROP TABLE peer_rtdb_records; --","Email":"x' OR '1'='1"}""";
        (await server.Http.PutAsync($"/rtdb/{key}.json", Json(hostile))).Dispose();
        Assert.Equal(hostile, await server.Http.GetStringAsync($"/rtdb/{key}.json"));
        // Reading through the store as well shows that the stored text itself is unchanged, not
        // only the HTTP reply.
        Assert.Equal(hostile, await server.Store.GetRecordAsync(key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("undefined")]
    public async Task Invalid_json_is_refused_and_the_old_record_kept(string body)
    {
        // A valid record goes in first, so the last check can tell a refusal that wrote nothing
        // from one that cleared or replaced the record.
        var key = NewKey();
        (await server.Http.PutAsync($"/rtdb/{key}.json", Json("{\"kept\":true}"))).Dispose();
        using var reply = await server.Http.PutAsync($"/rtdb/{key}.json", Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal("{\"kept\":true}", await server.Http.GetStringAsync($"/rtdb/{key}.json"));
    }

    [Fact]
    public async Task Oversized_bodies_are_refused_with_and_without_a_length()
    {
        var key = NewKey();
        // 65,536 letters and two quotes make 65,538 bytes of valid JSON, so only the size can be
        // the ground for refusal.
        var big = "\"" + new string('x', 64 * 1024) + "\"";
        using var sized = await server.Http.PutAsync($"/rtdb/{key}.json", Json(big));
        // Chunked: no Content-Length up front, the limit must hold while reading.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/rtdb/{key}.json") { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        using var streamed = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sized.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.StatusCode);
        // Neither refused request may leave anything behind, so the fresh key still reads as null.
        Assert.Equal("null", await server.Http.GetStringAsync($"/rtdb/{key}.json"));
    }
}
