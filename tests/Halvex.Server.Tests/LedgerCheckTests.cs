/*
 * Builds a small, correct ledger through the server, bends it with raw SQL and expects the ledger
 * check to notice. Each row pairs a store kind with one way of tampering, and the untampered row
 * is the control that must yield no findings. The order matters: the entries are confirmed correct
 * first, then altered, then checked, so a finding can only stem from the alteration.
 */
using Halvex.Server.Ledger;
using Halvex.Server.Storage;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>The ledger check finds books that do not add up, however they were bent.</summary>
public class LedgerCheckTests
{
    /// <summary>
    /// The members drive the switch in the test. A new member without its own arm there would write
    /// nothing, and the test would then fail because no finding comes back.
    /// </summary>
    public enum Tamper { None, AppendedEntryWithAWrongBalanceAfter, AppendedPairThatCancelsInTheSum, BalanceMovedWithAnEntryThatKeepsTheOldBalanceAfter }

    public static TheoryData<string, Tamper> Rows() => TestDatabase.KindsWith(Enum.GetValues<Tamper>());

    [StoreTheory]
    [MemberData(nameof(Rows))]
    public async Task The_check_walks_every_entrys_balance_after_chain(string kind, Tamper tamper)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.CreditAsync(player.PlayerId, Halvex.Server.Ledger.Currency.Points, 5);
        await server.CreditAsync(player.PlayerId, Halvex.Server.Ledger.Currency.Points, 7);
        await player.CallAsync("subtractPoint", new { amount = 2 });
        // Sorted by entry id because the chain is read oldest first: 0 + 5 = 5, 5 + 7 = 12, 12 - 2
        // = 10.
        var entries = (await server.Store.Ledger.EntriesAsync(player.PlayerId, 10)).OrderBy(e => e.EntryId).ToList();
        Assert.Equal([5L, 12L, 10L], entries.Select(e => e.BalanceAfter));

        // Writes straight to the tables, past the code that keeps balance and entries in step. The
        // lone entry claims 999 where 10 + 0 = 10 is due. The pair claims 10 after +30, where 40
        // is due. The moved balance and the sum both become 40, while the newest entry still says
        // 10.
        await server.Store.Database.WriteAsync((w, ct) => tamper switch
        {
            // Sum and balance still agree (delta 0); only the chain shows it.
            Tamper.AppendedEntryWithAWrongBalanceAfter => w.ExecAsync(
                "INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) VALUES (@p, @c, 0, 999, 'grant', NULL, 0)", ct,
                ("@p", player.PlayerId), ("@c", Currency.Points)),
            // The sum, the balance and the newest entry's balance after all still agree.
            Tamper.AppendedPairThatCancelsInTheSum => w.ExecAsync(
                "INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) VALUES (@p, @c, 30, 10, 'grant', NULL, 0), (@p, @c, -30, 10, 'grant', NULL, 0)", ct,
                ("@p", player.PlayerId), ("@c", Currency.Points)),
            Tamper.BalanceMovedWithAnEntryThatKeepsTheOldBalanceAfter => w.ExecAsync(
                "UPDATE accounts SET pt = pt + 30 WHERE player_id = @p; INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) VALUES (@p, @c, 30, 10, 'grant', NULL, 0)", ct,
                ("@p", player.PlayerId), ("@c", Currency.Points)),
            _ => Task.FromResult(0),
        });

        var found = await server.Store.Ledger.CheckAsync();
        // Correct books must give no findings at all, otherwise the check would raise false
        // alarms.
        if (tamper == Tamper.None)
        {
            Assert.Empty(found);
            return;
        }
        Assert.NotEmpty(found);
        // The damage is in one player's books, so a finding against anyone else would be wrong.
        Assert.All(found, m => Assert.Equal(player.PlayerId, m.PlayerId));
        // At least one finding must point at a particular entry, which a comparison of totals
        // alone could not do.
        Assert.Contains(found, m => m.EntryId is not null);
    }
}
