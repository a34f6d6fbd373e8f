/*
 * Serves GET and PUT on the same path, with IPeerStore holding the JSON text under a key taken
 * from the address. Both handlers first pass the path through TryKey, so the store is not touched
 * for a bad key. PUT then limits the size, checks that the bytes parse as JSON, stores the text
 * and echoes it. Failures come back as a JSON object with one "error" field.
 */
using System.Text;
using System.Text.Json;
using Halvex.Server.Peers.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.Server.Peers.RealtimeDatabase;

/// <summary>
/// Stand-in for the realtime database's REST form: PUT stores a JSON record at /rtdb/&lt;key&gt;.json and
/// echoes it, GET returns it, or "null" when there is none (as such databases answer).
/// </summary>
public static class RealtimeDatabaseEndpoints
{
    public const int MaxBodyBytes = 64 * 1024;
    private const string JsonSuffix = ".json";

    public static IEndpointRouteBuilder MapRealtimeDatabase(this IEndpointRouteBuilder app)
    {
        // The catch-all segment also takes paths with slashes, so these reach TryKey and its rules
        // instead of missing the route.
        app.MapGet("/rtdb/{**path}", GetAsync);
        app.MapPut("/rtdb/{**path}", PutAsync);
        return app;
    }

    private static async Task<IResult> GetAsync(string? path, IPeerStore store, CancellationToken ct)
    {
        if (!TryKey(path, out var key)) return BadKey();
        return Json(await store.GetRecordAsync(key, ct) ?? "null");
    }

    private static async Task<IResult> PutAsync(string? path, HttpRequest request, IPeerStore store, TimeProvider clock, CancellationToken ct)
    {
        if (!TryKey(path, out var key)) return BadKey();
        // Refuses early when the client declares its size. ContentLength is null for a chunked
        // body, the comparison is then false, and the bounded read below does the limiting.
        if (request.ContentLength > MaxBodyBytes) return TooLarge();

        var body = await ReadBoundedAsync(request.Body, ct);
        if (body is null) return TooLarge();
        string json;
        try
        {
            json = Encoding.UTF8.GetString(body);
            // Parsed only as a check: the text is stored as sent, not reformatted. An empty body
            // also throws JsonException and so gets the 400.
            using var _ = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return Error(StatusCodes.Status400BadRequest, "Invalid data; couldn't parse JSON object.");
        }

        await store.PutRecordAsync(key, json, clock.GetUtcNow(), ct);
        return Json(json);
    }

    private static bool TryKey(string? path, out string key)
    {
        // The path "abc.json" gives the key "abc". On false the key may be empty or hold a
        // rejected value, so callers must test the result before using it.
        key = "";
        if (path is null || !path.EndsWith(JsonSuffix, StringComparison.Ordinal)) return false;
        key = path[..^JsonSuffix.Length];
        return DatabaseKey.IsValid(key);
    }

    /// <summary>Reads at most the allowed size; null when the body is larger.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            // Checked before writing, so the buffer never grows past the limit: 61440 bytes held
            // plus 8192 read is 69632, over 65536, and gives null. A body of exactly 65536 bytes
            // passes.
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static IResult Json(string json) => Results.Text(json, "application/json; charset=utf-8");

    private static IResult BadKey() => Error(StatusCodes.Status400BadRequest,
        $"Invalid path: use /rtdb/<key>.json with a key of at most {DatabaseKey.MaxLength} letters, digits, '-', '_' or '.'.");

    private static IResult TooLarge() => Error(StatusCodes.Status413PayloadTooLarge, $"Data is larger than {MaxBodyBytes} bytes.");

    private static IResult Error(int status, string message) =>
        Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: status);
}
