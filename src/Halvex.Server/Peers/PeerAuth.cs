using Halvex.Server.Accounts;
using Microsoft.AspNetCore.Http;

namespace Halvex.Server.Peers;

/// <summary>
/// The payout endpoint and the realtime database act for one player: the caller of the game's backend
/// ticket, sent as "Authorization: Bearer &lt;ticket&gt;" like every backend call of the game.
/// </summary>
internal static class PeerAuth
{
    public static Task<string?> PlayerAsync(HttpContext http) =>
        http.RequestServices.GetRequiredService<TicketValidator>().PlayerOfAsync(http.Request, http.RequestAborted);

    public static void Challenge(HttpContext http) => http.Response.Headers.WWWAuthenticate = "Bearer";
}
