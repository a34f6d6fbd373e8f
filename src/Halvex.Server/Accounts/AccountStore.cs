using System.Security.Cryptography;
using Halvex.Server.Storage;

namespace Halvex.Server.Accounts;

/// <summary>
/// SessionTicket is the plain ticket, which cannot be read back later because only its hash is
/// stored. RedeemedToday is the amount of the current UTC day's withdraw counter.
/// </summary>
public sealed record LoginOutcome(string PlayerId, bool NewlyCreated, string SessionTicket, long Points, long RedeemedToday);

/// <summary>
/// The members with defaults are for callers inside the server; the account endpoint does not copy
/// them into its response.
/// </summary>
public sealed record AccountInfo(string PlayerId, string CustomId, string? DisplayName, DateTimeOffset Created, bool PaymentServiceLinked,
    string? PaymentGamertag = null, string? PaymentUserId = null, long Points = 0, long DravaUnits = 0);

public enum DisplayNameOutcome { Set, Taken }

/// <summary>Accounts, their session tickets and display names.</summary>
public sealed class AccountStore(IStoreDatabase db, TimeProvider clock)
{
    /// <summary>
    /// Finds or creates the account of <paramref name="customId"/> and opens a session. Null when the
    /// account does not exist and creation was not asked for.
    /// </summary>
    public Task<LoginOutcome?> LoginAsync(string customId, bool createAccount, TimeSpan ticketLifetime, CancellationToken ct = default) =>
        LoginAsync(customId, createAccount, ticketLifetime, revokeOlderTickets: false, ct);

