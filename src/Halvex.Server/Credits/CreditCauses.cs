using Halvex.Server.Hosting;
using Halvex.Server.Storage;

namespace Halvex.Server.Credits;

/// <summary>The stores and settings behind the credits whose cause the server checks.</summary>
public static class CreditCauses
{
    public static IServiceCollection AddCreditCauses(this IServiceCollection services, ServerOptions options, bool developmentRun)
    {
        if (options.Wheel.Problem() is { } wheel) throw new InvalidOperationException(wheel);
        if (string.IsNullOrEmpty(options.AdRewards.SigningKey)) throw new InvalidOperationException("AdRewards:SigningKey must be set.");
        if (!developmentRun && options.AdRewards.SigningKey == AdRewardSettings.DevelopmentSigningKey)
            throw new InvalidOperationException("AdRewards:SigningKey still holds the development key: set the ad network's key (outside a development run the development key is refused).");
        if (options.Links.MaxAccountsPerIdentity < 1) throw new InvalidOperationException("Links:MaxAccountsPerIdentity must be at least 1.");
        services.AddSingleton(options.AdRewards);
        services.AddSingleton(sp => new Functions.RepeatedCalls(sp.GetRequiredService<GameStore>().Database, options.Clock));
        services.AddSingleton(sp => new AdRewardStore(sp.GetRequiredService<GameStore>().Database, options.Clock));
        services.AddSingleton(sp => new WheelStore(sp.GetRequiredService<GameStore>().Database, options.Clock,
            sp.GetRequiredService<GameStore>().Wallet, sp.GetRequiredService<AdRewardStore>()));
        services.AddSingleton(sp => new VisitRewardStore(sp.GetRequiredService<GameStore>().Database, options.Clock, sp.GetRequiredService<GameStore>().Wallet));
        services.AddSingleton(sp =>
        {
            var store = sp.GetRequiredService<GameStore>();
            return new Wallet.WalletAppRequests(store.Database, options.Clock, store.Ledger, store.Counters);
        });
        return services;
    }
}
