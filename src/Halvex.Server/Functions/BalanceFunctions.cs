using Halvex.Server.Ledger;
using Halvex.Server.Wallet;

namespace Halvex.Server.Functions;

/// <summary>"getPoints": the satoshi balance as integer text.</summary>
public sealed class GetPoints : IServerFunction
{
    public string Name => "getPoints";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct) =>
        FunctionReply.Ok(Name, (await c.Store.Wallet.GetBalancesAsync(c.PlayerId, ct)).Points.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>"getsatRedeemed": sats withdrawn today (UTC) as integer text.</summary>
public sealed class GetSatRedeemed : IServerFunction
{
    public string Name => "getsatRedeemed";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct) =>
        FunctionReply.Ok(Name, (await c.Store.Wallet.GetBalancesAsync(c.PlayerId, ct)).RedeemedToday.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// "setsatRedeemed": the day's withdrawn total starts from zero by itself at 00:00 UTC, so a client can
/// never clear it mid-day; this only reports it.
/// </summary>
public sealed class SetSatRedeemed : IServerFunction
{
    public string Name => "setsatRedeemed";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct) =>
        FunctionReply.Ok(Name, (await c.Store.Wallet.GetBalancesAsync(c.PlayerId, ct)).RedeemedToday.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// "hasDayPassed": success once for each new UTC day. The game zeroes its withdrawn-today count on
/// success, so a day on which sats were already withdrawn (say, just after midnight before this call)
/// is not reported as new: the login's "SR" then stays right.
/// </summary>
public sealed class HasDayPassed : IServerFunction
{
    public string Name => "hasDayPassed";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (await c.Store.Accounts.MarkDaySeenAsync(c.PlayerId, ct))
        {
            var today = (await c.Store.Wallet.GetBalancesAsync(c.PlayerId, ct)).RedeemedToday;
            if (today == 0) return FunctionReply.Ok(Name, "A new day began.");
            return FunctionReply.Refused(Name, $"{today} sats were already withdrawn today.");
        }
        var now = c.Clock.GetUtcNow();
        var left = now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime;
        return FunctionReply.Refused(Name, $"Next day in {(int)left.TotalHours:D2}:{left.Minutes:D2}:{left.Seconds:D2}");
    }
}

/// <summary>"subtractPoint": a debit, never below zero.</summary>
public sealed class SubtractPoint : IServerFunction
{
    public string Name => "subtractPoint";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (!c.Args.TryWhole("amount", 1, int.MaxValue, out var amount, out var problem)) return FunctionReply.Refused(Name, problem);
        return await c.Store.Wallet.DebitAsync(c.PlayerId, Currency.Points, amount, Name, null, ct) == DebitOutcome.Debited
            ? FunctionReply.Ok(Name, amount.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : FunctionReply.Refused(Name, WithdrawFunction.NotEnoughBalance);
    }
}

/// <summary>
/// "withdraw": pays sats to the player's payment-service account within today's limit. A refusal for the
/// limit is typed "hasDayPassed" (the game then reports "A day has not passed yet.").
/// </summary>
public sealed class WithdrawFunction : IServerFunction
{
    public const string LoginNeeded = "please login with ZEBEDEE";
    public const string NotEnoughBalance = "NOT ENOUGH BALANCE!";
    public string Name => "withdraw";

    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        var limit = c.Options.Withdraw.DailyLimit;
        if (!c.Args.TryWhole("amount", 0, int.MaxValue, out var amount, out var problem)) return FunctionReply.Refused(Name, problem);
        if (amount == 0) return await NothingToPayAsync(c, limit, ct);
        var outcome = await c.Store.Wallet.WithdrawAsync(c.PlayerId, amount, limit, ct);
        return outcome.Status switch
        {
            WithdrawStatus.Paid => FunctionReply.Ok(Name, $"WITHDRAW SUCCESSFUL! {amount} sats are on their way to {outcome.Gamertag}"),
            WithdrawStatus.NotLinked => FunctionReply.Refused(Name, LoginNeeded),
            WithdrawStatus.NotEnoughBalance => FunctionReply.Refused(Name, NotEnoughBalance),
            _ => LimitReached(outcome.LeftToday),
        };
    }

    /// <summary>
    /// The game asks for 0 when its bar shows today's limit used up. Nothing is paid, nothing is written;
    /// the reply only tells it what to do next: a "withdraw" success starts its cash-out lock, and a
    /// "hasDayPassed" success says its bar is out of date (a new UTC day began since it was read).
    /// </summary>
    async Task<ServerReply> NothingToPayAsync(FunctionContext c, long limit, CancellationToken ct)
    {
        var account = await c.Store.Accounts.GetAsync(c.PlayerId, ct);
        if (account is not { PaymentServiceLinked: true }) return FunctionReply.Refused(Name, LoginNeeded);
        var today = (await c.Store.Wallet.GetBalancesAsync(c.PlayerId, ct)).RedeemedToday;
        if (today >= limit) return FunctionReply.Ok(Name, $"Daily withdraw limit of {limit} sats reached. Nothing was paid; try again tomorrow.");
        return FunctionReply.Ok("hasDayPassed", $"A new day began: you can withdraw up to {limit - today} sats today.");
    }

    static FunctionReply<string> LimitReached(long left) => FunctionReply.Refused("hasDayPassed", left > 0
        ? $"Daily withdraw limit: only {left} sats left today."
        : "Daily withdraw limit reached. Try again tomorrow.");
}

/// <summary>"createUser": registers the player on the partner platform (once).</summary>
public sealed class CreateUser : IServerFunction
{
    public string Name => "createUser";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        await c.Store.Accounts.RegisterOnPartnerPlatformAsync(c.PlayerId, ct);
        return FunctionReply.Ok(Name, "registered");
    }
}
