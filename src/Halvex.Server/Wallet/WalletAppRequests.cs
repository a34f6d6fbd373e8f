using System.Security.Cryptography;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;

namespace Halvex.Server.Wallet;

public enum WalletRequestStatus { Opened, NotLinked, NotEnoughBalance, DailyLimitReached, AlreadyOpen }

public sealed record WalletRequestOutcome(WalletRequestStatus Status, string? RequestId = null, long LeftToday = 0);

public enum WalletSettleOutcome { Settled, UnknownRequest, NotOpen }

/// <summary>
/// Withdrawals through the companion wallet app, booked on the server before the wallet opens: the
/// amount and currency are fixed and taken from the balance (sats also count against today's withdraw
/// limit of the account and its identity) when the request is made; the wallet's answer then names
/// the request. A success settles it; a failure gives the amount back. One request may be open at a
/// time per account (a unique index decides between two taps).
/// </summary>
public sealed class WalletAppRequests(IStoreDatabase db, TimeProvider clock, LedgerBook ledger, DailyCounters counters)
{
    public const string Sats = "SATS", Drava = "DRV";
    public const string Open = "open", Booked = "booked", Cancelled = "cancelled";

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary><paramref name="units"/> in ledger units: sats, or thousandths of a Drava.</summary>
    public async Task<WalletRequestOutcome> OpenAsync(string playerId, string currency, long units, long dailyLimit, TimeSpan? answerTimeout = null, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(units);
        var ledgerCurrency = currency == Sats ? Currency.Points : Currency.Drava;
        try
        {
            return await db.WriteAsync(async (w, token) =>
            {
                var link = await w.QueryAsync("SELECT pay_user_id FROM accounts WHERE player_id = @p" + db.Dialect.LockRows, r => r.StringOrNull(0), token, ("@p", playerId));
                if (link is not [{ } identity]) return new WalletRequestOutcome(WalletRequestStatus.NotLinked);
                if (answerTimeout is { } timeout) await GiveBackUnansweredAsync(w, playerId, Now - (long)timeout.TotalMilliseconds, token);
                if (Sql.AsLong(await w.ScalarAsync("SELECT COUNT(*) FROM wallet_requests WHERE player_id = @p AND status = @o", token, ("@p", playerId), ("@o", Open))) > 0)
                    return new WalletRequestOutcome(WalletRequestStatus.AlreadyOpen);
                var requestId = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
                if (!await ledger.TryDebitAsync(w, playerId, ledgerCurrency, units, "walletApp", requestId, token))
                    return new WalletRequestOutcome(WalletRequestStatus.NotEnoughBalance);
                if (currency == Sats
                    && (!await counters.TryCountAsync(w, playerId, DailyCounters.Withdraw, units, dailyLimit, token)
                        || !await counters.TryCountAsync(w, DailyCounters.IdentityKey(identity), DailyCounters.Withdraw, units, dailyLimit, token)))
                {
                    w.Abandon();
                    var used = Math.Max(await counters.ReadAsync(w, playerId, DailyCounters.Withdraw, token),
                        await counters.ReadAsync(w, DailyCounters.IdentityKey(identity), DailyCounters.Withdraw, token));
                    return new WalletRequestOutcome(WalletRequestStatus.DailyLimitReached, LeftToday: Math.Max(0, dailyLimit - used));
                }
                await w.ExecAsync(
                    "INSERT INTO wallet_requests (request_id, player_id, currency, amount, day, pay_user_id, status, at) VALUES (@r, @p, @c, @a, @d, @u, @o, @t)", token,
                    ("@r", requestId), ("@p", playerId), ("@c", currency), ("@a", units), ("@d", counters.Today), ("@u", identity), ("@o", Open), ("@t", Now));
                return new WalletRequestOutcome(WalletRequestStatus.Opened, requestId);
            }, ct);
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            return new WalletRequestOutcome(WalletRequestStatus.AlreadyOpen);
        }
    }

    /// <summary>Requests of the player still open since before <paramref name="before"/> are given back, as a failed answer would.</summary>
    async Task GiveBackUnansweredAsync(WriteScope w, string playerId, long before, CancellationToken ct)
    {
        var stale = await w.QueryAsync("SELECT request_id FROM wallet_requests WHERE player_id = @p AND status = @o AND at < @b",
            r => r.GetString(0), ct, ("@p", playerId), ("@o", Open), ("@b", before));
        foreach (var requestId in stale) await SettleInScopeAsync(w, playerId, requestId, false, "The wallet never answered.", ct);
    }

    /// <summary>The wallet's answer: success books the request for good, failure gives the amount (and the day's limit) back.</summary>
    public Task<WalletSettleOutcome> SettleAsync(string playerId, string requestId, bool succeeded, string answer, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => SettleInScopeAsync(w, playerId, requestId, succeeded, answer, token), ct);

    async Task<WalletSettleOutcome> SettleInScopeAsync(WriteScope w, string playerId, string requestId, bool succeeded, string answer, CancellationToken token)
    {
        var moved = await w.QueryAsync(
            "UPDATE wallet_requests SET status = @to, settled_at = @t, answer = @ans WHERE request_id = @r AND player_id = @p AND status = @o RETURNING currency, amount, day, pay_user_id",
            r => (Currency: r.GetString(0), Units: r.GetInt64(1), Day: r.GetInt64(2), Identity: r.GetString(3)), token,
            ("@to", succeeded ? Booked : Cancelled), ("@t", Now), ("@ans", answer), ("@r", requestId), ("@p", playerId), ("@o", Open));
        if (moved.Count == 0)
        {
            var known = Sql.AsLong(await w.ScalarAsync("SELECT COUNT(*) FROM wallet_requests WHERE request_id = @r AND player_id = @p", token, ("@r", requestId), ("@p", playerId)));
            return known > 0 ? WalletSettleOutcome.NotOpen : WalletSettleOutcome.UnknownRequest;
        }
        if (succeeded) return WalletSettleOutcome.Settled;
        var (currency, units, day, identity) = moved[0];
        await ledger.CreditAsync(w, playerId, currency == Sats ? Currency.Points : Currency.Drava, units, "walletAppRefund", requestId, token);
        if (currency == Sats)
            foreach (var owner in new[] { playerId, DailyCounters.IdentityKey(identity) })
                await w.ExecAsync("UPDATE daily_counters SET amount = amount - @a WHERE player_id = @o AND day = @d AND counter = @k AND amount >= @a", token,
                    ("@a", units), ("@o", owner), ("@d", day), ("@k", DailyCounters.Withdraw));
        return WalletSettleOutcome.Settled;
    }
}
