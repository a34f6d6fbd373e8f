using Halvex.Server.Ledger;
using Halvex.Server.Storage;

namespace Halvex.Server.Wallet;

public enum CreditOutcome { Credited, DailyCapReached, NoAccount }
public enum DebitOutcome { Debited, NotEnoughBalance }
public enum WithdrawStatus { Paid, NotLinked, NotEnoughBalance, DailyLimitReached }
public enum EnrolOutcome { Enrolled, AlreadyEnrolled, NotEnoughBalance }

public sealed record WithdrawOutcome(WithdrawStatus Status, long LeftToday, string? Gamertag, long? PayoutId = null);

public sealed record Balances(long Points, long DravaUnits, long RedeemedToday);

public sealed record DravaWithdrawalRow(long Id, string PlayerId, long Units, string Address, string Status, DateTimeOffset At, DateTimeOffset? DecidedAt);

/// <summary>
/// Every balance change the player asks for: one transaction that changes the balance through the
/// ledger, bumps any per-day counter (of the account and of its payment-service identity) with a
/// conditional upsert, and records what was asked for. Nothing here trusts a value read earlier outside
/// the transaction.
/// </summary>
public sealed class WalletStore(IStoreDatabase db, TimeProvider clock, LedgerBook ledger, DailyCounters counters)
{
    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Balances and what was withdrawn today: the larger of the account's own total and its payment
    /// identity's, since either limit stops the next withdrawal.
    /// </summary>
    public Task<Balances> GetBalancesAsync(string playerId, CancellationToken ct = default) =>
        db.ReadAsync(async (c, token) =>
        {
            var rows = await c.QueryAsync(null, "SELECT pt, drava, pay_user_id FROM accounts WHERE player_id = @p",
                r => (Pt: r.GetInt64(0), Drava: r.GetInt64(1), Identity: r.StringOrNull(2)), token, ("@p", playerId));
            var owners = new List<string> { playerId };
            if (rows is [{ Identity: { } identity }]) owners.Add(DailyCounters.IdentityKey(identity));
            long redeemed = 0;
            foreach (var owner in owners)
                redeemed = Math.Max(redeemed, Sql.AsLong(await c.ScalarAsync(null,
                    "SELECT amount FROM daily_counters WHERE player_id = @p AND day = @d AND counter = @k", token,
                    ("@p", owner), ("@d", counters.Today), ("@k", DailyCounters.Withdraw))));
            return rows.Count == 0 ? new Balances(0, 0, redeemed) : new Balances(rows[0].Pt, rows[0].Drava, redeemed);
        }, ct);

    /// <summary>
    /// Adds <paramref name="amount"/> (positive). With <paramref name="dailyCap"/> the day's credits of
    /// this currency may not pass it, for the account and for its payment identity; null means an
    /// operator grant without a cap.
    /// </summary>
    public Task<CreditOutcome> CreditAsync(string playerId, string currency, long amount, string kind, string? reference, long? dailyCap, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        if (db.Dialect.WritesInCommonTableExpressions && dailyCap is { } cap && amount <= cap)
            return db.WriteAsync((w, token) => CreditInOneStatementAsync(w, playerId, currency, amount, kind, reference, cap, token), ct);
        return db.WriteAsync((w, token) => CreditInScopeAsync(w, playerId, currency, amount, kind, reference, dailyCap, token), ct);
    }

    /// <summary>
    /// The credit of <see cref="CreditAsync"/> inside a caller's transaction (a claim marked in the same
    /// one). A refusal abandons the whole scope.
    /// </summary>
    public async Task<CreditOutcome> CreditInScopeAsync(WriteScope w, string playerId, string currency, long amount, string kind, string? reference, long? dailyCap, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        if (dailyCap is { } limit)
        {
            var identity = await w.QueryAsync("SELECT pay_user_id FROM accounts WHERE player_id = @p", r => r.StringOrNull(0), ct, ("@p", playerId));
            if (identity.Count == 0) return CreditOutcome.NoAccount;
            var counted = await counters.TryCountAsync(w, playerId, DailyCounters.Credit(currency), amount, limit, ct)
                && (identity[0] is not { } id || await counters.TryCountAsync(w, DailyCounters.IdentityKey(id), DailyCounters.Credit(currency), amount, limit, ct));
            if (!counted)
            {
                w.Abandon();
                return CreditOutcome.DailyCapReached;
            }
        }
        return await ledger.CreditAsync(w, playerId, currency, amount, kind, reference, ct) is null ? CreditOutcome.NoAccount : CreditOutcome.Credited;
    }

