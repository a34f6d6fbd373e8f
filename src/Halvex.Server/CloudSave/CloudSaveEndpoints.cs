/*
 * Gives a signed-in player a read and a sync of their cloud save over HTTP. A sync is checked here
 * first for key count, key form and value length, and one bad item refuses the whole request
 * before the store is touched. CloudSaveStore then applies it and judges the total quota, which
 * depends on what is already stored. Both routes answer with the full set of entries, not just
 * those a request named.
 */
using Halvex.Server.Accounts;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.CloudSave;

public sealed record CloudSaveResponse(IReadOnlyDictionary<string, string> Entries);
/// <summary>
/// A null value in Entries is refused, not read as a removal; keys are dropped through Remove.
/// Either member may be missing and then counts as empty.
/// </summary>
public sealed record CloudSaveSyncRequest(Dictionary<string, string?>? Entries, List<string?>? Remove);

public static class CloudSaveEndpoints
{
    public const int MaxKeyLength = 128;
    /// <summary>
    /// Eight values of this length reach MaxTotalChars exactly (8 * 65,536 = 524,288).
    /// </summary>
    public const int MaxValueLength = 65_536;
    /// <summary>Keys a player may keep in all; also the most one request may name.</summary>
    public const int MaxKeys = 64;
    /// <summary>Characters of all of a player's values together.</summary>
    public const int MaxTotalChars = 512 * 1024;
    /// <summary>Room for a full store in one request, with JSON escaping to spare.</summary>
    public const int MaxBodyBytes = 640 * 1024;
    const int MaxKeysPerRequest = MaxKeys;

    public static IEndpointRouteBuilder MapCloudSave(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/client/cloudsave").RequirePlayer();
        group.MapGet("", GetAsync);
        group.MapPut("", SyncAsync);
        return app;
    }

    static async Task<Ok<CloudSaveResponse>> GetAsync(HttpContext http, GameStore store, CancellationToken ct) =>
        TypedResults.Ok(new CloudSaveResponse(await store.CloudSave.GetAsync(http.PlayerId(), ct)));

    static async Task<Results<Ok<CloudSaveResponse>, JsonHttpResult<ApiError>>> SyncAsync(HttpContext http, GameStore store, CancellationToken ct)
    {
        var (body, problem) = await RequestJson.ReadAsync<CloudSaveSyncRequest>(http.Request, ct);
        if (body is null) return ApiError.BadRequest(problem!);
        var entries = body.Entries ?? [];
        var remove = body.Remove ?? [];
        // Writes and removals share the limit: 40 entries and 25 removals make 65 and are refused,
        // even where both name the same key.
        if (entries.Count + remove.Count > MaxKeysPerRequest)
            return Invalid($"At most {MaxKeysPerRequest} keys per request.");
        foreach (var (key, value) in entries)
        {
            if (KeyProblem(key) is { } why) return Invalid(why);
            if (value is null || value.Length > MaxValueLength) return Invalid($"The value of \"{key}\" must be a string of at most {MaxValueLength} characters.");
        }
        foreach (var key in remove)
            if (KeyProblem(key) is { } why) return Invalid(why);
        // The null-forgiving marks hold because the loops above have already refused null values
        // and null keys.
        if (!await store.CloudSave.SyncAsync(http.PlayerId(), entries.ToDictionary(e => e.Key, e => e.Value!), remove.Select(k => k!).ToList(), MaxKeys, MaxTotalChars, ct))
            return ApiError.Of(413, "CloudSaveQuota",
                $"The cloud save may hold at most {MaxKeys} keys and {MaxTotalChars} characters of values; nothing of this request was stored.");
        return TypedResults.Ok(new CloudSaveResponse(await store.CloudSave.GetAsync(http.PlayerId(), ct)));
    }

    /// <summary>
    /// Gives null for a usable key, else the message: 128 characters pass, 129 do not.
    /// </summary>
    static string? KeyProblem(string? key) =>
        string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key.Any(char.IsControl)
            ? $"Keys must be 1 to {MaxKeyLength} characters without control characters." : null;

    static JsonHttpResult<ApiError> Invalid(string message) => ApiError.Of(400, "InvalidCloudSave", message);
}
