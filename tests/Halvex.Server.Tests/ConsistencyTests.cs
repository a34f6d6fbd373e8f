/*
 * Puts the server's wallet under concurrent load and checks that stored balances match the sum of
 * their ledger entries. One test mixes a known set of credits and debits and compares the exact
 * result, one runs random operations from many workers over shared players, and one stops the
 * server during the load and reopens it on the same database. Daily credit limits are raised
 * through Generous so that they do not refuse the load. Balances and ledger sums are read from the
 * store after the load has finished, since they are compared in separate reads.
 */
using Halvex.Server.Functions;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>Balances always equal their ledgers, and concurrent changes lose nothing.</summary>
public class ConsistencyTests
{
    static Hosting.ServerOptions Generous(TestDatabase db)
    {
        var options = db.Options();
        options.Credits.PointsPerDay = 1_000_000;
        options.Credits.DravaPerDay = 1_000_000;
        return options;
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Concurrent_credits_and_debits_lose_no_update(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(Generous(db));
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The starting 1,000 covers the 450 points of debits even if they run before the credits,
        // so no debit can be refused for lack of points.
        await server.GrantPointsAsync(player.PlayerId, 1_000);

        // Even numbers credit 7 and odd ones debit 3, 150 of each, so the end balance is 1,000 +
        // 1,050 - 450 = 1,600. A lost update would show as a different number.
        var calls = Enumerable.Range(0, 300).Select(i => i % 2 == 0
            ? server.CreditAsync(player.PlayerId, Currency.Points, 7)
            : player.CallAsync("subtractPoint", new { amount = 3 }).ContinueWith(t => t.Result.Success()));
        var replies = await Task.WhenAll(calls);

        Assert.All(replies, Assert.True);
        Assert.Equal((1_000 + 150 * 7 - 150 * 3).ToString(), (await player.CallAsync("getPoints")).Data());
        Assert.Equal(1_000 + 150 * 7 - 150 * 3, await server.Store.Wallet.LedgerSumAsync(player.PlayerId, Currency.Points));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task After_random_operations_every_balance_equals_its_ledger(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(Generous(db));
        // Eight players for sixteen workers, so several workers are bound to act on the same
        // player at once.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => PlayerClient.LoginAsync(server.BaseAddress)));
        foreach (var p in players) await server.LinkPaymentAsync(p.PlayerId);

        // The worker's number seeds its random sequence, so the operations repeat from run to run
        // while their interleaving does not.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(worker => RandomOperationsAsync(server, players, new Random(worker), 40)));

        foreach (var p in players)
        {
            var balances = await server.Store.Wallet.GetBalancesAsync(p.PlayerId);
            Assert.True(balances.Points >= 0 && balances.DravaUnits >= 0);
            // Redemptions per day have their own cap of 200, which concurrent withdrawals must not
            // exceed together.
            Assert.True(balances.RedeemedToday <= 200);
            Assert.Equal(balances.Points, await server.Store.Wallet.LedgerSumAsync(p.PlayerId, Currency.Points));
            Assert.Equal(balances.DravaUnits, await server.Store.Wallet.LedgerSumAsync(p.PlayerId, Currency.Drava));
        }
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task A_server_killed_mid_run_leaves_balances_equal_to_ledgers_and_keeps_acknowledged_credits()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = Generous(db);
        // A win pays 3 points, which is the amount added per acknowledged spin below.
        options.Wheel = TestWheel.Paying(3);
        var server = await ServerHost.StartAsync(options);
        // One player per worker: a player's spins follow one another, as the wheel allows.
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => PlayerClient.LoginAsync(server.BaseAddress)));
        var acknowledged = new long[players.Length];
        using var stop = new CancellationTokenSource();

        var load = Enumerable.Range(0, 12).Select(async worker =>
        {
            var i = worker;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Counted after the success has reached the client, so acknowledged never
                    // exceeds what the server has confirmed.
                    if ((await players[i].WinOnWheelAsync()).Success()) Interlocked.Add(ref acknowledged[i], 3);
                }
                catch (Exception)
                {
                    return; // the server went away mid-call: that credit was never acknowledged
                }
            }
        }).ToList();

        await Task.Delay(700);
        // The server goes down before the workers are told to stop; the other way round, they
        // could finish and no call would be cut off.
        await server.DisposeAsync(); // the server stops while calls are in flight
        stop.Cancel();
        await Task.WhenAll(load);

        // The same options point at the same database, so this server sees what the first one had
        // stored.
        await using var reopened = await ServerHost.StartAsync(options);
        for (var i = 0; i < players.Length; i++)
        {
            var balance = (await reopened.Store.Wallet.GetBalancesAsync(players[i].PlayerId)).Points;
            // The balance may be higher than the acknowledged sum, as a credit can be stored and
            // its reply lost. With three confirmed wins and a fourth stored unseen, 9 are
            // acknowledged and 12 stored.
            Assert.True(balance >= acknowledged[i], $"acknowledged {acknowledged[i]} but stored {balance}");
            // Guards against an empty result: a worker without a confirmed win would pass the
            // comparison above with 0.
            Assert.True(acknowledged[i] > 0);
            Assert.Equal(balance, await reopened.Store.Wallet.LedgerSumAsync(players[i].PlayerId, Currency.Points));
        }
        foreach (var p in players) p.Dispose();
    }

    /// <summary>
    /// Runs count operations one after another, each for a randomly chosen player. Results are
    /// discarded because a refusal, such as a debit beyond the balance, is a normal outcome here;
    /// the caller judges the final balances.
    /// </summary>
    static async Task RandomOperationsAsync(RunningServer server, PlayerClient[] players, Random random, int count)
    {
        for (var n = 0; n < count; n++)
        {
            var p = players[random.Next(players.Length)];
            // Upper bounds of Next are exclusive: case 3 credits 1 to 4 whole tokens, case 4 takes
            // off 1 to 3, and the last withdraws 0.001 to 1.999, so fractions of a token are
            // covered too.
            _ = random.Next(6) switch
            {
                0 => await server.CreditAsync(p.PlayerId, Currency.Points, random.Next(1, 100)),
                1 => (await p.CallAsync("subtractPoint", new { amount = random.Next(1, 60) })).Success(),
                2 => (await p.CallAsync("withdraw", new { amount = random.Next(1, 40) })).Success(),
                3 => await server.CreditAsync(p.PlayerId, Currency.Drava, random.Next(1, 5) * Currency.DravaUnitsPerToken),
                4 => (await p.CallAsync("addDrava", new { score = -random.Next(1, 4), type = "wallet" })).Success(),
                _ => (await p.CallAsync("withdrawDrava", new { address = "0xabc", amountInDrava = random.Next(1, 2000) / 1000.0, symbol = "DRAVA", market = "ethereum", timestamp = 1L })).Success(),
            };
        }
    }
}
