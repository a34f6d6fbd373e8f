using System.Text.Json;
using System.Text.Json.Serialization;
using Halvex.AdRewards;

namespace Halvex.Platform.Ads;

/// <summary>
/// Settings of the advert network: the app key and unit identifiers the game uses (configuration, never
/// part of the logic), and how the local stand-in network behaves (load latency, fill rate, how long
/// adverts stay up). Read from "ads.json" in the data folder when present; every field is optional there.
/// </summary>
public sealed record AdNetworkSettings
{
    public const string FileName = "ads.json";

    /// <summary>The app key the ad manager initialises the client with (86 letters and digits).</summary>
    public string SdkKey { get; init; } = "hXv2Lq9TzR4mKp7WcB1nYd8FsJ3aGe6UoQ5tVi0xZlNrHkMbCwPyDfSgAjEuIo2Rq7Tz4Lm9Kp1Wc6Bn3Yd8Fs";

    public string InterstitialAdUnitId { get; init; } = "3f9a1c6e8b2d4057";
    public string RewardedAdUnitId { get; init; } = "a71e04c9d35b8f26";
    public string BannerAdUnitId { get; init; } = "5c2b8e1f0a7d9364";
    public string AppOpenAdUnitId { get; init; } = "e84d3a6c1f92b05d";
    /// <summary>Not configured for this app: the placeholder makes every load fail with InvalidAdUnitId.</summary>
    public string RewardedInterstitialAdUnitId { get; init; } = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    /// <summary>Not configured for this app (placeholder).</summary>
    public string MRecAdUnitId { get; init; } = "ENTER_MREC_AD_UNIT_ID_HERE";

    /// <summary>Seconds from a load (or the initialisation) to its notification.</summary>
    public double LoadLatencySeconds { get; init; } = 0.6;

    /// <summary>Share of loads that get an advert, 0 to 1.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seconds an interstitial counts down before its close button appears.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>Seconds a rewarded advert must stay on screen before it pays.</summary>
    public double RewardedWatchSeconds { get; init; } = 15;

    /// <summary>Seconds an app-open advert counts down before it can be closed.</summary>
    public double AppOpenSeconds { get; init; } = 3;

    /// <summary>Banners and medium rectangles load a new advert this often while shown.</summary>
    public double BannerRefreshSeconds { get; init; } = 30;

    /// <summary>What a rewarded advert pays (the game decides what it means).</summary>
    public string RewardLabel { get; init; } = "reward";
    public int RewardAmount { get; init; } = 1;

    /// <summary>The key the network signs its reward confirmations to the game's backend with (the backend's AdRewards:SigningKey).</summary>
    public string RewardCallbackKey { get; init; } = AdRewardSignature.DevelopmentKey;

    /// <summary>Seed of the fill draw; null picks one per run.</summary>
    public int? Seed { get; init; }

    /// <summary>Name of the analytics event log in the data folder (one JSON object per line).</summary>
    public string AnalyticsLogFileName { get; init; } = "analytics.jsonl";

    /// <summary>
    /// Every load fails with NoFill, whatever the fill rate (the app's --ads-no-fill switch), so the
    /// ad manager's retry back-off can be watched. Read at each load, so it may change at any time.
    /// </summary>
    public static bool ForceNoFill { get; set; }

    /// <summary>The settings as shipped.</summary>
    public static AdNetworkSettings Default { get; } = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Reads the settings file; a missing file gives the defaults, an unreadable one gives the defaults
    /// and a log line (the game still runs, with the shipped values).
    /// </summary>
    public static AdNetworkSettings Load(string path)
    {
        if (!File.Exists(path)) return Default;
        try
        {
            var read = JsonSerializer.Deserialize<AdNetworkSettings>(File.ReadAllText(path), Json);
            if (read is null) return Default;
            return read.Checked(path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("Advert settings " + path + " cannot be read (" + e.Message + "); using the shipped values.");
            return Default;
        }
    }

    /// <summary>Reads "ads.json" from the data folder.</summary>
    public static AdNetworkSettings LoadFromDataFolder() => Load(Path.Combine(Application.PersistentDataPath, FileName));

    // Out-of-range numbers would stall or break the network; they are brought back into range and reported.
    private AdNetworkSettings Checked(string source)
    {
        var fixedUp = this with
        {
            FillRate = Math.Clamp(double.IsNaN(FillRate) ? Default.FillRate : FillRate, 0, 1),
            LoadLatencySeconds = NonNegative(LoadLatencySeconds, Default.LoadLatencySeconds),
            InterstitialSeconds = NonNegative(InterstitialSeconds, Default.InterstitialSeconds),
            RewardedWatchSeconds = NonNegative(RewardedWatchSeconds, Default.RewardedWatchSeconds),
            AppOpenSeconds = NonNegative(AppOpenSeconds, Default.AppOpenSeconds),
            BannerRefreshSeconds = BannerRefreshSeconds > 0 ? BannerRefreshSeconds : Default.BannerRefreshSeconds,
            AnalyticsLogFileName = SafeFileName(AnalyticsLogFileName),
        };
        if (fixedUp != this) Debug.LogWarning("Advert settings " + source + " had values out of range; they were corrected.");
        return fixedUp;
    }

    private static double NonNegative(double value, double fallback) => double.IsFinite(value) && value >= 0 ? value : fallback;

    // The log stays inside the data folder: a name with folders in it falls back to the default.
    private static string SafeFileName(string? name)
        => string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name is "." or ".."
            ? Default.AnalyticsLogFileName
            : name;
}
