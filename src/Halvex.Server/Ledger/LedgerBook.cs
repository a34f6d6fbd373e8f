using Halvex.Server.Storage;

namespace Halvex.Server.Ledger;

public sealed record LedgerEntry(long EntryId, string PlayerId, string Currency, long Delta, long BalanceAfter, string Kind, string? Reference, DateTimeOffset At);

/// <summary>
/// An account whose books do not add up. Without <see cref="EntryId"/>: its balance differs from the
/// sum of its ledger entries (<see cref="LedgerSum"/>) or from its newest entry's balance after. With it:
/// that entry's balance after (<see cref="Balance"/>) is not the previous entry's plus its change
/// (<see cref="LedgerSum"/>, the value the chain expects).
/// </summary>
public sealed record LedgerMismatch(string PlayerId, string Currency, long Balance, long LedgerSum, long? EntryId = null);

/// <summary>
/// The one way a balance changes: inside a write transaction the balance moves with a conditional
/// UPDATE (never below zero) and the matching append-only ledger entry is written, stamped with the
/// server's clock. Wallet, inventory and tournament code all book through here.
/// </summary>
public sealed class LedgerBook(IStoreDatabase db, TimeProvider clock)
{
    public TimeProvider Clock => clock;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds a positive amount; the balance after it, or null when the account does not exist.</summary>
    public async Task<long?> CreditAsync(WriteScope w, string playerId, string currency, long amount, string kind, string? reference, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var column = Currency.Column(currency);
        var after = await w.QueryAsync(
            $"UPDATE accounts SET {column} = {column} + @a WHERE player_id = @p RETURNING {column}",
            r => r.GetInt64(0), ct, ("@a", amount), ("@p", playerId));
        if (after.Count == 0) return null;
        await AppendAsync(w, playerId, currency, amount, after[0], kind, reference, ct);
        return after[0];
    }

    /// <summary>Takes a positive amount if the balance covers it.</summary>
    public async Task<bool> TryDebitAsync(WriteScope w, string playerId, string currency, long amount, string kind, string? reference, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var column = Currency.Column(currency);
        var after = await w.QueryAsync(
            $"UPDATE accounts SET {column} = {column} - @a WHERE player_id = @p AND {column} >= @a RETURNING {column}",
            r => r.GetInt64(0), ct, ("@a", amount), ("@p", playerId));
        if (after.Count == 0) return false;
        await AppendAsync(w, playerId, currency, -amount, after[0], kind, reference, ct);
        return true;
    }

    public Task<int> AppendAsync(WriteScope w, string playerId, string currency, long delta, long balanceAfter, string kind, string? reference, CancellationToken ct) =>
        w.ExecAsync(
            "INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) VALUES (@p, @c, @d, @b, @k, @r, @t)", ct,
            ("@p", playerId), ("@c", currency), ("@d", delta), ("@b", balanceAfter), ("@k", kind), ("@r", reference), ("@t", Now));

    /// <summary>Sum of the ledger entries of one currency: always equals the balance.</summary>
    public async Task<long> SumAsync(string playerId, string currency, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND currency = @c", token,
            ("@p", playerId), ("@c", currency)), ct));

    /// <summary>The newest entries of a player, newest first.</summary>
    public Task<List<LedgerEntry>> EntriesAsync(string playerId, int max, CancellationToken ct = default) =>
        db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT entry_id, player_id, currency, delta, balance_after, kind, reference, at FROM ledger WHERE player_id = @p ORDER BY entry_id DESC LIMIT @max",
            r => new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.StringOrNull(6),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7))), token, ("@p", playerId), ("@max", (long)max)), ct);

    /// <summary>
    /// Every place where the books do not add up (an empty list when they do), per currency: an account
    /// whose balance is not the sum of its entries, an entry whose balance after is not the previous
    /// entry's plus its own change (the chain every entry extends), and an account whose balance is not
    /// its newest entry's balance after.
    /// </summary>
    public Task<List<LedgerMismatch>> CheckAsync(CancellationToken ct = default) =>
        db.ReadAsync(async (c, token) =>
        {
            var mismatches = new List<LedgerMismatch>();
            foreach (var currency in Currency.All)
            {
                var column = Currency.Column(currency);
                mismatches.AddRange(await c.QueryAsync(null,
                    $"""
                    SELECT a.player_id, a.{column}, COALESCE(l.total, 0) FROM accounts a
                    LEFT JOIN (SELECT player_id, SUM(delta) AS total FROM ledger WHERE currency = @c GROUP BY player_id) l ON l.player_id = a.player_id
                    WHERE a.{column} <> COALESCE(l.total, 0)
                    """, r => new LedgerMismatch(r.GetString(0), currency, r.GetInt64(1), Sql.AsLong(r.GetValue(2))), token, ("@c", currency)));
                // Entries of one player are written in the order of their balance changes: each one
                // holds the account's row until it commits, so entry ids follow the chain.
                mismatches.AddRange(await c.QueryAsync(null,
                    """
                    SELECT player_id, entry_id, balance_after, previous + delta FROM (
                        SELECT player_id, entry_id, delta, balance_after,
                               LAG(balance_after, 1, 0) OVER (PARTITION BY player_id ORDER BY entry_id) AS previous
                        FROM ledger WHERE currency = @c) chain
                    WHERE balance_after <> previous + delta
                    ORDER BY player_id, entry_id
                    """, r => new LedgerMismatch(r.GetString(0), currency, r.GetInt64(2), Sql.AsLong(r.GetValue(3)), r.GetInt64(1)), token, ("@c", currency)));
                mismatches.AddRange(await c.QueryAsync(null,
                    $"""
                    SELECT a.player_id, a.{column}, l.balance_after FROM accounts a
                    JOIN (SELECT player_id, balance_after, ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY entry_id DESC) AS newest
                          FROM ledger WHERE currency = @c) l ON l.player_id = a.player_id AND l.newest = 1
                    WHERE a.{column} <> l.balance_after
                    """, r => new LedgerMismatch(r.GetString(0), currency, r.GetInt64(1), r.GetInt64(2)), token, ("@c", currency)));
            }
            return mismatches;
        }, ct);
}
