/*
 * Fires many withdrawals of 10 at once and checks that the number paid is exactly what the limit
 * or the balance allows. RaceAsync runs the race for the daily limit on one or several servers and
 * compares the replies with the balance, the ledger and the payouts. Its callers then check the
 * count of 20. The balance has its own test, with a player who runs out of sats long before the
 * limit.
 */
using Halvex.Server.Functions;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>The daily limit and the balance hold under parallel withdrawals, also across servers.</summary>
public class WithdrawRaceTests
{
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Two_hundred_parallel_withdrawals_pay_exactly_the_daily_limit(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        // RaceAsync logs in a new player each time, so every round starts with an unused limit. 20
        // payments of 10 make the day's 200.
        for (var round = 0; round < 3; round++)
        {
            var outcome = await RaceAsync([server], server);
            Assert.Equal(20, outcome.Paid);
            Assert.Equal(200, outcome.Replies);
        }
    }

    [PostgresFact]
    public async Task The_limit_holds_across_three_servers_on_one_database()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var a = await ServerHost.StartAsync(db.Options());
        await using var b = await ServerHost.StartAsync(db.Options());
        await using var c = await ServerHost.StartAsync(db.Options());
        for (var round = 0; round < 3; round++)
        {
            var outcome = await RaceAsync([a, b, c], a);
            Assert.Equal(20, outcome.Paid);
        }
    }

    [Fact]
    public async Task A_withdrawal_never_pays_more_than_the_balance()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.LinkPaymentAsync(player.PlayerId);
        // 35 covers three withdrawals of 10 and leaves 5. That is far below the day's 200, so each
        // refusal must name the balance.
        await server.GrantPointsAsync(player.PlayerId, 35);
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => player.CallAsync("withdraw", new { amount = 10 })));
        Assert.Equal(3, replies.Count(r => r.Success()));
        Assert.All(replies.Where(r => !r.Success()), r => Assert.Equal(WithdrawFunction.NotEnoughBalance, r.Data()));
        Assert.Equal("5", (await player.CallAsync("getPoints")).Data());
        Assert.Equal("30", (await player.CallAsync("getsatRedeemed")).Data());
    }

    /// <summary>One player with 10,000 sats fires 200 withdrawals of 10, spread over the given servers.</summary>
    static async Task<(int Paid, int Replies)> RaceAsync(RunningServer[] servers, RunningServer owner)
    {
        using var login = await PlayerClient.LoginAsync(owner.BaseAddress);
        await owner.LinkPaymentAsync(login.PlayerId);
        await owner.GrantPointsAsync(login.PlayerId, 10_000);
        // All clients carry the ticket from one login, so the servers compete over the same
        // player.
        var clients = servers.Select(s => new PlayerClient(s.BaseAddress, login.Ticket)).ToArray();
        try
        {
            // A gate with no permits: the calls wait on it until all 200 are released together.
            // ToList matters, because Select is lazy and would otherwise create the calls only
            // after the release.
            using var start = new SemaphoreSlim(0);
            var calls = Enumerable.Range(0, 200).Select(async i =>
            {
                await start.WaitAsync();
                // Deals the calls out in turn. With three servers, calls 0, 1 and 2 go to the
                // first, second and third, and call 3 to the first again.
                return await clients[i % clients.Length].CallAsync("withdraw", new { amount = 10 });
            }).ToList();
            start.Release(200);
            var replies = await Task.WhenAll(calls);

            var paid = replies.Count(r => r.Success() && r.Type() == "withdraw");
            // All 200 withdrawals need 2,000 of the 10,000 sats, so the balance can't be the
            // reason for a refusal and each one must come from the daily limit.
            Assert.All(replies.Where(r => !r.Success()), r => Assert.Equal("hasDayPassed", r.Type()));
            var balances = await owner.Store.Wallet.GetBalancesAsync(login.PlayerId);
            // The replies are checked against the stored figures: with 20 paid, the balance is
            // 9,800 and both the day's total and the payouts are 200. The ledger sum must match
            // the balance, so a payment booked in one place and missed in another fails here.
            Assert.Equal(10_000 - 10 * paid, balances.Points);
            Assert.Equal(10L * paid, balances.RedeemedToday);
            Assert.Equal(balances.Points, await owner.Store.Wallet.LedgerSumAsync(login.PlayerId, Currency.Points));
            Assert.Equal(10L * paid, await owner.Store.Wallet.PayoutTotalAsync(login.PlayerId));
            return (paid, replies.Length);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
