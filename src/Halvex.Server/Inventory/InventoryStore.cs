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
    /// Grants the badge and the referral reward once per player. The referrals row (keyed by the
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
                if (rewardSats > 0)
                    await ledger.CreditAsync(w, playerId, Currency.Points, rewardSats, "referral", referrer[0].Id, token);
                return new ReferralOutcome(ReferralStatus.Granted, [item]);
            }, ct);
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            return new(ReferralStatus.AlreadyRedeemed, []);
        }
    }
}
