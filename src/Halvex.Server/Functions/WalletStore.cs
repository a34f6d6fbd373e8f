/*
 * Moves money for players: every change runs in a WriteAsync callback, where a balance UPDATE
 * returns the new balance and that value goes into a ledger row. TryDebitAsync, TryCountAsync and
 * AppendLedgerAsync are the shared steps; they take the caller's WriteScope and open no
 * transaction themselves. They report refusal by a false result, so a caller that has already
 * written something must call Abandon before returning its refusal. Daily limits live in
 * daily_counters, keyed by player, day and counter name, so a new day starts from a missing row
 * and needs no reset.
 */
using Halvex.Server.Storage;

namespace Halvex.Server.Functions;

/// <summary>Ledger currencies: satoshis, and Drava in thousandths so every amount is a whole number.</summary>
public static class Currency
{
    /// <summary>
    /// Both codes are stored in ledger.currency and become part of the "credit:" counter names, so
    /// changing one would cut existing rows off from LedgerSumAsync and from the day's cap.
    /// </summary>
    public const string Points = "PT";
    public const string Drava = "DV";
    /// <summary>
    /// Callers pass units, not tokens: 2.5 Drava is 2500.
    /// </summary>
    public const long DravaUnitsPerToken = 1000;

    /// <summary>
    /// A column name cannot be an SQL parameter, so it is interpolated into the statements; this
    /// switch limits it to two fixed names and throws for any other currency code.
    /// </summary>
    internal static string Column(string currency) => currency switch
    {
        Points => "pt",
        Drava => "drava",
        _ => throw new ArgumentOutOfRangeException(nameof(currency), currency, "unknown currency"),
    };
}

public enum CreditOutcome { Credited, DailyCapReached, NoAccount }
public enum DebitOutcome { Debited, NotEnoughBalance }
public enum WithdrawStatus { Paid, NotLinked, NotEnoughBalance, DailyLimitReached }
public enum EnrolOutcome { Enrolled, AlreadyEnrolled, NotEnoughBalance }

/// <summary>
/// LeftToday is 0 for NotLinked without the counter being read, so there it does not mean that the
/// limit is used up. Gamertag is filled only for Paid, and may be null even then.
/// </summary>
public sealed record WithdrawOutcome(WithdrawStatus Status, long LeftToday, string? Gamertag);

public sealed record Balances(long Points, long DravaUnits, long RedeemedToday);

/// <summary>
/// Every balance change: one transaction that changes the balance with a conditional UPDATE (the
/// database refuses to go below zero), bumps any per-day counter with a conditional upsert, and appends
/// the ledger entry. Nothing here trusts a value read earlier outside the transaction.
/// </summary>
public sealed class WalletStore(IStoreDatabase db, TimeProvider clock)
{
    /// <summary>
    /// WithdrawAsync counts under this key, and GetBalancesAsync and LeftTodayAsync read it back,
    /// so all three must use the same name.
    /// </summary>
    const string WithdrawCounter = "withdraw";

    public Task<Balances> GetBalancesAsync(string playerId, CancellationToken ct = default) =>
        db.ReadAsync(async (c, token) =>
        {
            var rows = await c.QueryAsync(null, "SELECT pt, drava FROM accounts WHERE player_id = @p",
                r => (r.GetInt64(0), r.GetInt64(1)), token, ("@p", playerId));
            var sr = Sql.AsLong(await c.ScalarAsync(null,
                "SELECT amount FROM daily_counters WHERE player_id = @p AND day = @d AND counter = @k", token,
                ("@p", playerId), ("@d", UtcDay.Today(clock)), ("@k", WithdrawCounter)));
            // A player without an account row gets zero balances instead of an error.
            return rows.Count == 0 ? new Balances(0, 0, sr) : new Balances(rows[0].Item1, rows[0].Item2, sr);
        }, ct);

