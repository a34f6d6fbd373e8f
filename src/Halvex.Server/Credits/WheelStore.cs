using System.Security.Cryptography;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;
using Halvex.Server.Wallet;

namespace Halvex.Server.Credits;

/// <summary>A spin the server drew: the piece, its prize, and the angle the game's wheel eases to.</summary>
public sealed record WheelSpin(string SpinId, int Piece, string Category, long Amount, int Turns, int Easing, long FinalAngle);

public enum WheelClaimStatus { Claimed, UnknownSpin, AlreadySettled, DailyCapReached, AdRewardNotUsable }

public sealed record WheelClaim(WheelClaimStatus Status, string Category = "", long Amount = 0, long CreditedSats = 0);

/// <summary>
/// The lucky wheel's draws and claims. The server rolls (with its CSPRNG, see <see cref="WheelDraws"/>)
/// and keeps every draw; a new spin forfeits the player's unclaimed one, so only the latest draw can be
/// claimed (no spinning until a good piece comes up and claiming only that), and a claim credits its
/// spin once.
/// </summary>
public sealed class WheelStore(IStoreDatabase db, TimeProvider clock, WalletStore wallet, AdRewardStore adRewards, WheelDraws draws)
{
    public const string Open = "open", Claimed = "claimed", Forfeited = "forfeited";

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Draws a spin for the player; null when the account does not exist.</summary>
    public Task<WheelSpin?> SpinAsync(string playerId, WheelSettings settings, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var account = await w.QueryAsync("SELECT player_id FROM accounts WHERE player_id = @p" + db.Dialect.LockRows, r => r.GetString(0), token, ("@p", playerId));
            if (account.Count == 0) return null;
            var previous = await w.QueryAsync("SELECT piece FROM wheel_spins WHERE player_id = @p ORDER BY at DESC, spin_id LIMIT 1",
                r => (int)r.GetInt64(0), token, ("@p", playerId));
            var roll = draws.Next(0, 100);
            var table = settings.Table;
            var piece = settings.ControlResultReward
                ? ChooseByRoll(table, roll, previous.Count == 1 ? previous[0] : 0)
                : draws.Next(0, table.Count);
            var turns = draws.Next(5, 8);
            var easing = draws.Next(0, 3);
            var finalAngle = -(turns * 360L - WheelSettings.SectorAngles[piece]);
            var prize = table[piece];
            var spin = new WheelSpin(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), piece, prize.Category, prize.Amount, turns, easing, finalAngle);
            await w.ExecAsync("UPDATE wheel_spins SET status = @f, settled_at = @t WHERE player_id = @p AND status = @o", token,
                ("@f", Forfeited), ("@t", Now), ("@p", playerId), ("@o", Open));
            await w.ExecAsync(
                """
                INSERT INTO wheel_spins (spin_id, player_id, roll, piece, category, amount, turns, easing, final_angle, at, status)
                VALUES (@s, @p, @roll, @piece, @c, @a, @turns, @e, @angle, @t, @o)
                """, token,
                ("@s", spin.SpinId), ("@p", playerId), ("@roll", (long)roll), ("@piece", (long)piece), ("@c", spin.Category), ("@a", spin.Amount),
                ("@turns", (long)turns), ("@e", (long)easing), ("@angle", finalAngle), ("@t", Now), ("@o", Open));
            return spin;
        }, ct);

    /// <summary>
    /// The chance rule: the first piece whose threshold reaches the roll (0 to 99); when none does, the
    /// previous draw's piece again.
    /// </summary>
    public static int ChooseByRoll(IReadOnlyList<WheelPieceSetting> pieces, int roll, int previous)
    {
        for (var i = 0; i < pieces.Count; i++)
            if (pieces[i].Chance >= roll) return i;
        return Math.Clamp(previous, 0, pieces.Count - 1);
    }

    /// <summary>
    /// Claims the player's open spin: a "Money" prize is credited (within the day's credit cap), any other
    /// prize only reported. With <paramref name="adRewardId"/> the claim also uses up that confirmed
    /// rewarded advert, or is refused whole.
    /// </summary>
    public Task<WheelClaim> ClaimAsync(string playerId, string spinId, string? adRewardId, long dailyCap, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var claimed = await w.QueryAsync(
                "UPDATE wheel_spins SET status = @c, settled_at = @t, ad_reward_id = @r WHERE spin_id = @s AND player_id = @p AND status = @o RETURNING category, amount",
                r => (Category: r.GetString(0), Amount: r.GetInt64(1)), token,
                ("@c", Claimed), ("@t", Now), ("@r", adRewardId), ("@s", spinId), ("@p", playerId), ("@o", Open));
            if (claimed.Count == 0)
            {
                var known = Sql.AsLong(await w.ScalarAsync("SELECT COUNT(*) FROM wheel_spins WHERE spin_id = @s AND player_id = @p", token, ("@s", spinId), ("@p", playerId)));
                return new WheelClaim(known > 0 ? WheelClaimStatus.AlreadySettled : WheelClaimStatus.UnknownSpin);
            }
            var (category, amount) = claimed[0];
            if (adRewardId is not null && await adRewards.UseInScopeAsync(w, playerId, adRewardId, "wheel:" + spinId, token) != AdRewardUse.Used)
            {
                w.Abandon();
                return new WheelClaim(WheelClaimStatus.AdRewardNotUsable);
            }
            if (category != WheelSettings.MoneyCategory || amount <= 0) return new WheelClaim(WheelClaimStatus.Claimed, category, amount);
            return await wallet.CreditInScopeAsync(w, playerId, Currency.Points, amount, "wheel", spinId, dailyCap, token) == CreditOutcome.Credited
                ? new WheelClaim(WheelClaimStatus.Claimed, category, amount, amount)
                : new WheelClaim(WheelClaimStatus.DailyCapReached, category, amount);
        }, ct);
}
