/*
 * Builds a headless game world with an advert network whose timings are known, and turns its
 * notifications into lists that tests can assert on. The constructor resets the shared platform
 * state, creates the host, settings and network, subscribes to each format's callbacks, and then,
 * unless told not to, sets the key and runs frames until the network reports itself initialised.
 * Tests start loads through the helpers and move time forward with the host, while handlers append
 * to the event and revenue lists. Disposing tears down the host, resets the shared state again and
 * removes the temporary folder.
 */
using Halvex.Engine;
using Halvex.Platform.Ads;

namespace Halvex.Platform.Tests.Ads;

/// <summary>The advert tests share the one current world and the main-thread queue: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdTestCollection
{
    public const string Name = "Advert network";
}

/// <summary>
/// A headless world with an advert network of known timings: loads take 0.5 s, interstitials count
/// down 2 s, rewarded adverts must be watched 3 s, every load fills. Records every notification.
/// </summary>
internal sealed class AdNetworkFixture : IDisposable
{
    public const string Key = "Kq3vR8xT2mW9pL4zN7bC1dF6gH0jS5aE8uY2iO4kM7nB3vX9cZ1qW6eR0tY5uI8oP2aS4dF7gH9jK3lZ6xC8vB";
    public const string Interstitial = "0123456789abcdef";
    public const string Rewarded = "fedcba9876543210";
    public const float FrameTime = 1f / 50f;

    private readonly string _folder;

    public AdNetworkFixture(AdNetworkSettings? settings = null, bool initialise = true)
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvex-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The reset comes before the host is created, so a world left by an earlier test is not
        // carried into this one.
        PlatformState.Reset();
        Debug.EchoToConsole = false;
        Host = new HeadlessHost(seed: 3, frameTime: FrameTime);
        Settings = settings ?? new AdNetworkSettings
        {
            LoadLatencySeconds = 0.5,
            FillRate = 1,
            InterstitialSeconds = 2,
            RewardedWatchSeconds = 3,
            AppOpenSeconds = 1,
            Seed = 11,
        };
        AnalyticsPath = Path.Combine(_folder, "analytics.jsonl");
        Network = new AdNetwork(Settings, new AdAnalytics(() => AnalyticsPath));
        // Subscribing before the SDK starts means that notifications raised during start-up are
        // recorded too.
        Record(Network);
        // With initialise set to false a test gets a network that is already being recorded, but
        // has neither a key nor a start call.
        if (!initialise) return;
        Network.SetSdkKey(Key);
        Network.InitializeSdk();
        Assert.True(Host.RunUntil(() => Network.IsInitialized, 200));
    }

    public HeadlessHost Host { get; }
    public AdNetworkSettings Settings { get; }
    public AdNetwork Network { get; }
    public string AnalyticsPath { get; }

    /// <summary>Every notification as "Format Event unit [detail]", in the order delivered.</summary>
    public List<string> Events { get; } = new();
    public List<AdInfo> RevenueReports { get; } = new();

    /// <summary>
    /// The trailing space keeps formats with a common prefix apart: "Rewarded " matches "Rewarded
    /// Loaded x" but not "RewardedInterstitial Loaded x". The query is lazy, so it reads the list
    /// as it stands when enumerated.
    /// </summary>
    public IEnumerable<string> EventsOf(AdFormat format) => Events.Where(e => e.StartsWith(format + " "));

    public void Load(AdFormat format, string unit)
    {
        switch (format)
        {
            case AdFormat.Interstitial: Network.LoadInterstitial(unit); break;
            case AdFormat.Rewarded: Network.LoadRewardedAd(unit); break;
            case AdFormat.RewardedInterstitial: Network.LoadRewardedInterstitialAd(unit); break;
            case AdFormat.AppOpen: Network.LoadAppOpenAd(unit); break;
            default: throw new ArgumentOutOfRangeException(nameof(format));
        }
    }

    /// <summary>Loads a unit and runs until its loaded notification came.</summary>
    public void LoadAndWait(AdFormat format, string unit)
    {
        Load(format, unit);
        Assert.True(Host.RunUntil(() => Events.Contains($"{format} Loaded {unit}"), 200), "no loaded notification for " + unit);
    }

    /// <summary>Runs frames for the given real seconds.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    private void Record(AdNetwork network)
    {
        foreach (var format in Enum.GetValues<AdFormat>())
        {
            // The loop variable is new in each pass, so these handlers keep their own format in
            // the text they write.
            var c = network.CallbacksOf(format);
            c.OnAdLoadedEvent += (u, _) => Events.Add($"{format} Loaded {u}");
            c.OnAdLoadFailedEvent += (u, e) => Events.Add($"{format} LoadFailed {u} {e.CodeName}");
            c.OnAdDisplayedEvent += (u, _) => Events.Add($"{format} Displayed {u}");
            c.OnAdDisplayFailedEvent += (u, e, _) => Events.Add($"{format} DisplayFailed {u} {e.CodeName}");
            c.OnAdClickedEvent += (u, _) => Events.Add($"{format} Clicked {u}");
            c.OnAdHiddenEvent += (u, _) => Events.Add($"{format} Hidden {u}");
            c.OnAdRevenuePaidEvent += (u, info) =>
            {
                // Both lists grow together here, so the nth RevenuePaid event belongs to the nth
                // entry of RevenueReports.
                Events.Add($"{format} RevenuePaid {u}");
                RevenueReports.Add(info);
            };
            c.OnAdReceivedRewardEvent += (u, r, _) => Events.Add($"{format} Reward {u} {r.Label} {r.Amount}");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        PlatformState.Reset();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
