/*
 * Drives the server's HTTP API as one player and returns each reply as a status with its body, so
 * a test can assert on a refusal as well as on a success. LoginAsync builds a client, posts to
 * client/login through SendAsync, then stores the ticket and player id from the reply; later
 * requests carry that ticket as a Bearer header. GetAsync and CallAsync go through SendAsync,
 * while the byte, keyed and download calls build their own requests because their content or
 * headers differ. CallAsync also asserts the reply's envelope and unwraps the result that the
 * extension methods at the end read.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Halvex.Server.Tests.Support;

/// <summary>A player talking to the server over loopback HTTP, as the game does.</summary>
public sealed class PlayerClient : IDisposable
{
    readonly HttpClient _http;

    public PlayerClient(Uri baseAddress, string? ticket = null)
    {
        _http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        Ticket = ticket;
    }

    /// <summary>
    /// Read afresh for each request, so assigning it changes the identity from the next call on.
    /// While it is null, SendAsync leaves the Authorization header out.
    /// </summary>
    public string? Ticket { get; set; }
    public string PlayerId { get; private set; } = "";

    public static async Task<PlayerClient> LoginAsync(Uri baseAddress, string? customId = null)
    {
        var client = new PlayerClient(baseAddress);
        // Without a customId a new GUID makes each login a different player. Passing the same id
        // twice gives two clients for one player, each with a ticket of its own.
        var reply = await client.SendAsync(HttpMethod.Post, "client/login", new { customId = customId ?? "device-" + Guid.NewGuid().ToString("N"), createAccount = true });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        client.Ticket = reply.Json.GetProperty("sessionTicket").GetString();
        client.PlayerId = reply.Json.GetProperty("playerId").GetString()!;
        return client;
    }

    public async Task<(HttpStatusCode Status, JsonElement Json)> SendAsync(HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (Ticket is not null) request.Headers.Authorization = new("Bearer", Ticket);
        // The order of these cases matters. A string is sent as it stands, so a test can post
        // malformed JSON; a byte array has to be caught before the general case, which would
        // serialise it as a base64 string. Anything else is serialised, and null sends no content.
        if (body is string raw) request.Content = new StringContent(raw, Encoding.UTF8, "application/json");
        else if (body is byte[] bytes) request.Content = new ByteArrayContent(bytes) { Headers = { ContentType = new("application/json") } };
        else if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes a default JsonElement, on which GetProperty throws, so check the
        // status before reading. Clone detaches the element from its JsonDocument.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (response.StatusCode, json);
    }

    public Task<(HttpStatusCode Status, JsonElement Json)> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    /// <summary>Sends raw bytes with the given content type (a recording, a form the JSON helper cannot make).</summary>
    public async Task<(HttpStatusCode Status, JsonElement Json)> SendBytesAsync(HttpMethod method, string path, byte[] body, string contentType)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) { Headers = { ContentType = new(contentType) } } };
        if (Ticket is not null) request.Headers.Authorization = new("Bearer", Ticket);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Calls a server function with an Idempotency-Key, as the game's queue of waiting calls does.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Json)> SendWithKeyAsync(string name, object args, string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "client/functions/" + name) { Content = JsonContent.Create(args) };
        request.Headers.Authorization = new("Bearer", Ticket);
        request.Headers.Add("Idempotency-Key", key);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>A GET whose answer is bytes (a recording).</summary>
    public async Task<(HttpStatusCode Status, byte[] Body, string? ContentType)> GetBytesAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (Ticket is not null) request.Headers.Authorization = new("Bearer", Ticket);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>Calls a server function and returns its "result".</summary>
    public async Task<JsonElement> CallAsync(string name, object? args = null)
    {
        var (status, json) = await SendAsync(HttpMethod.Post, "client/functions/" + name, args ?? new { });
        Assert.Equal(HttpStatusCode.OK, status);
        // A name may carry a query string, which is posted with it but is not echoed: for
        // "getPoints?x=1" the reply must name "getPoints".
        Assert.Equal(name.Split('?')[0], json.GetProperty("functionName").GetString());
        return json.GetProperty("result");
    }

    public void Dispose() => _http.Dispose();
}

public static class ReplyExtensions
{
    public static bool Success(this JsonElement result) => result.GetProperty("success").GetBoolean();
    /// <summary>
    /// A JSON string comes back without its quotes, while an object or a number comes back as its
    /// JSON text.
    /// </summary>
    public static string Data(this JsonElement result) => result.GetProperty("data").ToString();
    public static string Type(this JsonElement result) => result.GetProperty("type").GetString()!;
}