    /// <summary>
    /// Adds <paramref name="amount"/> (positive). With <paramref name="dailyCap"/> the day's credits of
    /// this currency may not pass it; null means an operator grant without a cap.
    /// </summary>
    public Task<CreditOutcome> CreditAsync(string playerId, string currency, long amount, string kind, string? reference, long? dailyCap, CancellationToken ct = default)
    {
        // The credit UPDATE has no lower bound, so a negative amount would act as a debit that
        // skips the balance check.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var column = Currency.Column(currency);
        // The single statement compares only the updated total with the cap, not the day's first
        // insert, so an amount above the whole cap must not reach it. Such an amount takes the
        // general path below, where TryCountAsync refuses it at once.
        if (db.Dialect == "Postgres" && (dailyCap is null || amount <= dailyCap))
            return db.WriteAsync((w, token) => CreditInOneStatementAsync(w, playerId, currency, column, amount, kind, reference, dailyCap, token), ct);
        return db.WriteAsync(async (w, token) =>
        {
            var after = await w.QueryAsync(
                $"UPDATE accounts SET {column} = {column} + @a WHERE player_id = @p RETURNING {column}",
                r => r.GetInt64(0), token, ("@a", amount), ("@p", playerId));
            // The UPDATE matched no row, so nothing was written and there is nothing to abandon.
            if (after.Count == 0) return CreditOutcome.NoAccount;
            // Each currency has its own counter, such as "credit:PT". With a cap of 1000 and 900
            // already credited today, 100 still fits and 101 is refused.
            if (dailyCap is { } cap && !await TryCountAsync(w, playerId, "credit:" + currency, amount, cap, token))
            {
                // The balance was already raised in this transaction, so the refusal has to roll
                // it back.
                w.Abandon();
                return CreditOutcome.DailyCapReached;
            }
            await AppendLedgerAsync(w, playerId, currency, amount, after[0], kind, reference, token);
            return CreditOutcome.Credited;
        }, ct);
    }

