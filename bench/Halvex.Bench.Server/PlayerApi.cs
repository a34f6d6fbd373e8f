/*
 * Sends the benchmark's HTTP calls and reduces each reply to what the load loop needs. LoginAsync
 * yields the ticket that FunctionAsync and GetAsync then send as a bearer token, and Request
 * builds the message for each of them. A refused status becomes null or false, while transport
 * errors, timeouts and malformed JSON surface as exceptions.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Halvex.Bench.Server;

/// <summary>
/// The player API as a load generator speaks it: prepared JSON bodies, one shared connection pool, and
/// "accepted" meaning HTTP 200 (plus "success" where a refusal would mean the benchmark is broken).
/// </summary>
internal sealed class PlayerApi(HttpClient http)
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");
    private static readonly byte[] EmptyObject = "{}"u8.ToArray();

    /// <summary>
    /// Requests beyond the connection limit queue inside the handler, and that wait counts towards
    /// their latency. The infinite lifetime stops pooled connections being replaced because of age
    /// during a run.
    /// </summary>
    public static HttpClient CreateHttp(Uri baseAddress, int connections) =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };

    public async Task<(string Ticket, string PlayerId)?> LoginAsync(string customId)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new { customId, createAccount = true });
        using var response = await http.SendAsync(Request(HttpMethod.Post, "client/login", null, body));
        if (!response.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        return (doc.RootElement.GetProperty("sessionTicket").GetString()!, doc.RootElement.GetProperty("playerId").GetString()!);
    }

    /// <summary>A server function; with <paramref name="mustSucceed"/> a reply with success false counts as a failure.</summary>
    public async Task<bool> FunctionAsync(string ticket, string name, byte[]? argument, bool mustSucceed)
    {
        // SendAsync completes only once the reply body is buffered, so a caller's timing covers
        // the full response.
        using var response = await http.SendAsync(Request(HttpMethod.Post, "client/functions/" + name, ticket, argument ?? EmptyObject));
        if (!response.IsSuccessStatusCode) return false;
        var bytes = await response.Content.ReadAsByteArrayAsync();
        if (!mustSucceed) return true;
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.GetProperty("result").GetProperty("success").GetBoolean();
    }

    public async Task<bool> GetAsync(string ticket, string path)
    {
        using var response = await http.SendAsync(Request(HttpMethod.Get, path, ticket, null));
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Lets a caller serialise an argument once and send the same bytes repeatedly.
    /// </summary>
    public static byte[] Body(object argument) => JsonSerializer.SerializeToUtf8Bytes(argument);

    private static HttpRequestMessage Request(HttpMethod method, string path, string? ticket, byte[]? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        // The array is wrapped, not copied, so it must stay unchanged while a request is using it.
        if (body != null) request.Content = new ByteArrayContent(body) { Headers = { ContentType = Json } };
        return request;
    }
}
