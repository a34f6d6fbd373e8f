/*
 * Follows a wallet withdrawal through its two calls: requestWalletWithdrawal takes the amount and
 * returns an id, and settleWalletWithdrawal reports the wallet's answer for that id. A success
 * keeps the amount booked, while a failure or a request left too long gives back both the balance
 * and the day's limit. Most tests start from LinkedWithAsync, open requests with OpenAsync and
 * then compare balances. A player can hold one open request at a time, so a test that needs a
 * second one must first settle the earlier one or let it run out.
 */
using Halvex.Server.Ledger;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>Withdrawals through the wallet app are booked on the server when asked for, before the wallet opens.</summary>
public class WalletAppRequestTests
{
    /// <summary>
    /// Starts a server with one player whose payment is linked, and credits only amounts above
    /// zero. The caller owns both returned objects and must dispose them.
    /// </summary>
    static async Task<(RunningServer Server, PlayerClient Player)> LinkedWithAsync(TestDatabase db, long sats, long dravaUnits = 0)
    {
        var server = await ServerHost.StartAsync(db.Options());
        var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.LinkPaymentAsync(player.PlayerId);
        if (sats > 0) await server.GrantPointsAsync(player.PlayerId, sats);
        if (dravaUnits > 0) await server.CreditAsync(player.PlayerId, Currency.Drava, dravaUnits);
        return (server, player);
    }