    /// <summary>
    /// One statement for the capped credit: the account's and the identity's counters, the balance and
    /// the ledger entry in one round trip. The balance only moves when every counter took the amount; a
    /// refusal rolls the counters back with the transaction.
    /// </summary>
    async Task<CreditOutcome> CreditInOneStatementAsync(WriteScope w, string playerId, string currency, long amount, string kind, string? reference, long cap, CancellationToken ct)
    {
        var column = Currency.Column(currency);
        const string Counted = """
            INSERT INTO daily_counters (player_id, day, counter, amount)
            SELECT {0}, @d, @k, @a FROM acct {1}
            ON CONFLICT (player_id, day, counter) DO UPDATE SET amount = daily_counters.amount + excluded.amount
            WHERE daily_counters.amount + excluded.amount <= @cap
            RETURNING amount
            """;
        var rows = await w.QueryAsync(
            $"""
            WITH acct AS (SELECT pay_user_id FROM accounts WHERE player_id = @p),
            c AS ({string.Format(System.Globalization.CultureInfo.InvariantCulture, Counted, "@p", "")}),
            ci AS ({string.Format(System.Globalization.CultureInfo.InvariantCulture, Counted, "'pay:' || acct.pay_user_id", "WHERE acct.pay_user_id IS NOT NULL")}),
            u AS (UPDATE accounts SET {column} = {column} + @a WHERE player_id = @p AND EXISTS (SELECT 1 FROM c)
                  AND ((SELECT pay_user_id FROM acct) IS NULL OR EXISTS (SELECT 1 FROM ci)) RETURNING {column} AS after),
            l AS (INSERT INTO ledger (player_id, currency, delta, balance_after, kind, reference, at) SELECT @p, @cur, @a, u.after, @kind, @r, @t FROM u)
            SELECT (SELECT after FROM u), EXISTS (SELECT 1 FROM acct)
            """, r => (Credited: !r.IsDBNull(0), Exists: r.GetBoolean(1)), ct,
            ("@p", playerId), ("@d", counters.Today), ("@k", DailyCounters.Credit(currency)), ("@a", amount), ("@cap", cap),
            ("@cur", currency), ("@kind", kind), ("@r", reference), ("@t", Now));
        if (rows[0].Credited) return CreditOutcome.Credited;
        w.Abandon();
        return rows[0].Exists ? CreditOutcome.DailyCapReached : CreditOutcome.NoAccount;
    }

    /// <summary>Takes <paramref name="amount"/> (positive) if the balance covers it.</summary>
    public Task<DebitOutcome> DebitAsync(string playerId, string currency, long amount, string kind, string? reference, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        return db.WriteAsync(async (w, token) =>
            await ledger.TryDebitAsync(w, playerId, currency, amount, kind, reference, token)
                ? DebitOutcome.Debited : DebitOutcome.NotEnoughBalance, ct);
    }

    /// <summary>
    /// Queues <paramref name="amount"/> sats for the linked payment-service account: balance, today's
    /// withdrawn totals of the account and of the identity (neither above <paramref name="dailyLimit"/>),
    /// the outbox row and the ledger entry in one go. The payment worker sends it afterwards.
    /// </summary>
    public Task<WithdrawOutcome> WithdrawAsync(string playerId, long amount, long dailyLimit, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        return db.WriteAsync(async (w, token) =>
        {
            var link = await w.QueryAsync("SELECT pay_user_id, pay_gamertag FROM accounts WHERE player_id = @p" + db.Dialect.LockRows,
                r => (User: r.StringOrNull(0), Tag: r.StringOrNull(1)), token, ("@p", playerId));
            if (link.Count == 0 || link[0].User is not { } user) return new WithdrawOutcome(WithdrawStatus.NotLinked, 0, null);
            var identity = DailyCounters.IdentityKey(user);
            if (!await ledger.TryDebitAsync(w, playerId, Currency.Points, amount, "withdraw", null, token))
                return new WithdrawOutcome(WithdrawStatus.NotEnoughBalance, await LeftTodayAsync(w, playerId, identity, dailyLimit, token), null);
            if (!await counters.TryCountAsync(w, playerId, DailyCounters.Withdraw, amount, dailyLimit, token)
                || !await counters.TryCountAsync(w, identity, DailyCounters.Withdraw, amount, dailyLimit, token))
            {
                w.Abandon();
                return new WithdrawOutcome(WithdrawStatus.DailyLimitReached, await LeftTodayAsync(w, playerId, identity, dailyLimit, token), null);
            }
            var id = Sql.AsLong(await w.ScalarAsync(
                "INSERT INTO payouts (player_id, amount, pay_user_id, pay_gamertag, day, at, status) VALUES (@p, @a, @u, @g, @d, @t, @s) RETURNING payout_id", token,
                ("@p", playerId), ("@a", amount), ("@u", user), ("@g", link[0].Tag ?? ""), ("@d", counters.Today), ("@t", Now), ("@s", PayoutStatus.Queued)));
            return new WithdrawOutcome(WithdrawStatus.Paid, await LeftTodayAsync(w, playerId, identity, dailyLimit, token), link[0].Tag, id);
        }, ct);
    }

