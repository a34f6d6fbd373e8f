/*
 * Checks that booked wallet changes outlast the server and cannot be rewritten. One test stops a
 * server while eight loops debit a single player, starts another on the same options and compares
 * the balance with the debits that were answered as successful. The other runs an UPDATE and a
 * DELETE against the ledger table and expects both to throw.
 */
using Halvex.Server.Functions;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class RestartTests
{
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_restart_mid_load_loses_no_acknowledged_change(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        options.Credits.PointsPerDay = 1_000_000;
        var first = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(first.BaseAddress);
        const long Start = 1_000_000;
        await first.GrantPointsAsync(player.PlayerId, Start);
        long acknowledged = 0;
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, 8).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Debits: a player cannot ask for credits, and a lost debit would show just the same.
                    if ((await player.CallAsync("subtractPoint", new { amount = 1 })).Success()) Interlocked.Increment(ref acknowledged);
                }
                catch (Exception)
                {
                    // The server going away in the middle of a request ends this loop. That debit
                    // stays uncounted, although it may have been booked.
                    return;
                }
            }
        }).ToList();
        await Task.Delay(500);
        // The server is disposed before stop is set, so the loops are still sending when it goes
        // down.
        await first.DisposeAsync();
        stop.Cancel();
        await Task.WhenAll(load);

        await using var second = await ServerHost.StartAsync(options);
        // Logging in with the stored CustomId reaches the same account, so the balance read next
        // is the one that was debited.
        using var again = await PlayerClient.LoginAsync(second.BaseAddress, (await second.Store.Accounts.GetAsync(player.PlayerId))!.CustomId);
        var stored = long.Parse((await again.CallAsync("getPoints")).Data());
        Assert.True(acknowledged > 0);
        // The check is one-sided because a debit can be booked while its answer is lost. With 700
        // acknowledged, 999,300 or 999,298 passes, while 999,301 means that a debit was lost.
        Assert.True(stored <= Start - acknowledged, $"acknowledged {acknowledged} debits, stored {stored}");
        Assert.Equal(stored, await second.Store.Wallet.LedgerSumAsync(player.PlayerId, Currency.Points));
    }

    [Fact]
    public async Task The_ledger_refuses_updates_and_deletes()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(player.PlayerId, 5);
        foreach (var sql in new[] { "UPDATE ledger SET delta = 1000", "DELETE FROM ledger" })
            await Assert.ThrowsAnyAsync<Exception>(() => server.Store.Database.WriteAsync((w, ct) => w.ExecAsync(sql, ct)));
        // The 5 points granted still sum to 5, so neither statement changed the row before it
        // failed.
        Assert.Equal(5, await server.Store.Wallet.LedgerSumAsync(player.PlayerId, Currency.Points));
    }
}
