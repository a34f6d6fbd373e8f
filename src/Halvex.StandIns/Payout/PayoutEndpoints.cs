using System.Globalization;
using Halvex.StandIns.Players;
using Halvex.StandIns.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.StandIns.Payout;

/// <summary>
/// Stand-in for the older payout endpoint: one path, URL-encoded forms in, plain text out.
/// Every call needs the player's backend ticket and sees only that player's requests. An operator
/// approves or rejects a pending request in the console and marks an approved one paid; a rejected or
/// paid request is no longer open, so the player's panel unlocks.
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

    private static async Task<IResult> HandleAsync(HttpContext http, IPeerStore store, TimeProvider clock, CancellationToken ct)
    {
        var request = http.Request;
        if (await PlayerAuth.PlayerAsync(http) is not { PlayerId: var playerId })
        {
            PlayerAuth.Challenge(http);
            return Refuse("a valid session ticket is required (Authorization: Bearer <ticket>)", StatusCodes.Status401Unauthorized);
        }
        if (!request.HasFormContentType) return Refuse("expected a form");
        var form = await request.ReadFormAsync(ct);
        switch (form["command"].ToString())
        {
            case "createAddress":
                if (!PayoutForm.TryReadCreate(form, out var payout, out var error)) return Refuse(error);
                if (await PastProvenLootAsync(http, store, playerId, payout.PayoutAmount, ct) is { } past) return Refuse(past, StatusCodes.Status403Forbidden);
                if (await store.AddPayoutRequestAsync(playerId, payout, clock.GetUtcNow(), ct) is null)
                    return Refuse("a payout request of this player is still open", StatusCodes.Status409Conflict);
                return Text(Created);

            case "loadmydata":
                // The name is part of the form; the answer is the caller's own open request whatever it says.
                if (!PayoutForm.TryReadUsername(form, out _, out error)) return Refuse(error);
                var open = await store.FindOpenPayoutAsync(playerId, ct);
                if (open is null) return Text(NothingPending);
                var sep = PayoutForm.FieldSeparator;
                return Text($"{open.WalletAddress}{sep}{open.Username}{sep}{open.PayoutAmount.ToString(CultureInfo.InvariantCulture)}");

            default:
                return Refuse("unknown command");
        }
    }

    /// <summary>
    /// Loot counts for a payout only as far as the player's proven runs earned it: what was requested
    /// before (open or paid) and this request together may not pass it. Why not, or null when it fits.
    /// </summary>
    private static async Task<string?> PastProvenLootAsync(HttpContext http, IPeerStore store, string playerId, long amount, CancellationToken ct)
    {
        var proven = await http.RequestServices.GetRequiredService<IPlayerDirectory>().ProvenLootAsync(http.Request, ct);
        var before = await store.RequestedPayoutTotalAsync(playerId, ct);
        return before + amount <= proven ? null
            : $"payoutamount {amount} is past the loot your proven runs earned ({proven} loot points, {before} requested before)";
    }

    private static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    private static IResult Refuse(string reason, int status = StatusCodes.Status400BadRequest) =>
        Results.Text("error: " + reason, "text/plain; charset=utf-8", statusCode: status);
}
