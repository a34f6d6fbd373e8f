using Halvex.Server.Ledger;
using Halvex.Server.Storage;
using Halvex.Server.Wallet;

namespace Halvex.Server.Payments;

public sealed record QueuedPayout(long PayoutId, string PlayerId, string PayUserId, string Gamertag, long Amount, long Day);

public sealed record PayoutRow(long PayoutId, string PlayerId, string Gamertag, long Amount, string Status, DateTimeOffset At, DateTimeOffset? SettledAt, string? Failure, long Attempts);

/// <summary>
/// The withdrawals booked by "withdraw", waiting to be sent. A worker claims rows (skipping those another
/// server holds), sends each with its payout id as the payment's reference so a repeated send pays once,
/// and settles it: "sent" when the payment service confirms, "failed" with the sats and the day's
/// counted amounts given back when it refuses for good.
/// </summary>
public sealed class PayoutOutbox(IStoreDatabase db, TimeProvider clock, LedgerBook ledger)
{
    public const string RefundKind = "withdrawRefund";

    public static string Reference(long payoutId) => "payout-" + payoutId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<List<QueuedPayout>> ClaimAsync(int max, TimeSpan reclaimAfter, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.QueryAsync(
            $"""
            UPDATE payouts SET status = @sending, claimed_at = @now, attempts = attempts + 1
            WHERE payout_id IN (
                SELECT payout_id FROM payouts
                WHERE status = @queued OR (status = @sending AND claimed_at < @stale)
                ORDER BY payout_id LIMIT @max{db.Dialect.LockRowsSkipLocked})
            RETURNING payout_id, player_id, pay_user_id, pay_gamertag, amount, day
            """, r => new QueuedPayout(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)), token,
            ("@sending", PayoutStatus.Sending), ("@queued", PayoutStatus.Queued), ("@now", Now),
            ("@stale", Now - (long)reclaimAfter.TotalMilliseconds), ("@max", (long)max)), ct);

    /// <summary>The payment service confirmed the payment.</summary>
    public Task<bool> MarkSentAsync(long payoutId, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) => await w.ExecAsync(
            "UPDATE payouts SET status = @sent, settled_at = @now, failure = NULL WHERE payout_id = @id AND status = @sending", token,
            ("@sent", PayoutStatus.Sent), ("@now", Now), ("@id", payoutId), ("@sending", PayoutStatus.Sending)) == 1, ct);

    /// <summary>Not sent this time (service unreachable): back in the queue for the next round.</summary>
    public Task<bool> ReleaseAsync(long payoutId, string why, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) => await w.ExecAsync(
            "UPDATE payouts SET status = @queued, failure = @why WHERE payout_id = @id AND status = @sending", token,
            ("@queued", PayoutStatus.Queued), ("@why", why), ("@id", payoutId), ("@sending", PayoutStatus.Sending)) == 1, ct);

    /// <summary>Refused for good: failed, the sats back on the balance and off the day's withdrawn totals.</summary>
    public Task<bool> FailAsync(QueuedPayout payout, string why, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var moved = await w.ExecAsync(
                "UPDATE payouts SET status = @failed, settled_at = @now, failure = @why WHERE payout_id = @id AND status = @sending", token,
                ("@failed", PayoutStatus.Failed), ("@now", Now), ("@why", why), ("@id", payout.PayoutId), ("@sending", PayoutStatus.Sending));
            if (moved == 0) return false;
            await ledger.CreditAsync(w, payout.PlayerId, Currency.Points, payout.Amount, RefundKind, Reference(payout.PayoutId), token);
            foreach (var owner in new[] { payout.PlayerId, DailyCounters.IdentityKey(payout.PayUserId) })
                await w.ExecAsync(
                    "UPDATE daily_counters SET amount = CASE WHEN amount > @a THEN amount - @a ELSE 0 END WHERE player_id = @p AND day = @d AND counter = @k", token,
                    ("@a", payout.Amount), ("@p", owner), ("@d", payout.Day), ("@k", DailyCounters.Withdraw));
            return true;
        }, ct);

    public Task<List<PayoutRow>> ListAsync(int max, CancellationToken ct = default) =>
        db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT payout_id, player_id, pay_gamertag, amount, status, at, settled_at, failure, attempts FROM payouts ORDER BY payout_id DESC LIMIT @max",
            r => new PayoutRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)),
                r.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)), r.StringOrNull(7), r.GetInt64(8)), token, ("@max", (long)max)), ct);

    /// <summary>Withdrawals booked and not yet settled (queued or being sent): the outbox's depth.</summary>
    public async Task<long> DepthAsync(CancellationToken ct = default) =>
        Convert.ToInt64(await db.ReadAsync((c, token) => c.ScalarAsync(null, "SELECT COUNT(*) FROM payouts WHERE status IN (@queued, @sending)", token,
            ("@queued", PayoutStatus.Queued), ("@sending", PayoutStatus.Sending)), ct));
}