    /// <summary>
    /// PostgreSQL: the day's counter, the balance and the ledger entry in one statement, one round trip
    /// instead of three. The counter goes first and the balance only moves when the counter took the
    /// amount, so a refusal changes nothing and needs no rollback; both rows are re-checked on their
    /// latest version under their row locks, as with the separate statements.
    /// </summary>
    async Task<CreditOutcome> CreditInOneStatementAsync(WriteScope w, string playerId, string currency, string column, long amount, string kind, string? reference, long? dailyCap, CancellationToken ct)
    {
        var counted = dailyCap is null ? "" :
            """
            c AS (
                INSERT INTO daily_counters (player_id, day, counter, amount)
                SELECT @p, @d, @k, @a WHERE EXISTS (SELECT 1 FROM accounts WHERE player_id = @p)
                ON CONFLICT (player_id, day, counter) DO UPDATE SET amount = daily_counters.amount + excluded.amount
                WHERE daily_counters.amount + excluded.amount <= @cap
                RETURNING amount),
            """;
        // Parts of one PostgreSQL statement do not see each other's table changes, only what
        // RETURNING hands over. Reading c here is therefore what makes the balance depend on the
        // counter, just as the ledger insert depends on the row from u.
        var onlyWhenCounted = dailyCap is null ? "" : " AND EXISTS (SELECT 1 FROM c)";
        var rows = await w.QueryAsync(
            $"""
            WITH {counted}
            u AS (UPDATE accounts SET {column} = {column} + @a WHERE player_id = @p{onlyWhenCounted} RETURNING {column} AS after),
            l AS (INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) SELECT @p, @cur, @a, u.after, @kind, @r, @t FROM u)
            SELECT (SELECT after FROM u), EXISTS (SELECT 1 FROM accounts WHERE player_id = @p)
            """, r => (Credited: !r.IsDBNull(0), Exists: r.GetBoolean(1)), ct,
            ("@p", playerId), ("@d", UtcDay.Today(clock)), ("@k", "credit:" + currency), ("@a", amount), ("@cap", dailyCap ?? 0L),
            ("@cur", currency), ("@kind", kind), ("@r", reference), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        // The final SELECT has no FROM and so gives exactly one row. A null balance with an
        // existing account means the counter refused the amount; a null balance without one means
        // there was no account to credit.
        return rows[0] switch
        {
            { Credited: true } => CreditOutcome.Credited,
            { Exists: true } => CreditOutcome.DailyCapReached,
            _ => CreditOutcome.NoAccount,
        };
    }

    /// <summary>Takes <paramref name="amount"/> (positive) if the balance covers it.</summary>
    public Task<DebitOutcome> DebitAsync(string playerId, string currency, long amount, string kind, string? reference, CancellationToken ct = default)
    {
        // A negative amount would pass the balance test and raise the balance, since subtracting
        // it adds.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        // A false result needs no Abandon here, because TryDebitAsync writes nothing when it
        // refuses.
        return db.WriteAsync(async (w, token) =>
            await TryDebitAsync(w, playerId, currency, amount, kind, reference, token)
                ? DebitOutcome.Debited : DebitOutcome.NotEnoughBalance, ct);
    }

    /// <summary>
    /// Pays <paramref name="amount"/> sats to the linked payment-service account: balance, today's
    /// withdrawn total (never above <paramref name="dailyLimit"/>), payout record and ledger in one go.
    /// The account row is locked first, so concurrent withdrawals of one player queue on it.
    /// </summary>
    public Task<WithdrawOutcome> WithdrawAsync(string playerId, long amount, long dailyLimit, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        return db.WriteAsync(async (w, token) =>
        {
            var day = UtcDay.Today(clock);
            var link = await w.QueryAsync("SELECT pay_user_id, pay_gamertag FROM accounts WHERE player_id = @p",
                r => (User: r.StringOrNull(0), Tag: r.StringOrNull(1)), token, ("@p", playerId));
            // A missing account and an account without a pay_user_id get the same answer, before
            // any money moves.
            if (link.Count == 0 || link[0].User is null) return new WithdrawOutcome(WithdrawStatus.NotLinked, 0, null);
            // This UPDATE is the step that locks the account row; the SELECT above takes no such
            // lock.
            if (!await TryDebitAsync(w, playerId, Currency.Points, amount, "withdraw", null, token))
                return new WithdrawOutcome(WithdrawStatus.NotEnoughBalance, await LeftTodayAsync(w, playerId, day, dailyLimit, token), null);
            if (!await TryCountAsync(w, playerId, WithdrawCounter, amount, dailyLimit, token))
            {
                // The debit and its ledger entry are already written at this point, so both must
                // be undone. For example, with a limit of 1000 and 800 withdrawn today, 300 passes
                // the debit on a sufficient balance and is stopped only here.
                w.Abandon();
                return new WithdrawOutcome(WithdrawStatus.DailyLimitReached, await LeftTodayAsync(w, playerId, day, dailyLimit, token), null);
            }
            // A missing gamertag is stored as an empty string, while the outcome returned below
            // keeps it null.
            await w.ExecAsync(
                "INSERT INTO payouts (player_id, amount, pay_user_id, pay_gamertag, day, at, status) VALUES (@p, @a, @u, @g, @d, @t, 'sent')", token,
                ("@p", playerId), ("@a", amount), ("@u", link[0].User), ("@g", link[0].Tag ?? ""), ("@d", day),
                ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return new WithdrawOutcome(WithdrawStatus.Paid, await LeftTodayAsync(w, playerId, day, dailyLimit, token), link[0].Tag);
        }, ct);
    }

    /// <summary>Debits the Drava and records the on-chain withdrawal request.</summary>
    public Task<DebitOutcome> WithdrawDravaAsync(string playerId, long units, string address, string symbol, string market, long clientTimestamp, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(units);
        return db.WriteAsync(async (w, token) =>
        {
            // The address doubles as the ledger reference, which ties the debit to the withdrawal
            // row written next in the same transaction.
            if (!await TryDebitAsync(w, playerId, Currency.Drava, units, "withdrawDrava", address, token)) return DebitOutcome.NotEnoughBalance;
            await w.ExecAsync(
                "INSERT INTO drava_withdrawals (player_id, amount, address, symbol, market, client_timestamp, at) VALUES (@p, @a, @ad, @s, @m, @ct, @t)", token,
                ("@p", playerId), ("@a", units), ("@ad", address), ("@s", symbol), ("@m", market), ("@ct", clientTimestamp),
                ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return DebitOutcome.Debited;
        }, ct);
    }

    /// <summary>Charges the fee and enrols in one tournament period; a second enrolment is refused, not charged.</summary>
    public Task<EnrolOutcome> EnrolAsync(string playerId, string statisticName, long version, long feeUnits, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            // Inserting before charging lets the table's uniqueness decide between concurrent
            // enrolments: the one that inserts 0 rows leaves before any fee is taken.
            var inserted = await w.ExecAsync(
                "INSERT INTO tournament_entries (player_id, statistic_name, version, fee, at) VALUES (@p, @s, @v, @f, @t) ON CONFLICT DO NOTHING", token,
                ("@p", playerId), ("@s", statisticName), ("@v", version), ("@f", feeUnits), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            if (inserted == 0) return EnrolOutcome.AlreadyEnrolled;
            // The reference names the period paid for, such as "PlayerScore:12" for version 12.
            if (!await TryDebitAsync(w, playerId, Currency.Drava, feeUnits, "tournamentFee", $"{statisticName}:{version}", token))
            {
                // Without this the entry inserted above would stay, and the player would be
                // enrolled without having paid.
                w.Abandon();
                return EnrolOutcome.NotEnoughBalance;
            }
            return EnrolOutcome.Enrolled;
        }, ct);

    public async Task<bool> IsEnrolledAsync(string playerId, string statisticName, long version, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM tournament_entries WHERE player_id = @p AND statistic_name = @s AND version = @v", token,
            ("@p", playerId), ("@s", statisticName), ("@v", version)), ct)) > 0;

    /// <summary>Sum of the ledger entries of one currency: always equals the balance.</summary>
    public async Task<long> LedgerSumAsync(string playerId, string currency, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND currency = @c", token,
            ("@p", playerId), ("@c", currency)), ct));

    /// <summary>
    /// Sums payouts of every status and day; COALESCE turns the NULL that SUM gives for no rows
    /// into 0.
    /// </summary>
    public async Task<long> PayoutTotalAsync(string playerId, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COALESCE(SUM(amount), 0) FROM payouts WHERE player_id = @p", token, ("@p", playerId)), ct));

    /// <summary>
    /// Checks and subtracts in one UPDATE, so no other write can slip in between: a balance of 500
    /// and an amount of 600 match no row and give false, as does a missing account. The caller must
    /// pass a positive amount, and must abandon the scope if a later step fails after true.
    /// </summary>
    internal static async Task<bool> TryDebitAsync(WriteScope w, string playerId, string currency, long amount, string kind, string? reference, CancellationToken ct)
    {
        var column = Currency.Column(currency);
        var after = await w.QueryAsync(
            $"UPDATE accounts SET {column} = {column} - @a WHERE player_id = @p AND {column} >= @a RETURNING {column}",
            r => r.GetInt64(0), ct, ("@a", amount), ("@p", playerId));
        if (after.Count == 0) return false;
        await AppendLedgerAsync(w, playerId, currency, -amount, after[0], kind, reference, ct);
        return true;
    }

    /// <summary>
    /// Credits inside the caller's transaction and returns the new balance. It applies no daily cap
    /// and no sign check, and it needs an existing account, because after[0] is read without
    /// looking at the row count.
    /// </summary>
    internal static async Task<long> CreditInScopeAsync(WriteScope w, string playerId, string currency, long amount, string kind, string? reference, CancellationToken ct)
    {
        var column = Currency.Column(currency);
        var after = await w.QueryAsync(
            $"UPDATE accounts SET {column} = {column} + @a WHERE player_id = @p RETURNING {column}",
            r => r.GetInt64(0), ct, ("@a", amount), ("@p", playerId));
        await AppendLedgerAsync(w, playerId, currency, amount, after[0], kind, reference, ct);
        return after[0];
    }

    /// <summary>Adds to today's counter unless that would pass <paramref name="cap"/>; the row lock makes it exact.</summary>
    async Task<bool> TryCountAsync(WriteScope w, string playerId, string counter, long amount, long cap, CancellationToken ct)
    {
        // The WHERE below guards only the update of an existing row; the day's first insert would
        // store any amount without this test.
        if (amount > cap) return false;
        var rows = await w.QueryAsync(
            """
            INSERT INTO daily_counters (player_id, day, counter, amount) VALUES (@p, @d, @k, @a)
            ON CONFLICT (player_id, day, counter) DO UPDATE SET amount = daily_counters.amount + excluded.amount
            WHERE daily_counters.amount + excluded.amount <= @cap
            RETURNING amount
            """, r => r.GetInt64(0), ct, ("@p", playerId), ("@d", UtcDay.Today(clock)), ("@k", counter), ("@a", amount), ("@cap", cap));
        // RETURNING gives one row when the counter was inserted or raised, and none when the cap
        // stopped it, in which case the stored amount is unchanged.
        return rows.Count == 1;
    }

    /// <summary>
    /// Clamped because the limit is an argument and may be lower than what was already withdrawn: a
    /// limit of 500 after 800 gives 0, not -300.
    /// </summary>
    static async Task<long> LeftTodayAsync(WriteScope w, string playerId, long day, long limit, CancellationToken ct) =>
        Math.Max(0, limit - Sql.AsLong(await w.ScalarAsync(
            "SELECT amount FROM daily_counters WHERE player_id = @p AND day = @d AND counter = @k", ct,
            ("@p", playerId), ("@d", day), ("@k", WithdrawCounter))));

    /// <summary>
    /// The delta is signed, negative for debits, and balanceAfter must come from the RETURNING of
    /// the UPDATE in the same scope, so that the entry matches the balance it describes.
    /// </summary>
    static Task<int> AppendLedgerAsync(WriteScope w, string playerId, string currency, long delta, long balanceAfter, string kind, string? reference, CancellationToken ct) =>
        w.ExecAsync(
            "INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) VALUES (@p, @c, @d, @b, @k, @r, @t)", ct,
            ("@p", playerId), ("@c", currency), ("@d", delta), ("@b", balanceAfter), ("@k", kind), ("@r", reference),
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
}
