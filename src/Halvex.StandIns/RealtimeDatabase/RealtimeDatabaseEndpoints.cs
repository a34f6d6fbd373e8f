using System.Text;
using System.Text.Json;
using Halvex.StandIns.Players;
using Halvex.StandIns.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Halvex.StandIns.RealtimeDatabase;

/// <summary>
/// Stand-in for the realtime database's REST form: PUT stores a JSON record at /rtdb/&lt;key&gt;.json and
/// echoes it, GET returns it, or "null" when there is none (as such databases answer). Both need the
/// player's backend ticket: the key is the gamer tag of the caller's linked payment account, and a
/// record is read and replaced only by the player who first wrote it.
/// </summary>
public static class RealtimeDatabaseEndpoints
{
    public const int MaxBodyBytes = 4 * 1024;
    private const string JsonSuffix = ".json";

    /// <summary>Records one player may own (a player re-linked to another gamer tag keeps the old one).</summary>
    public const int MaxRecordsPerPlayer = 4;

    public static IEndpointRouteBuilder MapRealtimeDatabase(this IEndpointRouteBuilder app)
    {
        app.MapGet("/rtdb/{**path}", GetAsync);
        app.MapPut("/rtdb/{**path}", PutAsync);
        return app;
    }

    private static async Task<IResult> GetAsync(string? path, HttpContext http, IPeerStore store, CancellationToken ct)
    {
        if (await PlayerAuth.PlayerAsync(http) is not { PlayerId: var playerId }) return Unauthorized(http);
        if (!TryKey(path, out var key)) return BadKey();
        var record = await store.GetRecordAsync(key, ct);
        if (record is { Owner: var owner } && owner != playerId) return NotYours();
        return Json(record?.Json ?? "null");
    }

    /// <summary>A player writes only the record of the gamer tag their account is linked to.</summary>
    private static async Task<IResult> PutAsync(string? path, HttpContext http, IPeerStore store, TimeProvider clock, CancellationToken ct)
    {
        var request = http.Request;
        if (await PlayerAuth.PlayerAsync(http) is not { PlayerId: var playerId } player) return Unauthorized(http);
        if (!TryKey(path, out var key)) return BadKey();
        if (request.ContentLength > MaxBodyBytes) return TooLarge();
        if (player.PaymentGamertag is not { } tag || !string.Equals(tag, key, StringComparison.OrdinalIgnoreCase)) return NotYours();

        if (await ReadBoundedAsync(http, ct) is not { } body) return TooLarge();
        string json;
        try
        {
            json = Encoding.UTF8.GetString(body);
            using var _ = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return Error(StatusCodes.Status400BadRequest, "Invalid data; couldn't parse JSON object.");
        }

        return await store.PutRecordAsync(playerId, key, json, MaxRecordsPerPlayer, clock.GetUtcNow(), ct) switch
        {
            RecordWrite.Stored => Json(json),
            RecordWrite.OwnedByAnother => NotYours(),
            _ => Error(StatusCodes.Status413PayloadTooLarge, $"A player may keep at most {MaxRecordsPerPlayer} records."),
        };
    }

    /// <summary>The body, or null past <see cref="MaxBodyBytes"/> (a chunked body is cut off by the server there).</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContext http, CancellationToken ct)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBodyBytes;
        using var buffer = new MemoryStream();
        try
        {
            await http.Request.Body.CopyToAsync(buffer, ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.Length > MaxBodyBytes ? null : buffer.ToArray();
    }

    private static IResult Unauthorized(HttpContext http)
    {
        PlayerAuth.Challenge(http);
        return Error(StatusCodes.Status401Unauthorized, "Permission denied: a valid session ticket is required (Authorization: Bearer <ticket>).");
    }

    private static IResult NotYours() => Error(StatusCodes.Status403Forbidden, "Permission denied: this record belongs to another player.");

    private static bool TryKey(string? path, out string key)
    {
        key = "";
        if (path is null || !path.EndsWith(JsonSuffix, StringComparison.Ordinal)) return false;
        key = path[..^JsonSuffix.Length];
        return DatabaseKey.IsValid(key);
    }

    private static IResult Json(string json) => Results.Text(json, "application/json; charset=utf-8");

    private static IResult BadKey() => Error(StatusCodes.Status400BadRequest,
        $"Invalid path: use /rtdb/<key>.json with a key of at most {DatabaseKey.MaxLength} letters, digits, '-', '_' or '.'.");

    private static IResult TooLarge() => Error(StatusCodes.Status413PayloadTooLarge, $"Data is larger than {MaxBodyBytes} bytes.");

    private static IResult Error(int status, string message) =>
        Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: status);
}
