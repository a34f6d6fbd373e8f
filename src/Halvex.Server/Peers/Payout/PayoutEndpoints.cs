/*
 * Maps one POST route whose form field "command" picks the action: "createAddress" stores a payout
 * request and "loadmydata" looks up the pending one of a username. PayoutForm reads and checks the
 * fields and IPeerStore keeps the requests; the handler joins the two and words the reply. A found
 * request and "nothing pending" both go out with status 200, so a client has to tell them apart by
 * the body, while refused input gets a 400.
 */
using System.Globalization;
using Halvex.Server.Peers.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.Server.Peers.Payout;

/// <summary>
/// Stand-in for the older payout endpoint: one path, URL-encoded forms in, plain text out.
/// It records requests; paying them is an operator's job outside the game.
/// </summary>
public static class PayoutEndpoints
{
    public const string Created = "createsuccess";
    public const string NothingPending = "keinantragvorhanden";

    public static IEndpointRouteBuilder MapPayout(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/halvex/payout.php", HandleAsync);
        return app;
    }

    private static async Task<IResult> HandleAsync(HttpRequest request, IPeerStore store, TimeProvider clock, CancellationToken ct)
    {
        // ReadFormAsync throws on any other content type, so this check has to come first.
        if (!request.HasFormContentType) return Refuse("expected a form");
        var form = await request.ReadFormAsync(ct);
        // A missing field reads as "" and ends in the default case; the match is case-sensitive.
        switch (form["command"].ToString())
        {
            case "createAddress":
                if (!PayoutForm.TryReadCreate(form, out var payout, out var error)) return Refuse(error);
                await store.AddPayoutRequestAsync(payout, clock.GetUtcNow(), ct);
                return Text(Created);

            case "loadmydata":
                // Switch sections share one scope, so this reuses the error variable declared in
                // the first case.
                if (!PayoutForm.TryReadUsername(form, out var username, out error)) return Refuse(error);
                var pending = await store.FindPendingPayoutAsync(username, ct);
                if (pending is null) return Text(NothingPending);
                var sep = PayoutForm.FieldSeparator;
                return Text($"{pending.WalletAddress}{sep}{pending.Username}{sep}{pending.PayoutAmount.ToString(CultureInfo.InvariantCulture)}");

            default:
                return Refuse("unknown command");
        }
    }

    private static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    private static IResult Refuse(string reason) =>
        Results.Text("error: " + reason, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
