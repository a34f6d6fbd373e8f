using Halvex.Server.Hosting;
using Halvex.Server.Storage;

namespace Halvex.Server.Credits;

/// <summary>The stores and settings behind the credits whose cause the server checks.</summary>
public static class CreditCauses
{
    /// <summary>What is wrong with these settings (checked with the others at start).</summary>
    public static IEnumerable<string> Problems(ServerOptions options)
    {
        if (options.Wheel.Problem() is { } wheel) yield return wheel;
        if (string.IsNullOrEmpty(options.AdRewards.SigningKey)) yield return "AdRewards:SigningKey: the ad network's key is not set.";
        if (options.Links.MaxAccountsPerIdentity < 1) yield return "Links:MaxAccountsPerIdentity: must be at least 1.";
    }

    /// <summary>
    /// A stand-alone server outside a development run takes real adverts' callbacks: it refuses the
    /// development key (which the game's advert stand-in knows). The game's own in-process backend keeps it.
    /// </summary>
    public static void RefuseDevelopmentKey(ServerOptions options)
    {
        if (options.DevelopmentRun || options.AdRewards.SigningKey != AdRewardSettings.DevelopmentSigningKey) return;
        throw new Microsoft.Extensions.Options.OptionsValidationException(nameof(AdRewardSettings), typeof(AdRewardSettings),
            ["AdRewards:SigningKey: this is the development key; set the ad network's key (or start a development run)."]);
    }

    public static IServiceCollection AddCreditCauses(this IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(options.AdRewards);
        services.AddSingleton(sp => new Functions.RepeatedCalls(sp.GetRequiredService<GameStore>().Database, options.Clock));
        services.AddSingleton(sp => new AdRewardStore(sp.GetRequiredService<GameStore>().Database, options.Clock));
        services.AddSingleton(sp => new WheelStore(sp.GetRequiredService<GameStore>().Database, options.Clock,
            sp.GetRequiredService<GameStore>().Wallet, sp.GetRequiredService<AdRewardStore>(), options.WheelDraws));
        services.AddSingleton(sp => new VisitRewardStore(sp.GetRequiredService<GameStore>().Database, options.Clock, sp.GetRequiredService<GameStore>().Wallet));
        services.AddSingleton(sp =>
        {
            var store = sp.GetRequiredService<GameStore>();
            return new Wallet.WalletAppRequests(store.Database, options.Clock, store.Ledger, store.Counters);
        });
        return services;
    }
}
