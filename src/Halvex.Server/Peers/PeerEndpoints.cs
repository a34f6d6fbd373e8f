using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Peers;

/// <summary>
/// Wiring for the stand-in outside services (world time, payout, realtime database, payment service).
/// </summary>
public static class PeerEndpoints
{
    public static IServiceCollection AddPeers(this IServiceCollection s, IConfiguration c)
    {
        return s;
    }

    public static IEndpointRouteBuilder MapPeers(this IEndpointRouteBuilder app)
    {
        return app;
    }
}
