using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Halvex.Server.Hosting;

/// <summary>Requests allowed per minute; 0 switches a limit off.</summary>
public sealed class RateLimitSettings
{
    /// <summary>Logins (and so new accounts) per client address.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, int.MaxValue)] public int LoginsPerMinute { get; set; } = 30;
    /// <summary>Player API calls per session ticket.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, int.MaxValue)] public int PlayerCallsPerMinute { get; set; } = 1200;
    /// <summary>Calls of the stand-in outside services per client address.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, int.MaxValue)] public int PeerCallsPerMinute { get; set; } = 300;

    public static RateLimitSettings Off => new() { LoginsPerMinute = 0, PlayerCallsPerMinute = 0, PeerCallsPerMinute = 0 };
}

/// <summary>
/// ASP.NET Core's rate limiter on the login, the player API and the peer services. A refused call is
/// 429 with Retry-After and a JSON body saying so.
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
            o.AddPolicy(Player, http => Window(settings.PlayerCallsPerMinute, "t:" + http.Request.Headers.Authorization.ToString()));
            o.AddPolicy(Peer, http => Window(settings.PeerCallsPerMinute, ClientAddress(http)));
        });

    static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static RateLimitPartition<string> Window(int perMinute, string key) => perMinute <= 0
        ? RateLimitPartition.GetNoLimiter(key)
        : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}
