/*
 * Lets a player take a withdrawal out through a wallet app in two calls. The first checks the
 * currency and amount, opens a request with WalletAppRequests and hands back its id; the second
 * brings that id back with the wallet's answer, which books or cancels the request. Neither class
 * keeps state, so the request id is what links the calls. Bad arguments and refusals by the
 * service become replies with success false, not exceptions.
 */
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;

namespace Halvex.Server.Functions;

/// <summary>
/// Amount is the number the player asked for, in whole SATS or DRV, not the converted units given
/// to the wallet service.
/// </summary>
public sealed record WalletRequestData(string RequestId, long Amount, string Currency);

/// <summary>
/// "requestWalletWithdrawal": books a withdrawal through the wallet app before the wallet opens, with
/// the amount ("amount", a whole number) and the currency ("currency", SATS or DRV) fixed now.
/// </summary>
public sealed class RequestWalletWithdrawal : IServerFunction
{
    public string Name => "requestWalletWithdrawal";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        var currency = c.Args.String("currency");
        if (currency is not (WalletAppRequests.Sats or WalletAppRequests.Drava)) return FunctionReply.Refused(Name, "currency must be SATS or DRV");
        if (!c.Args.TryWhole("amount", 1, 1_000_000, out var amount, out var problem)) return FunctionReply.Refused(Name, problem);
        // The 1 to 1,000,000 range was checked before this conversion, so it bounds whole tokens
        // too: 5 DRV passes as 5 and is opened as 5 * DravaUnitsPerToken, while 5 SATS stays 5.
        var units = currency == WalletAppRequests.Sats ? amount : amount * Currency.DravaUnitsPerToken;
        var limit = c.Options.Withdraw.DailyLimit;
        var outcome = await c.Services.GetRequiredService<WalletAppRequests>().OpenAsync(c.PlayerId, currency, units, limit, c.Options.Withdraw.WalletAnswerTimeout, ct);
        // The last arm takes every status not named above it, so a new WalletRequestStatus would
        // be answered as a daily limit until it gets its own arm.
        return outcome.Status switch
        {
            WalletRequestStatus.Opened => FunctionReply.Ok(Name, new WalletRequestData(outcome.RequestId!, amount, currency)),
            WalletRequestStatus.NotLinked => FunctionReply.Refused(Name, WithdrawFunction.LoginNeeded),
            WalletRequestStatus.NotEnoughBalance => FunctionReply.Refused(Name, "Insufficient Balance"),
            WalletRequestStatus.AlreadyOpen => FunctionReply.Refused(Name, "A wallet withdrawal is open already: finish it in the wallet first."),
            _ => FunctionReply.Refused(Name, outcome.LeftToday > 0
                ? $"Daily withdraw limit: only {outcome.LeftToday} sats left today."
                : "Daily withdraw limit reached. Try again tomorrow."),
        };
    }
}

/// <summary>
/// "settleWalletWithdrawal": the wallet's answer to a request ("requestId"): "success" true books it
/// (with the wallet's "transactionId"), false gives the amount back (with the wallet's "message").
/// </summary>
public sealed class SettleWalletWithdrawal : IServerFunction
{
    public string Name => "settleWalletWithdrawal";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (c.Args.String("requestId") is not { Length: > 0 and <= 64 } requestId) return FunctionReply.Refused(Name, "requestId must name a wallet withdrawal request");
        var succeeded = c.Args.Bool("success");
        // The flag decides which argument is read; the other is ignored. A missing one becomes an
        // empty string, which passes the length check.
        var answer = (succeeded ? c.Args.String("transactionId") : c.Args.String("message")) ?? "";
        if (answer.Length > 200) return FunctionReply.Refused(Name, "transactionId or message may have at most 200 characters");
        return await c.Services.GetRequiredService<WalletAppRequests>().SettleAsync(c.PlayerId, requestId, succeeded, answer, ct) switch
        {
            WalletSettleOutcome.Settled => FunctionReply.Ok(Name, succeeded ? "booked" : "cancelled"),
            WalletSettleOutcome.NotOpen => FunctionReply.Refused(Name, "This wallet withdrawal was settled already."),
            _ => FunctionReply.Refused(Name, "There is no such wallet withdrawal of yours."),
        };
    }
}
