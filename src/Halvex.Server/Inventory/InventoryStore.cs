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

    /// <summary>
    /// Pays a redeemed referral's reward once per payment-service identity: an account without one
    /// gets it when it links one that has not had a referral reward yet (new accounts are free, people
    /// are not). True when it was paid now.
    /// </summary>
    public Task<bool> PayDeferredReferralRewardAsync(string playerId, long rewardSats, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => PayReferralRewardInScopeAsync(w, playerId, rewardSats, token), ct);

    async Task<bool> PayReferralRewardInScopeAsync(WriteScope w, string playerId, long rewardSats, CancellationToken ct)
    {
        if (rewardSats <= 0) return false;
        var due = await w.QueryAsync(
            "SELECT r.referrer_id, a.pay_user_id FROM referrals r JOIN accounts a ON a.player_id = r.redeemer_id WHERE r.redeemer_id = @p AND r.reward_paid_at IS NULL",
            r => (Referrer: r.GetString(0), Identity: r.StringOrNull(1)), ct, ("@p", playerId));
        if (due is not [{ Identity: { } identity } referral]) return false;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (await w.ExecAsync("INSERT INTO referral_rewards (pay_user_id, player_id, at) VALUES (@u, @p, @t) ON CONFLICT (pay_user_id) DO NOTHING", ct,
                ("@u", identity), ("@p", playerId), ("@t", now)) == 0)
            return false;
        await w.ExecAsync("UPDATE referrals SET reward_paid_at = @t WHERE redeemer_id = @p", ct, ("@t", now), ("@p", playerId));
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
