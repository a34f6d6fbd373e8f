using System.Security.Cryptography;
using System.Text;

namespace Halvex.Server.Operator;

/// <summary>
/// The operator's sign-in: the key is compared in constant time, and a signed-in browser holds a
/// cookie with an expiry and a random id, signed with a key derived from the operator key (nothing is
/// stored server-side, and changing the key signs everyone out). Forms carry a token derived from the
/// session, so another site cannot post them.
/// </summary>
public sealed class OperatorSession(string operatorKey, TimeProvider clock)
{
    public const string CookieName = "halvex_operator";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    readonly byte[] _signingKey = HMACSHA256.HashData(Encoding.UTF8.GetBytes(operatorKey), "halvex operator session"u8.ToArray());
    readonly byte[] _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(operatorKey));

    public bool IsKey(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _keyHash);

    public string Issue()
    {
        var payload = clock.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        return payload + "." + Sign(payload);
    }

    /// <summary>The session id of a valid, unexpired cookie, or null.</summary>
    public string? Validate(string? cookie)
    {
        if (cookie is null) return null;
        var parts = cookie.Split('.');
        if (parts.Length != 3) return null;
        var payload = parts[0] + "." + parts[1];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(payload)), Encoding.ASCII.GetBytes(parts[2]))) return null;
        if (!long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var expires)
            || expires <= clock.GetUtcNow().ToUnixTimeSeconds()) return null;
        return parts[1];
    }

    public string FormToken(string sessionId) => Sign("form." + sessionId);

    public bool IsFormToken(string sessionId, string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(FormToken(sessionId)), Encoding.ASCII.GetBytes(token));

    string Sign(string payload) => Convert.ToHexString(HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes(payload)));
}
