using Halvex.Server.Storage;

namespace Halvex.Server.Ledger;

/// <summary>
/// Per-day running totals (withdrawn sats, credits asked for) kept per game account and per
/// payment-service identity, so a limit holds for a person however many free accounts they open.
/// </summary>
public sealed class DailyCounters(TimeProvider clock)
{
    public const string Withdraw = "withdraw";
    public static string Credit(string currency) => "credit:" + currency;

    /// <summary>The counter row's owner for a payment-service identity (never a player id: those are hex).</summary>
    public static string IdentityKey(string payUserId) => "pay:" + payUserId;

    public long Today => UtcDay.Today(clock);

    /// <summary>Adds to today's counter unless that would pass <paramref name="cap"/>; the row lock makes it exact.</summary>
    public async Task<bool> TryCountAsync(WriteScope w, string owner, string counter, long amount, long cap, CancellationToken ct)
    {
        if (amount > cap) return false;
        var rows = await w.QueryAsync(
            """
            INSERT INTO daily_counters (player_id, day, counter, amount) VALUES (@p, @d, @k, @a)
            ON CONFLICT (player_id, day, counter) DO UPDATE SET amount = daily_counters.amount + excluded.amount
            WHERE daily_counters.amount + excluded.amount <= @cap
            RETURNING amount
            """, r => r.GetInt64(0), ct, ("@p", owner), ("@d", Today), ("@k", counter), ("@a", amount), ("@cap", cap));
        return rows.Count == 1;
    }

    public async Task<long> ReadAsync(WriteScope w, string owner, string counter, CancellationToken ct) =>
        Sql.AsLong(await w.ScalarAsync(
            "SELECT amount FROM daily_counters WHERE player_id = @p AND day = @d AND counter = @k", ct,
            ("@p", owner), ("@d", Today), ("@k", counter)));
}
