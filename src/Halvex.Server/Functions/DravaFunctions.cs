using Halvex.Server.Leaderboards;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;

namespace Halvex.Server.Functions;

/// <summary>"getDrava": the Drava balance as a JSON number.</summary>
public sealed class GetDrava : IServerFunction
{
    public string Name => "getDrava";
    /// <summary>
    /// The cast forces a floating-point division, so part tokens survive; a whole-number division
    /// would drop them.
    /// </summary>
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct) =>
        FunctionReply.Ok(Name, (await c.Store.Wallet.GetBalancesAsync(c.PlayerId, ct)).DravaUnits / (double)Currency.DravaUnitsPerToken);
}

/// <summary>
/// "addDrava": negative scores are charges that never take the balance below zero; a tournament fee
/// also enrols the player. A positive score has no cause the server can check and is refused.
/// </summary>
public sealed class AddDrava : IServerFunction
{
    public const string NeedsCause =
        "addDrava may only charge Drava (a negative score): a level's Drava is credited by the server once the level's run is proven.";

    public string Name => "addDrava";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        var bounds = c.Options.Credits;
        var reason = c.Args.String("type");
        if (reason is { Length: > 200 }) return FunctionReply.Refused(Name, "type may have at most 200 characters");
        if (c.Args.Bool("isTournamentFee"))
        {
            var fee = c.Options.Tournament.Fee;
            if (!c.Args.TryWhole("score", int.MinValue, -fee, out var charge, out _))
                return FunctionReply.Refused(Name, $"score must be a whole number of -{fee} or less for a tournament fee");
            if (TournamentChoice.From(c.Args) is not { } tournament) return FunctionReply.Refused(Name, TournamentChoice.Problem);
            var version = c.Store.Statistics.CurrentVersion(tournament);
            return await c.Store.Wallet.EnrolAsync(c.PlayerId, tournament.Name, version, -charge * Currency.DravaUnitsPerToken, ct) switch
            {
                EnrolOutcome.Enrolled => FunctionReply.Ok(Name, "Enrolled in the tournament."),
                EnrolOutcome.AlreadyEnrolled => FunctionReply.Refused(Name, "Already enrolled in this tournament."),
                _ => FunctionReply.Refused(Name, "Not enough Drava."),
            };
        }
        if (!c.Args.TryWhole("score", int.MinValue, bounds.DravaPerCall, out var score, out _) || score == 0)
            return FunctionReply.Refused(Name, $"score must be a whole number, not 0, at most {bounds.DravaPerCall}");
        if (score > 0) return FunctionReply.Refused(Name, NeedsCause);
        return await c.Store.Wallet.DebitAsync(c.PlayerId, Currency.Drava, -score * Currency.DravaUnitsPerToken, Name, reason, ct) == DebitOutcome.Debited
            ? FunctionReply.Ok(Name, score.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : FunctionReply.Refused(Name, "Not enough Drava.");
    }
}

/// <summary>"withdrawDrava": debits the tokens and records the on-chain withdrawal request.</summary>
public sealed class WithdrawDrava : IServerFunction
{
    public string Name => "withdrawDrava";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (!c.Args.TryPositiveDecimal("amountInDrava", 1_000_000m, 3, out var amount, out var problem)) return FunctionReply.Refused(Name, problem);
        var address = c.Args.String("address");
        if (string.IsNullOrWhiteSpace(address) || address.Length > 200 || address.Any(char.IsControl))
            return FunctionReply.Refused(Name, "address must be 1 to 200 characters");
        var symbol = c.Args.String("symbol") ?? "DRAVA";
        var market = c.Args.String("market") ?? "ethereum";
        if (symbol != "DRAVA" || market != "ethereum") return FunctionReply.Refused(Name, "Only DRAVA on ethereum can be withdrawn.");
        var units = (long)(amount * Currency.DravaUnitsPerToken);
        // Credits of an account that never linked a payment identity stay in that account.
        if (await c.Store.Accounts.GetAsync(c.PlayerId, ct) is not { PaymentServiceLinked: true })
            return FunctionReply.Refused(Name, WithdrawFunction.LoginNeeded);
        return await c.Store.Wallet.WithdrawDravaAsync(c.PlayerId, units, address, symbol, market, c.Args.Long("timestamp") ?? 0, ct) == DebitOutcome.Debited
            ? FunctionReply.Ok(Name, $"Withdrawal of {amount} DRAVA requested.")
            : FunctionReply.Refused(Name, "Insufficient Balance");
    }
}

/// <summary>"isEnrolledInTournament": enrolled in the current period of the chosen tournament.</summary>
public sealed class IsEnrolledInTournament : IServerFunction
{
    public string Name => "isEnrolledInTournament";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (TournamentChoice.From(c.Args) is not { } tournament) return FunctionReply.Refused(Name, TournamentChoice.Problem);
        return await c.Store.Wallet.IsEnrolledAsync(c.PlayerId, tournament.Name, c.Store.Statistics.CurrentVersion(tournament), ct)
            ? FunctionReply.Ok(Name, tournament.Name)
            : FunctionReply.Refused(Name, "Not enrolled in the current tournament.");
    }
}

/// <summary>
/// "UpdateHighScore": the score is held as a claim that a proven run of the player must back; only
/// proven runs reach the boards. A score no run of the game can reach is refused.
/// </summary>
public sealed class UpdateHighScore : IServerFunction
{
    public string Name => "UpdateHighScore";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (!c.Args.TryWhole("amount", 0, c.Options.Scores.MaxScore, out var score, out var problem)) return FunctionReply.Refused(Name, problem);
        await c.Services.GetRequiredService<Runs.RunStore>().ClaimAsync(c.PlayerId, score, ct);
        return FunctionReply.Ok(Name, score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>The optional "tournament" argument: daily, weekly (the default) or monthly.</summary>
static class TournamentChoice
{
    public const string Problem = "tournament must be daily, weekly or monthly";

    /// <summary>
    /// Letter case is ignored, so "Daily" finds PlayerScoreDaily. A missing or non-string argument
    /// means weekly, whose statistic has no period suffix; other text gives null, and the callers
    /// then refuse with Problem.
    /// </summary>
    public static StatisticDefinition? From(FunctionArgs args) => (args.String("tournament") ?? "weekly").ToLowerInvariant() switch
    {
        "daily" => StatisticPeriods.Find("PlayerScoreDaily"),
        "weekly" => StatisticPeriods.Find("PlayerScore"),
        "monthly" => StatisticPeriods.Find("PlayerScoreMonthly"),
        _ => null,
    };
}
