using Halvex.Server.Accounts;
using Halvex.Server.Storage;
using Halvex.StandIns;
using Halvex.StandIns.Players;

namespace Halvex.Server.Hosting;

/// <summary>
/// A development run (setting DevelopmentRun, command line --development) serves the stand-in outside
/// services inside this server, on its own database, and pays into the stand-in payment service unless
/// PaymentService:BaseUrl names another. Their settings are the section "StandIns".
/// </summary>
public static class DevelopmentRun
{
    public static IServiceCollection AddDevelopmentStandIns(this IServiceCollection services, IConfiguration configuration, ServerOptions options)
    {
        if (!options.DevelopmentRun) return services;
        var inherited = new Dictionary<string, string?>
        {
            ["Store"] = options.Store,
            ["ConnectionString"] = options.ConnectionString,
            ["DataFolder"] = Path.GetDirectoryName(options.SqliteFile),
        };
        // Both ends of the payment service share one secret: the server's when it has one, else the stand-in's.
        if (!string.IsNullOrEmpty(options.PaymentService.ClientSecret)) inherited["PaymentService:ClientSecret"] = options.PaymentService.ClientSecret;
        var settings = StandInSettings.Read(new ConfigurationBuilder()
            .AddInMemoryCollection(inherited)
            .AddConfiguration(configuration.GetSection(StandInSettings.Section), shouldDisposeConfiguration: false)
            .Build());
        options.PaymentService.ClientSecret ??= settings.PaymentService.ClientSecret;
        services.AddStandIns(settings);
        services.AddSingleton<IPlayerDirectory, GameStorePlayerDirectory>();
        return services;
    }

    public static IEndpointRouteBuilder MapDevelopmentStandIns(this IEndpointRouteBuilder app, ServerOptions options)
    {
        // Every stand-in answers anyone who can reach it, so each client address gets its own rate.
        if (options.DevelopmentRun) app.MapStandIns().RequireRateLimiting(RateLimits.Peer);
        return app;
    }

    /// <summary>Inside the server the stand-ins read tickets and accounts from the server's own store.</summary>
    sealed class GameStorePlayerDirectory(TicketValidator tickets, GameStore store, Runs.RunStore runs) : IPlayerDirectory
    {
        public async Task<long> ProvenLootAsync(HttpRequest request, CancellationToken ct) =>
            await tickets.PlayerOfAsync(request, ct) is { } playerId ? await runs.ProvenLootAsync(playerId, ct) : 0;

        public async Task<GamePlayer?> FindAsync(HttpRequest request, CancellationToken ct)
        {
            if (await tickets.PlayerOfAsync(request, ct) is not { } playerId) return null;
            var account = await store.Accounts.GetAsync(playerId, ct);
            return account is null ? null : new GamePlayer(playerId, account.PaymentGamertag);
        }
    }
}
