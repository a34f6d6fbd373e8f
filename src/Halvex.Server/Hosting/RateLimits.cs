using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Halvex.Server.Hosting;

/// <summary>Requests allowed per minute; 0 switches a limit off.</summary>
public sealed class RateLimitSettings
{
    /// <summary>Logins (and so new accounts) per client address.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, int.MaxValue)] public int LoginsPerMinute { get; set; } = 30;
    /// <summary>Player API calls per player (all of a player's tickets together), or per client address without a valid ticket.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, int.MaxValue)] public int PlayerCallsPerMinute { get; set; } = 1200;
    /// <summary>Calls of the stand-in outside services per client address.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, int.MaxValue)] public int PeerCallsPerMinute { get; set; } = 300;

    public static RateLimitSettings Off => new() { LoginsPerMinute = 0, PlayerCallsPerMinute = 0, PeerCallsPerMinute = 0 };
}

/// <summary>
/// ASP.NET Core's rate limiter on the login, the player API and the peer services. A refused call is
/// 429 with Retry-After and a JSON body saying so. Budgets are kept per verified player or per client
/// address (an IPv6 client by its /64, the block one subscriber gets), never per raw header: a caller
/// cannot open new budgets, or make the server hold anything, by sending tickets it made up. The
/// partitions are as many as the players and addresses active in the last minute.
/// </summary>
public static class RateLimits
{
    public const string Login = "login";
    public const string Player = "player";
    public const string Peer = "peer";

    public static IServiceCollection AddHalvexRateLimits(this IServiceCollection services, RateLimitSettings settings) =>
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ErrorReplies.WriteAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, "TooManyRequests",
                    $"Too many requests; try again in {seconds} s.");
            };
            o.AddPolicy(Login, http => Window(settings.LoginsPerMinute, ClientAddress(http)));
            o.AddPolicy(Player, http => Window(settings.PlayerCallsPerMinute, PlayerPartition(http)));
            o.AddPolicy(Peer, http => Window(settings.PeerCallsPerMinute, ClientAddress(http)));
        });

    /// <summary>The player API's budget: the verified player of the request's ticket, else its client address.</summary>
    public static string PlayerPartition(HttpContext http) =>
        Accounts.TicketValidator.ResolvedPlayer(http) is { } playerId ? "player:" + playerId : ClientAddress(http);

    /// <summary>The client's address as a budget key: IPv4 as it is, IPv6 by its /64 network.</summary>
    public static string ClientAddress(HttpContext http) => AddressKey(http.Connection.RemoteIpAddress);

    public static string AddressKey(System.Net.IPAddress? address)
    {
        if (address is null) return "address:unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return "address:" + address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return "address:" + new System.Net.IPAddress(bytes) + "/64";
    }

    static RateLimitPartition<string> Window(int perMinute, string key) => perMinute <= 0
        ? RateLimitPartition.GetNoLimiter(key)
        : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}
