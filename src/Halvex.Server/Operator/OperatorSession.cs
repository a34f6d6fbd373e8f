using System.Security.Cryptography;
using System.Text;
using Halvex.Server.Storage;

namespace Halvex.Server.Operator;

/// <summary>
/// The operator's sign-in: the key is compared in constant time, and a signed-in browser holds a cookie
/// with a random session id. The server keeps the session (keyed by a hash of the id under a key derived
/// from the operator key, so changing the key signs everyone out), so signing out ends it for every copy
/// of the cookie, and every server on the same database sees it. Forms carry a token derived from the
/// session, so another site cannot post them.
/// </summary>
public sealed class OperatorSession(string operatorKey, TimeProvider clock, IStoreDatabase db)
{
    public const string CookieName = "halvex_operator";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    readonly byte[] _signingKey = HMACSHA256.HashData(Encoding.UTF8.GetBytes(operatorKey), "halvex operator session"u8.ToArray());
    readonly byte[] _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(operatorKey));

    public bool IsKey(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _keyHash);

    /// <summary>Opens a session and returns the cookie value that names it.</summary>
    public async Task<string> IssueAsync(CancellationToken ct = default)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        await db.WriteAsync(async (w, token) =>
        {
            await w.ExecAsync("DELETE FROM operator_sessions WHERE expires_at <= @now", token, ("@now", now.ToUnixTimeMilliseconds()));
            return await w.ExecAsync("INSERT INTO operator_sessions (session_hash, created_at, expires_at) VALUES (@h, @c, @e)", token,
                ("@h", Sign("session." + id)), ("@c", now.ToUnixTimeMilliseconds()), ("@e", (now + Lifetime).ToUnixTimeMilliseconds()));
        }, ct);
        return id;
    }

    /// <summary>The session id of a cookie naming a live session, or null.</summary>
    public async Task<string?> ValidateAsync(string? cookie, CancellationToken ct = default)
    {
        if (cookie is not { Length: 64 } || !cookie.All(char.IsAsciiHexDigitUpper)) return null;
        var live = Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM operator_sessions WHERE session_hash = @h AND expires_at > @now", token,
            ("@h", Sign("session." + cookie)), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds())), ct));
        return live == 1 ? cookie : null;
    }

    /// <summary>Ends the session: the cookie, and any copy of it, stops working.</summary>
    public Task EndAsync(string sessionId, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.ExecAsync("DELETE FROM operator_sessions WHERE session_hash = @h", token, ("@h", Sign("session." + sessionId))), ct);

    public string FormToken(string sessionId) => Sign("form." + sessionId);

    public bool IsFormToken(string sessionId, string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(FormToken(sessionId)), Encoding.ASCII.GetBytes(token));

    string Sign(string payload) => Convert.ToHexString(HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes(payload)));
}
