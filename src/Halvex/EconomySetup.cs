using Halvex.Game;
using Halvex.Game.Economy;
using Halvex.Platform.Browser;
using Halvex.Platform.Wallet;

namespace Halvex;

/// <summary>
/// The economy's settings from the command line and the environment: the browser, the wallet app and
/// the addresses of the outside services (each left unset points at the stand-in the backend serves).
/// </summary>
public static class EconomySetup
{
    public static void Apply(AppOptions options)
    {
        BrowserCommand.Install(options.BrowserCommand);
        if (options.WalletApp is not null || Environment.GetEnvironmentVariable(WalletAppSettings.SettingVariable) is not null)
            WalletAppSettings.Command = WalletAppSettings.Resolve(options.WalletApp ?? Environment.GetEnvironmentVariable(WalletAppSettings.SettingVariable));
        EconomySettings.WorldTimeUrl = Setting("HALVEX_WORLD_TIME_URL");
        EconomySettings.PayoutUrl = Setting("HALVEX_PAYOUT_URL");
        EconomySettings.DatabaseBaseUrl = Setting("HALVEX_DATABASE_URL");
        EconomySettings.PaymentServiceBaseUrl = Setting("HALVEX_PAYMENT_SERVICE_URL");
        if (Setting("HALVEX_PAYMENT_CLIENT_ID") is { } clientId) EconomySettings.PaymentServiceClientId = clientId;
    }

    private static string? Setting(string name) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : null;
}
