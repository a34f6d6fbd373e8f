using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Support;

/// <summary>
/// The shared advert network for a test, on known timings (loads 0.25 s, interstitials 2 s, rewarded
/// adverts 3 s, app-open adverts 1 s, every load fills unless told not to), writing its analytics into
/// the given folder and recording every load it was asked for. The fixture's class-wide reset puts
/// the shared network back afterwards.
/// </summary>
internal sealed class KnownAdNetwork
{
    public KnownAdNetwork(string dataFolder, bool noFill)
    {
        AdNetworkSettings.ForceNoFill = noFill;
        Settings = new AdNetworkSettings { LoadLatencySeconds = 0.25, FillRate = 1, InterstitialSeconds = 2, RewardedWatchSeconds = 3, AppOpenSeconds = 1, Seed = 4 };
        Network = new AdNetwork(Settings, new AdAnalytics(() => Path.Combine(dataFolder, "analytics.jsonl")));
        AdNetwork.Shared = Network;
        Network.LoadRequested += r => Requests.Add(r);
    }

    public AdNetworkSettings Settings { get; }
    public AdNetwork Network { get; }
    public List<AdLoadRequest> Requests { get; } = new();
}