    /// <summary>Debits the Drava and records the on-chain withdrawal request for an operator to approve.</summary>
    public Task<DebitOutcome> WithdrawDravaAsync(string playerId, long units, string address, string symbol, string market, long clientTimestamp, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(units);
        return db.WriteAsync(async (w, token) =>
        {
            if (!await ledger.TryDebitAsync(w, playerId, Currency.Drava, units, "withdrawDrava", address, token)) return DebitOutcome.NotEnoughBalance;
            await w.ExecAsync(
                "INSERT INTO drava_withdrawals (player_id, amount, address, symbol, market, client_timestamp, at, status) VALUES (@p, @a, @ad, @s, @m, @ct, @t, @st)", token,
                ("@p", playerId), ("@a", units), ("@ad", address), ("@s", symbol), ("@m", market), ("@ct", clientTimestamp), ("@t", Now),
                ("@st", DravaWithdrawalStatus.Requested));
            return DebitOutcome.Debited;
        }, ct);
    }

    public Task<List<DravaWithdrawalRow>> ListDravaWithdrawalsAsync(int max, CancellationToken ct = default) =>
        db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT withdrawal_id, player_id, amount, address, status, at, decided_at FROM drava_withdrawals ORDER BY withdrawal_id DESC LIMIT @max",
            r => new DravaWithdrawalRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)), r.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6))),
            token, ("@max", (long)max)), ct);

    /// <summary>
    /// An operator's decision on a requested Drava withdrawal: approved (sent on chain by the operator) or
    /// rejected, which gives the tokens back through the ledger. False when it was decided already.
    /// </summary>
    public Task<bool> DecideDravaWithdrawalAsync(long id, bool approve, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var moved = await w.QueryAsync(
                "UPDATE drava_withdrawals SET status = @to, decided_at = @t WHERE withdrawal_id = @id AND status = @from RETURNING player_id, amount",
                r => (Player: r.GetString(0), Units: r.GetInt64(1)), token,
                ("@to", approve ? DravaWithdrawalStatus.Approved : DravaWithdrawalStatus.Rejected), ("@t", Now), ("@id", id), ("@from", DravaWithdrawalStatus.Requested));
            if (moved.Count == 0) return false;
            if (!approve) await ledger.CreditAsync(w, moved[0].Player, Currency.Drava, moved[0].Units, "withdrawDravaRefund", "drava-" + id, token);
            return true;
        }, ct);

    /// <summary>Charges the fee and enrols in one tournament period; a second enrolment is refused, not charged.</summary>
    public Task<EnrolOutcome> EnrolAsync(string playerId, string statisticName, long version, long feeUnits, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var inserted = await w.ExecAsync(
                "INSERT INTO tournament_entries (player_id, statistic_name, version, fee, at) VALUES (@p, @s, @v, @f, @t) ON CONFLICT DO NOTHING", token,
                ("@p", playerId), ("@s", statisticName), ("@v", version), ("@f", feeUnits), ("@t", Now));
            if (inserted == 0) return EnrolOutcome.AlreadyEnrolled;
            if (!await ledger.TryDebitAsync(w, playerId, Currency.Drava, feeUnits, "tournamentFee", $"{statisticName}:{version}", token))
            {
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
    public Task<long> LedgerSumAsync(string playerId, string currency, CancellationToken ct = default) => ledger.SumAsync(playerId, currency, ct);

    public async Task<long> PayoutTotalAsync(string playerId, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COALESCE(SUM(amount), 0) FROM payouts WHERE player_id = @p", token, ("@p", playerId)), ct));

    async Task<long> LeftTodayAsync(WriteScope w, string playerId, string identity, long limit, CancellationToken ct)
    {
        var used = Math.Max(await counters.ReadAsync(w, playerId, DailyCounters.Withdraw, ct), await counters.ReadAsync(w, identity, DailyCounters.Withdraw, ct));
        return Math.Max(0, limit - used);
    }
}

/// <summary>States of a sats withdrawal in the outbox.</summary>
public static class PayoutStatus
{
    /// <summary>Booked and waiting for the payment worker.</summary>
    public const string Queued = "queued";
    /// <summary>Claimed by a worker that is talking to the payment service.</summary>
    public const string Sending = "sending";
    /// <summary>The payment service confirmed it.</summary>
    public const string Sent = "sent";
    /// <summary>The payment service refused it for good; the sats went back to the player.</summary>
    public const string Failed = "failed";
}

/// <summary>States of a Drava withdrawal: an operator approves (sends) or rejects (refunds) it.</summary>
public static class DravaWithdrawalStatus
{
    public const string Requested = "requested";
    public const string Approved = "approved";
    public const string Rejected = "rejected";
}