    /// <summary>
    /// As above; with <paramref name="revokeOlderTickets"/> every ticket the account held before this
    /// login stops working (a player who lost a device, or a client that wants one live ticket).
    /// </summary>
    public async Task<LoginOutcome?> LoginAsync(string customId, bool createAccount, TimeSpan ticketLifetime, bool revokeOlderTickets, CancellationToken ct = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await db.WriteAsync(async (w, token) =>
                {
                    var now = clock.GetUtcNow();
                    var existing = await w.QueryAsync(
                        "SELECT player_id, pt FROM accounts WHERE custom_id = @c",
                        r => (Id: r.GetString(0), Pt: r.GetInt64(1)), token, ("@c", customId));
                    string playerId;
                    long pt = 0;
                    var created = false;
                    if (existing.Count == 1)
                    {
                        (playerId, pt) = existing[0];
                    }
                    else if (!createAccount)
                    {
                        return null;
                    }
                    else
                    {
                        playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
                        await w.ExecAsync("INSERT INTO accounts (player_id, custom_id, created_at) VALUES (@p, @c, @t)", token,
                            ("@p", playerId), ("@c", customId), ("@t", now.ToUnixTimeMilliseconds()));
                        created = true;
                    }
                    if (revokeOlderTickets)
                        await w.ExecAsync("DELETE FROM sessions WHERE player_id = @p", token, ("@p", playerId));
                    var ticket = SessionTicket.New();
                    await w.ExecAsync("INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
                        ("@h", SessionTicket.Hash(ticket)), ("@p", playerId), ("@c", now.ToUnixTimeMilliseconds()),
                        ("@e", (now + ticketLifetime).ToUnixTimeMilliseconds()));
                    // "SR" is what stops the next withdrawal: the larger of the account's and its payment identity's day.
                    var sr = Sql.AsLong(await w.ScalarAsync(
                        """
                        SELECT COALESCE(MAX(amount), 0) FROM daily_counters WHERE day = @d AND counter = 'withdraw'
                        AND (player_id = @p OR player_id = (SELECT 'pay:' || pay_user_id FROM accounts WHERE player_id = @p))
                        """, token,
                        ("@p", playerId), ("@d", UtcDay.Of(now))));
                    return new LoginOutcome(playerId, created, ticket, pt, sr);
                }, ct);
            }
            catch (Exception e) when (attempt < 3 && db.IsUniqueViolation(e))
            {
                // Another login created the same device's account first: log in to that one.
            }
        }
    }

    /// <summary>The player a ticket belongs to and when it expires, or null when unknown or expired.</summary>
    public async Task<(string PlayerId, DateTimeOffset Expires)?> ResolveTicketAsync(string ticket, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var rows = await db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h AND expires_at > @now",
            r => (r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))), token,
            ("@h", SessionTicket.Hash(ticket)), ("@now", now)), ct);
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>Removes expired sessions; returns how many.</summary>
    public Task<int> PurgeExpiredSessionsAsync(CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.ExecAsync("DELETE FROM sessions WHERE expires_at <= @now", token,
            ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds())), ct);

    public async Task<AccountInfo?> GetAsync(string playerId, CancellationToken ct = default)
    {
        var rows = await db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT player_id, custom_id, display_name, created_at, pay_user_id, pay_gamertag, pt, drava FROM accounts WHERE player_id = @p",
            r => new AccountInfo(r.GetString(0), r.GetString(1), r.StringOrNull(2),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)), !r.IsDBNull(4), r.StringOrNull(5), r.StringOrNull(4), r.GetInt64(6), r.GetInt64(7)),
            token, ("@p", playerId)), ct);
        return rows.Count == 1 ? rows[0] : null;
    }

    public async Task<bool> ExistsAsync(string playerId, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM accounts WHERE player_id = @p", token, ("@p", playerId)), ct)) == 1;

    /// <summary>
    /// Sets the (already normalised) name; the unique index on its case-folded key decides between concurrent claims.
    /// </summary>
    public async Task<DisplayNameOutcome> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default)
    {
        try
        {
            await db.WriteAsync((w, token) => w.ExecAsync(
                "UPDATE accounts SET display_name = @n, display_name_key = @k WHERE player_id = @p", token,
                ("@n", displayName), ("@k", DisplayNameKey(displayName)), ("@p", playerId)), ct);
            return DisplayNameOutcome.Set;
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            return DisplayNameOutcome.Taken;
        }
    }

    public static string DisplayNameKey(string displayName) => DisplayNames.Key(displayName);

    /// <summary>Marks the partner-platform registration once; later calls keep the first date.</summary>
    public Task<int> RegisterOnPartnerPlatformAsync(string playerId, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.ExecAsync(
            "UPDATE accounts SET partner_registered_at = @t WHERE player_id = @p AND partner_registered_at IS NULL", token,
            ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@p", playerId)), ct);

    /// <summary>True once per UTC day: the first call on a day later than the last one seen.</summary>
    public Task<bool> MarkDaySeenAsync(string playerId, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) => await w.ExecAsync(
            "UPDATE accounts SET day_seen = @d WHERE player_id = @p AND day_seen < @d", token,
            ("@d", UtcDay.Today(clock)), ("@p", playerId)) == 1, ct);

    /// <summary>
    /// Links the player to their payment-service account (last sign-in wins). One identity may be linked
    /// to at most <paramref name="maxAccountsPerIdentity"/> accounts: the count per identity moves with a
    /// conditional upsert, so two accounts linking at once cannot both take the last place. False when
    /// the identity is full (nothing changes).
    /// </summary>
    public Task<bool> LinkPaymentAccountAsync(string playerId, string userId, string gamertag, string email, int maxAccountsPerIdentity = int.MaxValue, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var current = await w.QueryAsync("SELECT pay_user_id FROM accounts WHERE player_id = @p" + db.Dialect.LockRows, r => r.StringOrNull(0), token, ("@p", playerId));
            if (current.Count == 0) return false;
            if (current[0] != userId)
            {
                var counted = await w.QueryAsync(
                    """
                    INSERT INTO identity_accounts (pay_user_id, accounts) VALUES (@u, 1)
                    ON CONFLICT (pay_user_id) DO UPDATE SET accounts = identity_accounts.accounts + 1
                    WHERE identity_accounts.accounts + 1 <= @max
                    RETURNING accounts
                    """, r => r.GetInt64(0), token, ("@u", userId), ("@max", (long)maxAccountsPerIdentity));
                if (counted.Count == 0) return false;
                if (current[0] is { } previous)
                    await w.ExecAsync("UPDATE identity_accounts SET accounts = accounts - 1 WHERE pay_user_id = @u AND accounts > 0", token, ("@u", previous));
            }
            await w.ExecAsync(
                "UPDATE accounts SET pay_user_id = @u, pay_gamertag = @g, pay_email = @e, pay_linked_at = @t WHERE player_id = @p", token,
                ("@u", userId), ("@g", gamertag), ("@e", email), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@p", playerId));
            return true;
        }, ct);
}

/// <summary>Session tickets: 256 random bits handed to the client, only their SHA-256 kept.</summary>
public static class SessionTicket
{
    /// <summary>
    /// 32 bytes encode to 43 characters once the padding is gone, well under the 200 that
    /// TicketValidator accepts.
    /// </summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Hashes the ticket's text, not the bytes it encodes, into 64 upper-case hex digits. Changing
    /// the encoding or the case would stop stored sessions from matching.
    /// </summary>
    public static string Hash(string ticket) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    /// <summary>
    /// Swaps the two characters that have a special meaning in URLs and drops the padding; the
    /// ticket is never decoded, so its length need not be recoverable.
    /// </summary>
    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
