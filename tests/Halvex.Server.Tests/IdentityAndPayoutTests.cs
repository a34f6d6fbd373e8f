/*
 * Links several game accounts to one payment user id and checks that withdrawals, credits, the SR
 * figure at login and the referral reward are counted across them. LinkedAsync prepares such
 * accounts; two tests then fire their requests in parallel, so the expected sums hold only if the
 * limit check and the booking cannot interleave. The last test takes payouts from the queue
 * through PaymentWorker to sent or failed. Most tests finish by expecting an empty result from
 * Ledger.CheckAsync.
 */
using Halvex.Server.Ledger;
using Halvex.Server.Payments;
using Halvex.Server.Tests.Support;
using Halvex.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Tests;

/// <summary>Limits per person (payment identity) rather than per free account, and the road of a withdrawal to "sent".</summary>
public class IdentityAndPayoutTests
{
    /// <summary>A game account linked to the payment identity <paramref name="userId"/> with tag <paramref name="tag"/>.</summary>
    static async Task<PlayerClient> LinkedAsync(RunningServer server, string userId, string tag, long sats)
    {
        // Login comes first because linking and granting both need the player id. The caller has
        // to dispose the returned client.
        var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.Store.Accounts.LinkPaymentAccountAsync(player.PlayerId, userId, tag, tag + "@example.com");
        // With 0 no grant is made, so the account starts without a ledger entry from here.
        if (sats > 0) await server.GrantPointsAsync(player.PlayerId, sats);
        return player;
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Five_accounts_of_one_payment_identity_withdraw_the_daily_limit_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        var accounts = new List<PlayerClient>();
        for (var i = 0; i < 5; i++) accounts.Add(await LinkedAsync(server, "same-person", "sameperson", 500));
        using var stranger = await LinkedAsync(server, "someone-else", "someoneelse", 500);

        // 5 accounts × 4 calls make 20 requests at once. Each account holds 500 and could pay its
        // own 4 × 60 = 240, so the refusals come from the daily limit and not from a balance.
        var replies = await Task.WhenAll(accounts.SelectMany(a => Enumerable.Range(0, 4).Select(_ => a.CallAsync("withdraw", new { amount = 60 }))));
        var paid = replies.Count(r => r.Success() && r.Type() == "withdraw");
        Assert.Equal(3, paid); // 3 × 60 = 180; a fourth would pass 200 for the person
        Assert.Equal(2500 - 180, accounts.Sum(a => server.Store.Wallet.GetBalancesAsync(a.PlayerId).Result.Points));
        // Every account of the person sees the person's total as withdrawn today; others are not affected.
        Assert.All(accounts, a => Assert.Equal(180, server.Store.Wallet.GetBalancesAsync(a.PlayerId).Result.RedeemedToday));
        // Another identity can still withdraw its full 200 on the same day.
        Assert.True((await stranger.CallAsync("withdraw", new { amount = 200 })).Success());
        Assert.Empty(await server.Store.Ledger.CheckAsync());
        // Clients kept in a list have no using declaration of their own, so they are disposed
        // here, ahead of the server.
        foreach (var a in accounts) a.Dispose();
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Credits_asked_for_are_capped_per_payment_identity_as_well(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        options.Credits.PointsPerCall = 100;
        options.Credits.PointsPerDay = 250;
        await using var server = await ServerHost.StartAsync(options);
        var accounts = new List<PlayerClient>();
        // The accounts start at 0, so the sum of their points below is exactly what was credited.
        for (var i = 0; i < 5; i++) accounts.Add(await LinkedAsync(server, "minter", "minter", 0));
        using var unlinked = await PlayerClient.LoginAsync(server.BaseAddress);

        // 15 credits of 50 compete for one cap of 250, so 250 / 50 = 5 pass, whichever accounts
        // they belong to. With a cap per account, all 15 would.
        var replies = await Task.WhenAll(accounts.SelectMany(a => Enumerable.Range(0, 3).Select(_ => server.CreditAsync(a.PlayerId, Currency.Points, 50, 250))));
        Assert.Equal(5, replies.Count(r => r));
        Assert.Equal(250, accounts.Sum(a => server.Store.Wallet.GetBalancesAsync(a.PlayerId).Result.Points));
        // An account without an identity has only its own cap.
        Assert.Equal(5, (await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.CreditAsync(unlinked.PlayerId, Currency.Points, 50, 250)))).Count(r => r));
        Assert.Empty(await server.Store.Ledger.CheckAsync());
        foreach (var a in accounts) a.Dispose();
    }

    /// <summary>
    /// Withdraws 150 on one account and 20 on the other, then expects 170 at both logins: the
    /// person's total is larger than either account's own amount.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_logins_SR_is_the_larger_of_the_accounts_and_its_identitys_withdrawn_amount(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var first = await LinkedAsync(server, "one-person", "oneperson", 500);
        using var second = await LinkedAsync(server, "one-person", "oneperson", 500);
        Assert.True((await first.CallAsync("withdraw", new { amount = 150 })).Success());
        Assert.True((await second.CallAsync("withdraw", new { amount = 20 })).Success());

        foreach (var (player, expected) in new[] { (first, 170L), (second, 170L) })
        {
            // The stored custom id signs in to the same account again, and createAccount = false
            // rules out that a new, empty account answers instead.
            var device = (await server.Store.Accounts.GetAsync(player.PlayerId))!.CustomId;
            var (_, login) = await new PlayerClient(server.BaseAddress).SendAsync(HttpMethod.Post, "client/login", new { customId = device, createAccount = false });
            Assert.Equal(expected, login.GetProperty("virtualCurrency").GetProperty("SR").GetInt64());
        }
    }

    [Fact]
    public async Task The_referral_reward_stays_with_one_account_per_payment_identity()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var inviter = await PlayerClient.LoginAsync(server.BaseAddress);
        var inventory = server.Store.Inventory;

        using var first = await LinkedAsync(server, "farmer", "farmer", 0);
        using var second = await LinkedAsync(server, "farmer", "farmer", 0);
        using var fresh = await PlayerClient.LoginAsync(server.BaseAddress);
        using var farmed = await PlayerClient.LoginAsync(server.BaseAddress);
        // The status is Granted for all four, even where no points are paid: it tells of the
        // referral and not of the reward. The balances below show who was paid.
        foreach (var p in new[] { first, second, fresh, farmed })
            Assert.Equal(Inventory.ReferralStatus.Granted, (await inventory.RedeemReferralAsync(p.PlayerId, inviter.PlayerId, 50)).Status);
        // Linked accounts: the identity's first only. Unlinked ones are paid at once, as the game shows.
        Assert.Equal((50L, 0L, 50L, 50L), (Points(first), Points(second), Points(fresh), Points(farmed)));

        // Linking settles it: a new identity keeps the reward, one that had it already takes it back.
        await server.Store.Accounts.LinkPaymentAccountAsync(fresh.PlayerId, "fresh-person", "fresh", "fresh@example.com");
        // The returned number is the change in points: 0 for none, -50 for a reward taken back, 50
        // for one paid now.
        Assert.Equal(0, await inventory.SettleReferralRewardOnLinkAsync(fresh.PlayerId, 50));
        await server.Store.Accounts.LinkPaymentAccountAsync(farmed.PlayerId, "farmer", "farmer", "farmer@example.com");
        // "farmer" already had its reward through the first account, so this account loses its 50
        // on joining that identity.
        Assert.Equal(-50, await inventory.SettleReferralRewardOnLinkAsync(farmed.PlayerId, 50));
        // Settling again changes nothing, so a repeated call cannot take the points twice.
        Assert.Equal(0, await inventory.SettleReferralRewardOnLinkAsync(farmed.PlayerId, 50));
        // The unpaid second account is paid when it moves to an identity without a reward.
        await server.Store.Accounts.LinkPaymentAccountAsync(second.PlayerId, "other-person", "other", "other@example.com");
        Assert.Equal(50, await inventory.SettleReferralRewardOnLinkAsync(second.PlayerId, 50));

        Assert.Equal((50L, 50L, 50L, 0L), (Points(first), Points(second), Points(fresh), Points(farmed)));
        Assert.Empty(await server.Store.Ledger.CheckAsync());

        // Reads the balance anew at each call, so the same helper serves before and after the
        // links change.
        long Points(PlayerClient p) => server.Store.Wallet.GetBalancesAsync(p.PlayerId).Result.Points;
    }

    /// <summary>
    /// One payout goes to a user the payment service knows and one to a user it does not. At the
    /// end a second payment of 999 is tried under the first payout's reference; it must return the
    /// stored user and 120, which shows that repeating a reference does not pay again.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_withdrawal_is_sent_once_the_payment_service_confirms_and_refunded_when_it_refuses(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        var peers = server.Services.GetRequiredService<Halvex.StandIns.Storage.IPeerStore>();
        var worker = server.Services.GetRequiredService<PaymentWorker>();
        var real = await peers.FindOrCreateUserAsync("realtag" + kind, "real@example.com", "hash", DateTimeOffset.UtcNow);
        // Uses the id and tag the payment service gave out, so this payout can find its receiver;
        // "gone" below has no such user.
        using var known = await LinkedAsync(server, real.Id, real.Gamertag, 300);
        using var vanished = await LinkedAsync(server, "gone", "no-such-tag", 300);

        // Both calls succeed for the game, even the one that cannot be paid, because a withdrawal
        // is first only queued and the payment service is asked later.
        Assert.True((await known.CallAsync("withdraw", new { amount = 120 })).Success());
        Assert.True((await vanished.CallAsync("withdraw", new { amount = 80 })).Success());
        Assert.All(await server.Store.Payouts.ListAsync(10), p => Assert.Equal(PayoutStatus.Queued, p.Status));

        // The count covers both payouts handled, the refused one included.
        Assert.Equal(2, await worker.SendQueuedAsync(CancellationToken.None));
        // Keying by player works because each player has made one withdrawal.
        var rows = (await server.Store.Payouts.ListAsync(10)).ToDictionary(p => p.PlayerId);
        Assert.Equal(PayoutStatus.Sent, rows[known.PlayerId].Status);
        Assert.Equal(PayoutStatus.Failed, rows[vanished.PlayerId].Status);
        // Neither the sent nor the failed payout is picked up again.
        Assert.Equal(0, await worker.SendQueuedAsync(CancellationToken.None));

        // The refused one is back on the balance and off today's total; the ledger shows both moves.
        Assert.Equal((180L, 120L), (Balance(known).Points, Balance(known).RedeemedToday));
        // 300 - 80 + 80 = 300, and the 80 no longer counts towards the day's limit.
        Assert.Equal((300L, 0L), (Balance(vanished).Points, Balance(vanished).RedeemedToday));
        // The refund is an entry of its own with +80; the withdrawal's entry is not removed.
        Assert.Contains(await server.Store.Ledger.EntriesAsync(vanished.PlayerId, 10), e => e.Kind == PayoutOutbox.RefundKind && e.Delta == 80);
        Assert.Empty(await server.Store.Ledger.CheckAsync());
        // The payment service holds exactly one payment, under the payout's reference.
        Assert.Equal((real.Id, 120L), await peers.AddPaymentAsync(PayoutOutbox.Reference(rows[known.PlayerId].PayoutId), "x", 999, DateTimeOffset.UtcNow));

        Balances Balance(PlayerClient p) => server.Store.Wallet.GetBalancesAsync(p.PlayerId).Result;
    }
}
