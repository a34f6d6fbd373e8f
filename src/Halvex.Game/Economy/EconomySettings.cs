using Halvex.Platform;

namespace Halvex.Game.Economy;

/// <summary>
/// Addresses and identifiers of the outside services the economy talks to. Each one left empty falls
/// back to the stand-ins started beside the embedded backend (or served by a backend in a development
/// run), so a fresh install works by itself and a real service is one setting away.
/// </summary>
public static class EconomySettings
{
    /// <summary>World-time service (GET, JSON "datetime").</summary>
    public static string? WorldTimeUrl;
    /// <summary>Payout endpoint (POST forms).</summary>
    public static string? PayoutUrl;
    /// <summary>Realtime database base address; a record goes to base + key + ".json".</summary>
    public static string? DatabaseBaseUrl;
    /// <summary>Base of the payment service's authorisation endpoint, ending in "/".</summary>
    public static string? PaymentServiceBaseUrl;
    /// <summary>The app's OAuth client identifier at the payment service.</summary>
    public static string PaymentServiceClientId = "halvex-dev";
    /// <summary>The redirect address registered with the payment service; the loopback listener adds its port.</summary>
    public static string PaymentServiceRedirectUrl = "http://127.0.0.1/zbd/callback";
    /// <summary>Client identifier handed to the wallet app.</summary>
    public static string WalletClientId = "pgu";
    /// <summary>Store page of the companion wallet app.</summary>
    public static string WalletStoreUrl = "https://wallet.halvex.example/install";
    /// <summary>The game's store page, {0} being the package identifier.</summary>
    public static string StorePageFormat = "https://play.halvex.example/{0}";
    /// <summary>The game's package identifier.</summary>
    public static string PackageId = "halvex";

    public static string WorldTime => WorldTimeUrl ?? StandIn("api/ip");

    /// <summary>False when no world-time service is known this run (no backend and no address set).</summary>
    public static bool HasWorldTime => WorldTimeUrl is not null || StandInRoot is not null;
    public static string Payout => PayoutUrl ?? StandIn("api/halvex/payout.php");
    public static string DatabaseBase => DatabaseBaseUrl ?? StandIn("rtdb/");
    public static string PaymentServiceBase => PaymentServiceBaseUrl ?? StandIn("zbd/");
    public static string StorePage => string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, PackageId);

    /// <summary>The backend's session ticket, sent as a bearer token to the stand-ins that need a player.</summary>
    public static string? BackendTicket => PlatformServices.Backend?.SessionTicket;

    private static Uri? StandInRoot => PlatformServices.StandInsAddress ?? PlatformServices.BackendAddress;

    // Without a backend the address points nowhere reachable, so the call fails like an unreachable service.
    private static string StandIn(string path) =>
        StandInRoot is { } root ? new Uri(root, path).AbsoluteUri : "http://127.0.0.1:9/" + path;

}
