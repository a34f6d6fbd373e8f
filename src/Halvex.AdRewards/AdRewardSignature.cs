using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Halvex.AdRewards;

/// <summary>
/// The signature of a rewarded advert's server callback: HMAC-SHA256 over the callback's fields, one
/// per line in a fixed order, as lowercase hex. The ad network signs, the game's backend checks, both
/// with this one class.
/// </summary>
public static class AdRewardSignature
{
    /// <summary>The key of development runs, held by the advert stand-in and a development backend alike (a production backend refuses it).</summary>
    public const string DevelopmentKey = "halvex-development-ad-reward-key";

    public static string Canonical(string rewardId, string userId, string adUnitId, int slot, long amount, long timestamp) =>
        string.Join('\n', rewardId, userId, adUnitId, slot.ToString(CultureInfo.InvariantCulture),
            amount.ToString(CultureInfo.InvariantCulture), timestamp.ToString(CultureInfo.InvariantCulture));

    public static string Sign(string key, string canonical) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(canonical)));

    /// <summary>Compares in fixed time so a forger learns nothing from how long a refusal takes.</summary>
    public static bool Verify(string key, string canonical, string signature)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(key, canonical));
        var given = Encoding.ASCII.GetBytes(signature ?? "");
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
