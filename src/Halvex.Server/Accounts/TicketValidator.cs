using Halvex.Server.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Halvex.Server.Accounts;

/// <summary>
/// Resolves "Authorization: Bearer &lt;ticket&gt;" to a player. Tickets never change once issued, so a
/// resolved one is remembered briefly (never past its expiry) to spare the database a read per call.
/// </summary>
public sealed class TicketValidator(GameStore store, IMemoryCache cache, TimeProvider clock)
{
    static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(30);

    public async Task<string?> PlayerOfAsync(HttpRequest request, CancellationToken ct)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var ticket = header[prefix.Length..].Trim();
        if (ticket.Length is 0 or > 200) return null;

        var now = clock.GetUtcNow();
        if (cache.TryGetValue(ticket, out (string PlayerId, DateTimeOffset Expires) known))
            return known.Expires > now ? known.PlayerId : null;
        var found = await store.Accounts.ResolveTicketAsync(ticket, ct);
        if (found is null) return null;
        var until = found.Value.Expires < now + CacheFor ? found.Value.Expires : now + CacheFor;
        cache.Set(ticket, found.Value, until);
        return found.Value.PlayerId;
    }
}

/// <summary>Refuses a /client call without a valid ticket and hands the caller's id to the handler.</summary>
public static class PlayerAuth
{
    const string Key = "halvex.playerId";

    public static RouteGroupBuilder RequirePlayer(this RouteGroupBuilder group) =>
        group.RequireRateLimiting(Hosting.RateLimits.Player).AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var validator = http.RequestServices.GetRequiredService<TicketValidator>();
            var playerId = await validator.PlayerOfAsync(http.Request, http.RequestAborted);
            if (playerId is null)
                return ApiError.Of(401, "NotAuthenticated", "A valid session ticket is required: log in again.");
            http.Items[Key] = playerId;
            return await next(context);
        });

    public static string PlayerId(this HttpContext http) => (string)http.Items[Key]!;
}
