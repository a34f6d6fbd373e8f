using Halvex.Server.Peers.PaymentService;
using Halvex.Server.Peers.Payout;
using Halvex.Server.Peers.RealtimeDatabase;
using Halvex.Server.Peers.Storage;
using Halvex.Server.Peers.WorldTime;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Halvex.Server.Peers;

/// <summary>
/// Wiring for the stand-in outside services (world time, payout, realtime database, payment service),
/// each under its own path prefix so a real service can take its place by a change of address in the game.
/// </summary>
public static class PeerEndpoints
{
    public static IServiceCollection AddPeers(this IServiceCollection s, IConfiguration c)
    {
        var settings = PeerSettings.WithDefaults(c);
        s.TryAddSingleton(TimeProvider.System);
        s.TryAddSingleton<IPeerStore>(_ => PeerStoreFactory.Create(settings));
        s.AddHostedService<PeerStoreWarmUp>();
        var payment = PaymentServiceSettings.From(settings);
        s.AddSingleton(payment);
        s.AddSingleton(new ClientRegistry(payment));
        return s;
    }

    public static IEndpointRouteBuilder MapPeers(this IEndpointRouteBuilder app)
    {
        // Every stand-in answers anyone who can reach it, so each client address gets its own rate.
        var peers = app.MapGroup("").RequireRateLimiting(Hosting.RateLimits.Peer);
        peers.MapWorldTime();
        peers.MapPayout();
        peers.MapRealtimeDatabase();
        peers.MapAuthorize();
        peers.MapToken();
        peers.MapPayments();
        return app;
    }
}
