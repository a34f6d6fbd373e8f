/*
 * Takes the ad network's signed reward callbacks and files each one as a confirmed advert, without
 * crediting anything itself. ReceiveAsync checks size, fields, signature and clock in that order,
 * and only a callback that passes them all reaches AdRewardStore.RecordAsync, which keeps one row
 * per reward id. The player uses that row up later, through claimAdReward or a wheel claim.
 */
using System.Text.RegularExpressions;
using Halvex.AdRewards;
using Halvex.Server.Accounts;
using Halvex.Server.Functions;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Credits;

/// <summary>The body of a reward callback as the ad network posts it.</summary>
public sealed record AdRewardCallbackBody(string? RewardId, string? UserId, string? AdUnitId, int Slot, long Amount, long Timestamp, string? Signature);

public sealed record AdRewardCallbackReply(string RewardId, string Status);

/// <summary>
/// "POST /ads/rewards": the ad network's server-side confirmation that a player watched a rewarded
/// advert through. No ticket: the network proves itself with the HMAC signature over the fields.
/// </summary>
public static partial class AdRewardEndpoints
{
    const int MaxBodyBytes = 4 * 1024;

    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex RewardIdForm();

    public static IEndpointRouteBuilder MapAdRewards(this IEndpointRouteBuilder app)
    {
        app.MapPost("/ads/rewards", ReceiveAsync);
        return app;
    }

    static async Task<Results<Ok<AdRewardCallbackReply>, JsonHttpResult<ApiError>>> ReceiveAsync(
        HttpContext http, AdRewardStore store, AdRewardSettings settings, TimeProvider clock, CancellationToken ct)
    {
        if (http.Request.ContentLength > MaxBodyBytes) return ApiError.BadRequest($"A reward callback may have at most {MaxBodyBytes} bytes.");
        var (body, problem) = await RequestJson.ReadAsync<AdRewardCallbackBody>(http.Request, ct);
        if (body is null) return ApiError.BadRequest(problem!);
        if (body.RewardId is not { } rewardId || !RewardIdForm().IsMatch(rewardId)) return Invalid("rewardId must be 8 to 64 letters, digits, '-' or '_'");
        if (body.UserId is not { Length: > 0 and <= 64 } userId) return Invalid("userId must be 1 to 64 characters");
        if (body.AdUnitId is not { Length: > 0 and <= 64 } unit) return Invalid("adUnitId must be 1 to 64 characters");
        if (body.Slot is < 0 or > 99 || body.Amount is < 0 or > 1_000_000) return Invalid("slot or amount out of range");
        // The signature covers these six values as received, so order and content must match what
        // the network signed. Checking it before the clock and the store means an unsigned caller
        // learns nothing about which players exist.
        var canonical = AdRewardSignature.Canonical(rewardId, userId, unit, body.Slot, body.Amount, body.Timestamp);
        if (!AdRewardSignature.Verify(settings.SigningKey, canonical, body.Signature ?? ""))
            return ApiError.Of(401, "BadSignature", "The callback's signature does not match its fields.");
        // FromUnixTimeSeconds throws outside its range, so the timestamp is clamped first;
        // 253402300799 is the last second of the year 9999. A timestamp of -5 becomes 0, which is
        // 1970, and is then refused as stale under the default ten minutes. Duration drops the
        // sign, so early and late callbacks are held to the same limit.
        var skew = (clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(body.Timestamp, 0, 253402300799))).Duration();
        if (skew > settings.MaxClockSkew) return ApiError.Of(400, "StaleCallback", "The callback's timestamp is too far from the server's clock.");
        // A repeated reward id is answered with 200 like a new one, so a network that sends again
        // after a lost reply sees success.
        return await store.RecordAsync(new AdRewardCallback(rewardId, userId, unit, body.Slot, body.Amount, body.Timestamp), ct) switch
        {
            AdRewardRecord.Recorded => TypedResults.Ok(new AdRewardCallbackReply(rewardId, "recorded")),
            AdRewardRecord.Duplicate => TypedResults.Ok(new AdRewardCallbackReply(rewardId, "duplicate")),
            _ => ApiError.Of(404, "UnknownPlayer", "There is no player with that userId."),
        };
    }

    static JsonHttpResult<ApiError> Invalid(string message) => ApiError.Of(400, "InvalidCallback", message);
}
