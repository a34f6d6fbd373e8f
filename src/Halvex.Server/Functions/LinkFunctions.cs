/*
 * Links a player's game account to a payment account and redeems referral codes. Both functions
 * check their arguments first and leave the lasting writes to the stores. They share the
 * configured referral reward: RedeemReferral passes it on when a code is redeemed, and GetUserData
 * settles it again when a payment identity is linked, so a change to one needs a look at the
 * other.
 */
using Halvex.Server.Inventory;

namespace Halvex.Server.Functions;

public sealed record PaymentUserData(string Email, string Gamertag);

/// <summary>"getUserData": exchanges the payment-service code server-side and links the account.</summary>
public sealed class GetUserData : IServerFunction, ICallsOutsideService
{
    public string Name => "getUserData";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        var code = c.Args.String("code");
        var verifier = c.Args.String("code_verifier");
        var redirect = c.Args.String("redirect_uri");
        var clientId = c.Args.String("client_id");
        // A missing grant_type is accepted; only a different value is refused.
        if (c.Args.String("grant_type") is { } grant && grant != "authorization_code")
            return FunctionReply.Refused(Name, "grant_type must be authorization_code");
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(verifier) || string.IsNullOrEmpty(redirect))
            return FunctionReply.Refused(Name, "code, code_verifier and redirect_uri are needed");
        var configured = c.Options.PaymentService.ClientId;
        // Compared only when both sides are present: with "A" configured, a call sending "B" is
        // refused, while one sending no client_id goes on with "A".
        if (!string.IsNullOrEmpty(configured) && clientId is not null && clientId != configured)
            return FunctionReply.Refused(Name, "client_id is not this game's client");
        var client = c.Services.GetRequiredService<PaymentServiceClient>();
        PaymentUser? user;
        string? problem;
        try
        {
            (user, problem) = await client.ExchangeAsync(code, verifier, redirect, configured ?? clientId ?? "", ct);
        }
        catch (HttpRequestException e)
        {
            return FunctionReply.Refused(Name, "The payment service cannot be reached: " + e.Message);
        }
        // From here user is not null, which the transaction below relies on; the exchange has
        // finished before that transaction starts.
        if (user is null) return FunctionReply.Refused(Name, problem!);
        // Linking and settling the referral reward of the identity are one transaction: between two, a
        // withdrawal of the newly linked account could take out a reward that is about to be taken back.
        var most = c.Options.Links.MaxAccountsPerIdentity;
        var linked = await c.Store.Database.WriteAsync(async (_, token) =>
        {
            // False means the identity has reached its account limit; the lambda then ends without
            // settling the reward, and the caller turns false into a refusal.
            if (!await c.Store.Accounts.LinkPaymentAccountAsync(c.PlayerId, user.Id, user.Gamertag, user.Email, most, token)) return false;
            await c.Store.Inventory.SettleReferralRewardOnLinkAsync(c.PlayerId, c.Options.Referral.RewardSats, token);
            return true;
        }, ct);
        if (!linked) return FunctionReply.Refused(Name, $"This payment account is linked to {most} game accounts already, the most allowed.");
        return FunctionReply.Ok(Name, new PaymentUserData(user.Email, user.Gamertag));
    }
}

/// <summary>"RedeemReferral": the badge (and the referral reward) once; own and unknown codes refused.</summary>
public sealed class RedeemReferral : IServerFunction
{
    public string Name => "RedeemReferral";
    public async Task<ServerReply> RunAsync(FunctionContext c, CancellationToken ct)
    {
        // Trimmed before the checks, so a code of spaces counts as empty and surrounding spaces do
        // not count towards the 64 characters.
        var code = c.Args.String("referralCode")?.Trim();
        if (string.IsNullOrEmpty(code) || code.Length > 64) return new ReferralError("Please enter a referral code.");
        var outcome = await c.Store.Inventory.RedeemReferralAsync(c.PlayerId, code, c.Options.Referral.RewardSats, ct);
        // Replies here are ReferralError or GrantedItemsReply, not the FunctionReply used by
        // getUserData. The last arm takes every status not named above it, so a new ReferralStatus
        // needs its own arm or the player is told the code was already redeemed.
        return outcome.Status switch
        {
            ReferralStatus.Granted => new GrantedItemsReply(outcome.Granted.Select(InventoryItemResponse.Of).ToList()),
            ReferralStatus.OwnCode => (ServerReply)new ReferralError("You cannot redeem your own referral code."),
            ReferralStatus.UnknownCode => new ReferralError("This referral code does not exist."),
            _ => new ReferralError("You have already redeemed a referral code."),
        };
    }
}
