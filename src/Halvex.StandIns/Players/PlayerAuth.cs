using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.StandIns.Players;

/// <summary>The caller of a player-bound stand-in, found through the host's <see cref="IPlayerDirectory"/>.</summary>
internal static class PlayerAuth
{
    public static Task<GamePlayer?> PlayerAsync(HttpContext http) =>
        http.RequestServices.GetRequiredService<IPlayerDirectory>().FindAsync(http.Request, http.RequestAborted);

    public static void Challenge(HttpContext http) => http.Response.Headers.WWWAuthenticate = "Bearer";
}
