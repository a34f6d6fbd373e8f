using Halvex.Server.Functions;

namespace Halvex.Server.Credits;

/// <summary>The spin's reply: the piece, its prize, and how the game's wheel turns onto it.</summary>
public sealed record WheelSpinData(string SpinId, int Piece, string Category, long Amount, int Turns, int Easing, long FinalAngle);

public sealed record WheelClaimData(string SpinId, string Category, long Amount, long CreditedSats);

/// <summary>"spinWheel": the server draws the piece by the chance rule and keeps the draw.</summary>
public sealed class SpinWheel : IServerFunction
{
    public string Name => "spinWheel";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        var spin = await c.Services.GetRequiredService<WheelStore>().SpinAsync(c.PlayerId, c.Options.Wheel, ct);
        return spin is null
            ? FunctionReply.Refused(Name, "No account.")
            : FunctionReply.Ok(Name, new WheelSpinData(spin.SpinId, spin.Piece, spin.Category, spin.Amount, spin.Turns, spin.Easing, spin.FinalAngle));
    }
}

/// <summary>"claimWheelPrize": credits the player's latest spin once (with a confirmed advert when one is named).</summary>
public sealed class ClaimWheelPrize : IServerFunction
{
    public string Name => "claimWheelPrize";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (c.Args.String("spinId") is not { Length: > 0 and <= 64 } spinId) return FunctionReply.Refused(Name, "spinId must name a spin of spinWheel");
        var rewardId = c.Args.String("rewardId");
        if (rewardId is { Length: 0 or > 64 }) return FunctionReply.Refused(Name, "rewardId must be 1 to 64 characters");
        var claim = await c.Services.GetRequiredService<WheelStore>().ClaimAsync(c.PlayerId, spinId, rewardId, c.Options.Credits.PointsPerDay, ct);
        return claim.Status switch
        {
            WheelClaimStatus.Claimed => FunctionReply.Ok(Name, new WheelClaimData(spinId, claim.Category, claim.Amount, claim.CreditedSats)),
            WheelClaimStatus.AlreadySettled => FunctionReply.Refused(Name, "This spin was claimed already or a later spin replaced it."),
            WheelClaimStatus.DailyCapReached => FunctionReply.Refused(Name, $"Daily credit limit of {c.Options.Credits.PointsPerDay} sats reached."),
            WheelClaimStatus.AdRewardNotUsable => FunctionReply.Refused(Name, "The advert was not confirmed by the ad network or was used already."),
            _ => FunctionReply.Refused(Name, "There is no such spin of yours."),
        };
    }
}

/// <summary>
/// "claimAdReward": uses one rewarded advert the ad network confirmed to the server, for the named
/// purpose (a boost, the revive, the wheel); the game grants it only on success.
/// </summary>
public sealed class ClaimAdReward : IServerFunction
{
    public static readonly IReadOnlySet<string> Purposes = new HashSet<string>(StringComparer.Ordinal) { "heart", "speed", "card", "revive", "wheel" };
    public string Name => "claimAdReward";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (c.Args.String("rewardId") is not { Length: > 0 and <= 64 } rewardId) return FunctionReply.Refused(Name, "rewardId must name a confirmed advert");
        var purpose = c.Args.String("purpose") ?? "";
        if (!Purposes.Contains(purpose)) return FunctionReply.Refused(Name, "purpose must be one of " + string.Join(", ", Purposes));
        return await c.Services.GetRequiredService<AdRewardStore>().UseAsync(c.PlayerId, rewardId, purpose, ct) switch
        {
            AdRewardUse.Used => FunctionReply.Ok(Name, purpose),
            AdRewardUse.AlreadyUsed => FunctionReply.Refused(Name, "This advert's reward was used already."),
            _ => FunctionReply.Refused("notConfirmed", "The ad network has not confirmed this advert (yet)."),
        };
    }
}

/// <summary>
/// "addPoint": a sats credit only for a cause the server checks itself. The one cause it takes is a
/// visited rewarding link ({"cause":"visit","url":...}), paid once; everything else is refused.
/// </summary>
public sealed class AddPoint : IServerFunction
{
    public const string NeedsCause =
        "addPoint must name a cause the server can check: {\"cause\":\"visit\",\"url\":\"<a rewarding link>\"}. " +
        "Wheel prizes are claimed with claimWheelPrize, advert rewards with claimAdReward; level rewards come with proven runs.";

    public string Name => "addPoint";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        if (c.Args.String("cause") != "visit") return FunctionReply.Refused(Name, NeedsCause);
        var url = c.Args.String("url");
        var visits = c.Options.Visits;
        if (url is null || !visits.Links.Contains(url, StringComparer.Ordinal)) return FunctionReply.Refused(Name, "url must be one of the game's rewarding links");
        return await c.Services.GetRequiredService<VisitRewardStore>().ClaimAsync(c.PlayerId, url, visits.RewardSats, c.Options.Credits.PointsPerDay, ct) switch
        {
            VisitOutcome.Credited => FunctionReply.Ok(Name, visits.RewardSats.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            VisitOutcome.AlreadyPaid => FunctionReply.Refused(Name, "This link's visit was paid already."),
            VisitOutcome.DailyCapReached => FunctionReply.Refused(Name, $"Daily credit limit of {c.Options.Credits.PointsPerDay} sats reached."),
            _ => FunctionReply.Refused(Name, "No account."),
        };
    }
}
