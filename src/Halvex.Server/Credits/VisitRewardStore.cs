/*
 * Pays the reward for a rewarding link by first inserting claim rows in visit_rewards and then
 * crediting the wallet, all in one write scope. The conflict on (owner, url) decides whether a
 * visit was already paid, so no separate lookup is needed.
 */
using Halvex.Server.Ledger;
using Halvex.Server.Storage;
using Halvex.Server.Wallet;

namespace Halvex.Server.Credits;

public enum VisitOutcome { Credited, AlreadyPaid, DailyCapReached, NoAccount }

/// <summary>
/// The first visit of a rewarding link pays once per account and, for a linked account, once per
/// payment identity (a person with several accounts is paid once per link).
/// </summary>
public sealed class VisitRewardStore(IStoreDatabase db, TimeProvider clock, WalletStore wallet)
{
    public Task<VisitOutcome> ClaimAsync(string playerId, string url, long rewardSats, long dailyCap, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var account = await w.QueryAsync("SELECT pay_user_id FROM accounts WHERE player_id = @p", r => r.StringOrNull(0), token, ("@p", playerId));
            if (account.Count == 0) return VisitOutcome.NoAccount;
            // An account without a pay_user_id claims only under its player id; a linked one must
            // win a second row under its identity key.
            List<string> owners = [playerId];
            if (account[0] is { } identity) owners.Add(DailyCounters.IdentityKey(identity));
            foreach (var owner in owners)
            {
                var fresh = await w.ExecAsync("INSERT INTO visit_rewards (owner, url, player_id, at) VALUES (@o, @u, @p, @t) ON CONFLICT (owner, url) DO NOTHING", token,
                    ("@o", owner), ("@u", url), ("@p", playerId), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
                if (fresh == 0)
                {
                    // For a second account of an identity already paid, the player row goes in
                    // before the identity row conflicts; abandoning the scope keeps that first row
                    // from staying behind.
                    w.Abandon();
                    return VisitOutcome.AlreadyPaid;
                }
            }
            return await wallet.CreditInScopeAsync(w, playerId, Currency.Points, rewardSats, "visit", url, dailyCap, token) switch
            {
                CreditOutcome.Credited => VisitOutcome.Credited,
                CreditOutcome.DailyCapReached => VisitOutcome.DailyCapReached,
                _ => VisitOutcome.NoAccount,
            };
        }, ct);
}