    /// <summary>
    /// Opens a request that is expected to succeed and returns the id needed to settle it. On a
    /// refusal the assertion shows the server's reason. Tests that expect a refusal call the
    /// function directly.
    /// </summary>
    static async Task<string> OpenAsync(PlayerClient player, long amount, string currency = "SATS")
    {
        var reply = await player.CallAsync("requestWalletWithdrawal", new { amount, currency });
        Assert.True(reply.Success(), reply.Data());
        return reply.GetProperty("data").GetProperty("requestId").GetString()!;
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_amount_is_fixed_when_asked_for_and_the_wallets_answer_settles_that_request_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var (server, player) = await LinkedWithAsync(db, 150);
        // These are real variables, not discards: they tie the server and player from the tuple to
        // this scope. Disposal runs backwards, so the player goes first, then the server, and the
        // database last.
        await using var _ = server;
        using var __ = player;

        var requestId = await OpenAsync(player, 100);
        // 150 - 100 = 50 already, before the wallet has answered.
        Assert.Equal(50, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
        // A second tap while the wallet is open books nothing more.
        Assert.Contains("open already", (await player.CallAsync("requestWalletWithdrawal", new { amount = 1, currency = "SATS" })).Data());

        Assert.True((await player.CallAsync("settleWalletWithdrawal", new { requestId, success = true, transactionId = "tx-1" })).Success());
        // The request is settled, so a late failure is refused. Had it been accepted, the 100
        // would be given back although the wallet had paid it.
        Assert.False((await player.CallAsync("settleWalletWithdrawal", new { requestId, success = false, message = "late" })).Success());
        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        Assert.Equal((50L, 100L), (balances.Points, balances.RedeemedToday));
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Two_taps_at_once_open_one_request(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var (server, player) = await LinkedWithAsync(db, 1000);
        await using var _ = server;
        using var __ = player;

        // Even all eight together, 8 x 20 = 160, would fit the balance of 1,000 and the day's
        // limit of 200. The seven refusals can therefore only come from the rule of one open
        // request.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => player.CallAsync("requestWalletWithdrawal", new { amount = 20, currency = "SATS" })));

        Assert.Single(replies, r => r.Success());
        Assert.Equal(980, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
    }

    [Fact]
    public async Task A_failed_wallet_gives_the_amount_and_the_days_limit_back()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var (server, player) = await LinkedWithAsync(db, 500);
        await using var _ = server;
        using var __ = player;

        var first = await OpenAsync(player, 200);
        Assert.True((await player.CallAsync("settleWalletWithdrawal", new { requestId = first, success = false, message = "Cancelled by user" })).Success());
        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        Assert.Equal((500L, 0L), (balances.Points, balances.RedeemedToday));

        // The first request used the whole day's limit of 200, so this one opens only if the
        // failure gave the limit back as well as the balance.
        await OpenAsync(player, 200);
        Assert.Equal(300, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    [Fact]
    public async Task A_request_the_wallet_never_answered_is_given_back_once_its_time_is_up_and_a_new_one_opens()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // Noon leaves room for the 31 minutes below without passing midnight, so the day's limit
        // can't be freed by a new day.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.LinkPaymentAsync(player.PlayerId);
        await server.GrantPointsAsync(player.PlayerId, 300);

        var forgotten = await OpenAsync(player, 150);
        clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Contains("open already", (await player.CallAsync("requestWalletWithdrawal", new { amount = 10, currency = "SATS" })).Data());
        // 29 minutes still counted as open, and this makes 31, so the time allowed ends between
        // the two.
        clock.Advance(TimeSpan.FromMinutes(2));
        // 180 fits only if the forgotten 150 is given back first: otherwise the balance would be
        // 300 - 150 = 150, and the day's total 150 + 180 = 330, above the limit of 200.
        await OpenAsync(player, 180);

        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        Assert.Equal((120L, 180L), (balances.Points, balances.RedeemedToday));
        // A wallet that answers after the amount was given back can't settle the old request any
        // more.
        Assert.False((await player.CallAsync("settleWalletWithdrawal", new { requestId = forgotten, success = true, transactionId = "late" })).Success());
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    /// <summary>
    /// The rows go from malformed to well-formed requests. 5,000 exceeds both the balance of 1,000
    /// and the limit of 200 but gets the balance message, so that check answers first. 201 fits the
    /// balance and misses the limit by one. The last row withdraws 100 beforehand, so 150 meets a
    /// limit with 100 left.
    /// </summary>
    [Theory]
    [InlineData("""{"amount":0.5,"currency":"SATS"}""", "must", 0)]
    [InlineData("""{"amount":0,"currency":"SATS"}""", "must", 0)]
    [InlineData("""{"amount":-3,"currency":"SATS"}""", "must", 0)]
    [InlineData("""{"amount":"100","currency":"SATS"}""", "must", 0)]
    [InlineData("""{"amount":10,"currency":"BTC"}""", "must", 0)]
    [InlineData("""{"amount":5000,"currency":"SATS"}""", "Insufficient Balance", 0)]
    [InlineData("""{"amount":201,"currency":"SATS"}""", "Daily withdraw limit", 0)]
    [InlineData("""{"amount":150,"currency":"SATS"}""", "only 100 sats left", 100)]
    public async Task Requests_outside_the_balance_or_the_days_limit_or_not_whole_book_nothing(string args, string why, long withdrawnBefore)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var (server, player) = await LinkedWithAsync(db, 1000);
        await using var _ = server;
        using var __ = player;
        if (withdrawnBefore > 0)
        {
            var earlier = await OpenAsync(player, withdrawnBefore);
            // Settled so that no request is open. Otherwise the next one would be refused for that
            // reason and not for the limit under test.
            await player.CallAsync("settleWalletWithdrawal", new { requestId = earlier, success = true, transactionId = "tx" });
        }
        // Taken after the earlier withdrawal, so the comparison at the end covers the refused
        // request alone.
        var before = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);

        var reply = await player.CallAsync("requestWalletWithdrawal", args);

        Assert.False(reply.Success());
        Assert.Contains(why, reply.Data());
        Assert.Equal(before, await server.Store.Wallet.GetBalancesAsync(player.PlayerId));
    }

    [Fact]
    public async Task A_drava_request_takes_whole_tokens_and_does_not_count_against_the_sats_limit()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // 5,000 units are 5 tokens, as one token is 1,000 units. Withdrawing 3 takes 3,000 units
        // and leaves 2,000.
        var (server, player) = await LinkedWithAsync(db, 0, 5_000);
        await using var _ = server;
        using var __ = player;

        var requestId = await OpenAsync(player, 3, "DRV");
        await player.CallAsync("settleWalletWithdrawal", new { requestId, success = true, transactionId = "tx-d" });

        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        Assert.Equal((2_000L, 0L), (balances.DravaUnits, balances.RedeemedToday));
        // The first request is settled, so this one fails for lack of balance: 3 tokens need 3,000
        // units and 2,000 are left.
        Assert.False((await player.CallAsync("requestWalletWithdrawal", new { amount = 3, currency = "DRV" })).Success());
    }
}
