using Halvex.StandIns.PaymentService;
using Halvex.StandIns.Payout;
using Halvex.StandIns.RealtimeDatabase;
using Halvex.StandIns.Storage;
using Halvex.StandIns.WorldTime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Halvex.StandIns;

/// <summary>
/// Wiring for the stand-in outside services (world time, payout, realtime database, payment service),
/// each under its own path prefix so a real service can take its place by a change of address in the game.
/// The host adds an <see cref="Players.IPlayerDirectory"/> and its own rate limit.
/// </summary>
public static class StandInEndpoints
{
    public static IServiceCollection AddStandIns(this IServiceCollection s, StandInSettings settings)
    {
        s.TryAddSingleton(TimeProvider.System);
        s.AddSingleton(settings);
        s.TryAddSingleton<IPeerStore>(_ => PeerStoreFactory.Create(settings));
        s.AddHostedService<PeerStoreWarmUp>();
        s.AddSingleton(settings.PaymentService);
        s.AddSingleton(new ClientRegistry(settings.PaymentService));
        return s;
    }

    /// <summary>Maps every stand-in; the returned group takes the host's rate limit.</summary>
    public static RouteGroupBuilder MapStandIns(this IEndpointRouteBuilder app)
    {
        var standIns = app.MapGroup("");
        standIns.MapWorldTime();
        standIns.MapPayout();
        standIns.MapRealtimeDatabase();
        standIns.MapAuthorize();
        standIns.MapToken();
        standIns.MapPayments();
        return standIns;
    }
}
