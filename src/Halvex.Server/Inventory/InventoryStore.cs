using System.Security.Cryptography;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;

namespace Halvex.Server.Inventory;

public sealed record InventoryItem(string ItemId, string ItemInstanceId, string DisplayName, string? Annotation, DateTimeOffset Granted);

public enum ReferralStatus { Granted, OwnCode, UnknownCode, AlreadyRedeemed }

public sealed record ReferralOutcome(ReferralStatus Status, IReadOnlyList<InventoryItem> Granted);

/// <summary>The player's items and the referral redeem that grants the badge.</summary>
public sealed class InventoryStore(IStoreDatabase db, TimeProvider clock, LedgerBook ledger)
{
    public const string ReferralBadge = "referralBadge";

    public Task<List<InventoryItem>> GetAsync(string playerId, CancellationToken ct = default) =>
        db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT item_id, item_instance_id, display_name, annotation, granted_at FROM inventory_items WHERE player_id = @p ORDER BY granted_at, item_instance_id",
            r => new InventoryItem(r.GetString(0), r.GetString(1), r.GetString(2), r.StringOrNull(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))),
            token, ("@p", playerId)), ct);

    public const string ReversalKind = "referralReversal";

    /// <summary>
    /// The referral reward is paid once per payment-service identity (new accounts are free, people are
    /// not). An account without an identity is paid at once, as the game expects; its sats cannot leave
    /// before it links one. When it links an identity whose reward went to another account already, the
    /// reward is taken back (as far as the balance allows); an account that was linked to such an identity
    /// when it redeemed was never paid, and is paid if it later moves to an identity without a reward.
    /// Returns the change to the balance: +reward, -taken back, or 0.
    /// </summary>
    public Task<long> SettleReferralRewardOnLinkAsync(string playerId, long rewardSats, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var referral = await w.QueryAsync(
                "SELECT r.referrer_id, r.reward_paid_at, a.pay_user_id FROM referrals r JOIN accounts a ON a.player_id = r.redeemer_id WHERE r.redeemer_id = @p",
                r => (Referrer: r.GetString(0), Paid: !r.IsDBNull(1), Identity: r.StringOrNull(2)), token, ("@p", playerId));
            if (referral is not [{ Identity: { } identity } due]) return 0L;
            if (!due.Paid) return await PayReferralRewardInScopeAsync(w, playerId, rewardSats, token) ? rewardSats : 0L;
            if (Sql.AsLong(await w.ScalarAsync("SELECT COUNT(*) FROM referral_rewards WHERE player_id = @p", token, ("@p", playerId))) > 0) return 0L;
            if (await ClaimIdentityAsync(w, identity, playerId, token)) return 0L;
            var paid = Sql.AsLong(await w.ScalarAsync(
                "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND currency = @c AND kind IN ('referral', @rev)", token,
                ("@p", playerId), ("@c", Currency.Points), ("@rev", ReversalKind)));
            var balance = Sql.AsLong(await w.ScalarAsync("SELECT pt FROM accounts WHERE player_id = @p", token, ("@p", playerId)));
            var back = Math.Min(paid, balance);
            if (back <= 0) return 0L;
            await ledger.TryDebitAsync(w, playerId, Currency.Points, back, ReversalKind, identity, token);
            return -back;
        }, ct);

    /// <summary>Marks the identity's one referral reward as this player's; false when another account has it.</summary>
    async Task<bool> ClaimIdentityAsync(WriteScope w, string identity, string playerId, CancellationToken ct) =>
        await w.ExecAsync("INSERT INTO referral_rewards (pay_user_id, player_id, at) VALUES (@u, @p, @t) ON CONFLICT (pay_user_id) DO NOTHING", ct,
            ("@u", identity), ("@p", playerId), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())) == 1;

    /// <summary>Pays the reward of the player's unpaid referral: at once without an identity, else once for the identity.</summary>
    async Task<bool> PayReferralRewardInScopeAsync(WriteScope w, string playerId, long rewardSats, CancellationToken ct)
    {
        if (rewardSats <= 0) return false;
        var due = await w.QueryAsync(
            "SELECT r.referrer_id, a.pay_user_id FROM referrals r JOIN accounts a ON a.player_id = r.redeemer_id WHERE r.redeemer_id = @p AND r.reward_paid_at IS NULL",
            r => (Referrer: r.GetString(0), Identity: r.StringOrNull(1)), ct, ("@p", playerId));
        if (due is not [var referral]) return false;
        if (referral.Identity is { } identity && !await ClaimIdentityAsync(w, identity, playerId, ct)) return false;
        await w.ExecAsync("UPDATE referrals SET reward_paid_at = @t WHERE redeemer_id = @p", ct,
            ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@p", playerId));
        await ledger.CreditAsync(w, playerId, Currency.Points, rewardSats, "referral", referral.Referrer, ct);
        return true;
    }

    /// <summary>
    /// Grants the badge once per player, and the referral reward once per payment identity. The referrals row (keyed by the
    /// redeemer) makes a second redeem fail even when two arrive at once.
    /// </summary>
    public async Task<ReferralOutcome> RedeemReferralAsync(string playerId, string referralCode, long rewardSats, CancellationToken ct = default)
    {
        if (string.Equals(referralCode, playerId, StringComparison.OrdinalIgnoreCase)) return new(ReferralStatus.OwnCode, []);
        try
        {
            return await db.WriteAsync(async (w, token) =>
            {
                var referrer = await w.QueryAsync("SELECT player_id, display_name FROM accounts WHERE player_id = @p",
                    r => (Id: r.GetString(0), Name: r.StringOrNull(1)), token, ("@p", referralCode.ToUpperInvariant()));
                if (referrer.Count == 0) return new ReferralOutcome(ReferralStatus.UnknownCode, []);
                var now = clock.GetUtcNow();
                await w.ExecAsync("INSERT INTO referrals (redeemer_id, referrer_id, at) VALUES (@p, @r, @t)", token,
                    ("@p", playerId), ("@r", referrer[0].Id), ("@t", now.ToUnixTimeMilliseconds()));
                var item = new InventoryItem(ReferralBadge, Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), "Referral Badge",
                    "Referred by " + (referrer[0].Name ?? referrer[0].Id), DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds()));
                await w.ExecAsync(
                    "INSERT INTO inventory_items (item_instance_id, player_id, item_id, display_name, annotation, granted_at) VALUES (@i, @p, @id, @n, @a, @t)", token,
                    ("@i", item.ItemInstanceId), ("@p", playerId), ("@id", item.ItemId), ("@n", item.DisplayName), ("@a", item.Annotation),
                    ("@t", now.ToUnixTimeMilliseconds()));
                await PayReferralRewardInScopeAsync(w, playerId, rewardSats, token);
                return new ReferralOutcome(ReferralStatus.Granted, [item]);
            }, ct);
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            return new(ReferralStatus.AlreadyRedeemed, []);
        }
    }
}
