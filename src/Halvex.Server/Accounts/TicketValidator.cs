using Halvex.Server.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Halvex.Server.Accounts;

/// <summary>
/// Resolves "Authorization: Bearer &lt;ticket&gt;" to a player. The scheme is matched without regard to
/// case and surrounding white space, as HTTP defines it. Tickets never change once issued, so a resolved
/// one is remembered briefly (never past its expiry) to spare the database a read per call; a login that
/// revokes the older tickets of its player makes this server forget them at once (other servers within
/// <see cref="CacheFor"/>). Unknown and forged tickets are not remembered: they cost no lasting memory.
/// </summary>
public sealed class TicketValidator(GameStore store, IMemoryCache cache, TimeProvider clock)
{
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(30);
    const int MaxTicketLength = 200;
    const string ResolvedItem = "halvex.ticketPlayer";

    sealed record Known(string PlayerId, DateTimeOffset Expires);
    sealed record Revoked(string KeptTicket);

    /// <summary>The ticket in an Authorization header value, or null when it is not a well-formed bearer ticket.</summary>
    public static string? TicketOf(string? header)
    {
        var value = header.AsSpan().Trim();
        var gap = value.IndexOfAny(' ', '\t');
        if (gap <= 0 || !value[..gap].Equals("Bearer", StringComparison.OrdinalIgnoreCase)) return null;
        var ticket = value[gap..].Trim();
        if (ticket.Length is 0 or > MaxTicketLength || ticket.IndexOfAny(' ', '\t') >= 0) return null;
        return ticket.ToString();
    }

    /// <summary>The player of the request's ticket, or null. Resolved once per request.</summary>
    public async Task<string?> PlayerOfAsync(HttpRequest request, CancellationToken ct)
    {
        var items = request.HttpContext.Items;
        if (items.TryGetValue(ResolvedItem, out var resolved)) return (string?)resolved;
        var player = await ResolveAsync(request.Headers.Authorization.ToString(), ct);
        items[ResolvedItem] = player;
        return player;
    }

    /// <summary>The player already resolved for this request (by <see cref="PlayerOfAsync"/>), or null.</summary>
    public static string? ResolvedPlayer(HttpContext http) => http.Items.TryGetValue(ResolvedItem, out var p) ? p as string : null;

    async Task<string?> ResolveAsync(string header, CancellationToken ct)
    {
        if (TicketOf(header) is not { } ticket) return null;
        var now = clock.GetUtcNow();
        if (cache.TryGetValue(ticket, out Known? known) && known is not null)
        {
            if (known.Expires <= now) return null;
            // After a revoking login only its own ticket is trusted from memory; any other is asked for again.
            if (!cache.TryGetValue(RevokedKey(known.PlayerId), out Revoked? revoked) || revoked is null || revoked.KeptTicket == ticket)
                return known.PlayerId;
            cache.Remove(ticket);
        }
        var found = await store.Accounts.ResolveTicketAsync(ticket, ct);
        if (found is null) return null;
        var (playerId, expires) = found.Value;
        var until = expires < now + CacheFor ? expires : now + CacheFor;
        cache.Set(ticket, new Known(playerId, expires), until);
        return playerId;
    }

    /// <summary>Every ticket of <paramref name="playerId"/> but <paramref name="kept"/> was revoked: stop trusting remembered ones.</summary>
    public void RevokeAllBut(string playerId, string kept) =>
        cache.Set(RevokedKey(playerId), new Revoked(kept), CacheFor);

    static string RevokedKey(string playerId) => "revoked-tickets:" + playerId;
}

/// <summary>Refuses a /client call without a valid ticket and hands the caller's id to the handler.</summary>
public static class PlayerAuth
{
    const string Key = "halvex.playerId";

    /// <summary>
    /// Resolves the ticket of every request that carries one before the rate limiter runs, so the limiter
    /// can count calls per verified player (any of the player's tickets) and everything else per client address.
    /// </summary>
    public static IApplicationBuilder UsePlayerTickets(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        if (http.Request.Headers.Authorization.Count > 0)
            await http.RequestServices.GetRequiredService<TicketValidator>().PlayerOfAsync(http.Request, http.RequestAborted);
        await next(http);
    });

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
