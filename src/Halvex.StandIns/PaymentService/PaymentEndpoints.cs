using System.Globalization;
using Halvex.StandIns.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.StandIns.PaymentService;

/// <summary>
/// Stand-in for the payment service's send endpoint: a registered client pays sats to a gamer tag.
/// The reference is the idempotency key: a repeated reference answers the first payment again.
/// </summary>
public static class PaymentEndpoints
{
    public const string PaymentsPath = "/zbd/v0/payments";
    public const long MaxAmount = 1_000_000;

    public static IEndpointRouteBuilder MapPayments(this IEndpointRouteBuilder app)
    {
        app.MapPost(PaymentsPath, SendAsync);
        return app;
    }

    private static async Task<IResult> SendAsync(HttpContext http, ClientRegistry clients, IPeerStore store, TimeProvider clock, CancellationToken ct)
    {
        if (!http.Request.HasFormContentType) return OAuthError.Reply("invalid_request", "Send the parameters as a URL-encoded form.");
        var form = await http.Request.ReadFormAsync(ct);
        string? Single(string name) => form[name].Count == 1 ? form[name][0] : null;
        if (!clients.Authenticate(Single("client_id"), Single("client_secret")))
            return OAuthError.Reply("invalid_client", "Client authentication failed.", StatusCodes.Status401Unauthorized);
        var reference = Single("reference");
        if (string.IsNullOrEmpty(reference) || reference.Length > 100) return OAuthError.Reply("invalid_request", "reference is required (at most 100 characters).");
        if (!long.TryParse(Single("amount"), NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount is < 1 or > MaxAmount)
            return OAuthError.Reply("invalid_request", $"amount must be a whole number from 1 to {MaxAmount}.");
        if (Single("gamertag") is not { Length: > 0 } tag || await store.FindUserByGamertagAsync(tag, ct) is not { } user)
            return Results.Json(new Dictionary<string, string> { ["error"] = "unknown_user", ["error_description"] = "No account has this gamer tag." },
                statusCode: StatusCodes.Status404NotFound);
        var paid = await store.AddPaymentAsync(reference, user.Id, amount, clock.GetUtcNow(), ct);
        return Results.Json(new Dictionary<string, object> { ["id"] = reference, ["status"] = "completed", ["amount"] = paid.Amount });
    }
}
