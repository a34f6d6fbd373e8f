using System.Net.Http.Json;
using System.Security.Cryptography;
using Halvex.AdRewards;
using Halvex.Engine;

namespace Halvex.Platform.Ads;

/// <summary>
/// The network's server-to-server confirmation of a rewarded advert watched through, as real ad
/// networks send it: a POST to the game's backend with a unique reward id, the player's id, the unit,
/// the slot and amount and a timestamp, signed with HMAC-SHA256 under a key the network and the backend
/// share. The game then uses the reward id with its backend; a reward the backend never heard of grants nothing.
/// </summary>
public sealed class AdRewardCallbacks(Uri address, string signingKey, HttpClient? http = null)
{
    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Uri Address { get; } = address;

    public static string NewRewardId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Sends the signed callback; true when the backend recorded it (or had it already).</summary>
    public async Task<bool> SendAsync(string rewardId, string userId, string adUnitId, int slot, long amount)
    {
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var signature = AdRewardSignature.Sign(signingKey, AdRewardSignature.Canonical(rewardId, userId, adUnitId, slot, amount, timestamp));
        try
        {
            using var reply = await (http ?? SharedHttp).PostAsJsonAsync(Address,
                new { rewardId, userId, adUnitId, slot, amount, timestamp, signature }).ConfigureAwait(false);
            if (reply.IsSuccessStatusCode) return true;
            Debug.LogWarning("The reward callback was refused: HTTP " + (int)reply.StatusCode);
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Debug.LogWarning("The reward callback could not be sent: " + e.Message);
            return false;
        }
    }
}
