using Halvex.Server.Storage;

namespace Halvex.Server.Credits;

/// <summary>A rewarded advert the ad network confirmed to the server (its signed callback).</summary>
public sealed record AdRewardCallback(string RewardId, string PlayerId, string AdUnitId, int Slot, long Amount, long Timestamp);

public enum AdRewardRecord { Recorded, Duplicate, NoAccount }
public enum AdRewardUse { Used, NotConfirmed, AlreadyUsed }

/// <summary>
/// Confirmed rewarded adverts, each usable once: the boost, revive and wheel rewards the game grants
/// are used against one of these ids (a callback sent twice by the network counts once).
/// </summary>
public sealed class AdRewardStore(IStoreDatabase db, TimeProvider clock)
{
    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<AdRewardRecord> RecordAsync(AdRewardCallback callback, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            if (Sql.AsLong(await w.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE player_id = @p", token, ("@p", callback.PlayerId))) == 0)
                return AdRewardRecord.NoAccount;
            var inserted = await w.ExecAsync(
                """
                INSERT INTO ad_rewards (reward_id, player_id, ad_unit, slot, amount, network_timestamp, received_at)
                VALUES (@r, @p, @u, @s, @a, @n, @t) ON CONFLICT (reward_id) DO NOTHING
                """, token,
                ("@r", callback.RewardId), ("@p", callback.PlayerId), ("@u", callback.AdUnitId), ("@s", (long)callback.Slot),
                ("@a", callback.Amount), ("@n", callback.Timestamp), ("@t", Now));
            return inserted == 1 ? AdRewardRecord.Recorded : AdRewardRecord.Duplicate;
        }, ct);

    public Task<AdRewardUse> UseAsync(string playerId, string rewardId, string purpose, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => UseInScopeAsync(w, playerId, rewardId, purpose, token), ct);

    /// <summary>Uses the player's confirmed reward once; refused when it never came from the network or was used.</summary>
    public async Task<AdRewardUse> UseInScopeAsync(WriteScope w, string playerId, string rewardId, string purpose, CancellationToken ct)
    {
        var used = await w.ExecAsync(
            "UPDATE ad_rewards SET used_at = @t, used_for = @f WHERE reward_id = @r AND player_id = @p AND used_at IS NULL", ct,
            ("@t", Now), ("@f", purpose), ("@r", rewardId), ("@p", playerId));
        if (used == 1) return AdRewardUse.Used;
        var known = Sql.AsLong(await w.ScalarAsync("SELECT COUNT(*) FROM ad_rewards WHERE reward_id = @r AND player_id = @p", ct, ("@r", rewardId), ("@p", playerId)));
        return known > 0 ? AdRewardUse.AlreadyUsed : AdRewardUse.NotConfirmed;
    }
}
