/*
 * Checks how advert settings are read from a JSON file: the shipped values, partial overrides,
 * corrected numbers, unreadable files and the name of the analytics log. A test writes its JSON
 * into a temporary folder and passes the path to AdNetworkSettings.Load. Messages are caught
 * through Debug.LineWritten into _log, so a test can check both the result and what was reported.
 */
using Halvex.Engine;
using Halvex.Platform.Ads;

namespace Halvex.Platform.Tests.Ads;

[Collection(AdTestCollection.Name)]
public class AdSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-ads-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public AdSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        Debug.EchoToConsole = false;
        Debug.LineWritten += _log.Add;
    }

    public void Dispose()
    {
        // The event is static and outlives the test, so the handler must come off. Removing it
        // works because delegates with the same target and method are equal.
        Debug.LineWritten -= _log.Add;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Uses one fixed file name; xUnit creates a new instance, and so a new folder, for every case.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(_folder, AdNetworkSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_settings_hold_a_well_formed_key_and_units_and_placeholders_for_the_units_not_configured()
    {
        var s = AdNetworkSettings.Default;
        Assert.True(AdNetwork.IsValidSdkKey(s.SdkKey));
        Assert.All(new[] { s.InterstitialAdUnitId, s.RewardedAdUnitId, s.BannerAdUnitId, s.AppOpenAdUnitId }, u => Assert.True(AdNetwork.IsValidAdUnitId(u), u));
        Assert.Equal("ENTER_REWARD_INTER_AD_UNIT_ID_HERE", s.RewardedInterstitialAdUnitId);
        Assert.Equal("ENTER_MREC_AD_UNIT_ID_HERE", s.MRecAdUnitId);
        // A missing file gives the shared default instance itself, not a copy with equal values.
        Assert.Same(AdNetworkSettings.Default, AdNetworkSettings.Load(Path.Combine(_folder, "missing.json")));
    }

    /// <summary>
    /// A number may also be written as text: "1.5" is read as 1.5. What the file leaves out comes
    /// from the shipped settings.
    /// </summary>
    [Fact]
    public void A_settings_file_overrides_what_it_names_and_keeps_the_rest()
    {
        var s = AdNetworkSettings.Load(Write("""{ "interstitialAdUnitId": "aaaaaaaaaaaaaaaa", "fillRate": 0.25, "loadLatencySeconds": "1.5" }"""));
        Assert.Equal("aaaaaaaaaaaaaaaa", s.InterstitialAdUnitId);
        Assert.Equal(0.25, s.FillRate);
        Assert.Equal(1.5, s.LoadLatencySeconds);
        Assert.Equal(AdNetworkSettings.Default.RewardedAdUnitId, s.RewardedAdUnitId);
    }

    /// <summary>
    /// The fill rate moves to the nearer end of its range, 7 to 1 and -1 to 0. A negative time is
    /// not cut to 0 but replaced by a usable value, 15 or 0.6 seconds.
    /// </summary>
    [Theory]
    [InlineData("""{ "fillRate": 7 }""", "FillRate", 1.0)]
    [InlineData("""{ "fillRate": -1 }""", "FillRate", 0.0)]
    [InlineData("""{ "rewardedWatchSeconds": -3 }""", "RewardedWatchSeconds", 15.0)]
    [InlineData("""{ "loadLatencySeconds": -0.1 }""", "LoadLatencySeconds", 0.6)]
    public void Out_of_range_numbers_are_brought_back_and_reported(string json, string property, double expected)
    {
        var s = AdNetworkSettings.Load(Write(json));
        Assert.Equal(expected, (double)typeof(AdNetworkSettings).GetProperty(property)!.GetValue(s)!);
        Assert.Contains(_log, l => l.StartsWith("Warning: Advert settings ") && l.EndsWith("they were corrected."));
    }

    /// <summary>
    /// The rows fail at different levels: text that is not JSON, a value that is no number, and a
    /// root that is no object. One bad value discards the whole file, unlike a number out of range.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "fillRate": "lots" }""")]
    [InlineData("[1, 2]")]
    public void An_unreadable_settings_file_gives_the_shipped_values_and_a_log_line(string json)
    {
        Assert.Same(AdNetworkSettings.Default, AdNetworkSettings.Load(Write(json)));
        Assert.Contains(_log, l => l.StartsWith("Error: Advert settings ") && l.EndsWith("using the shipped values."));
    }

    /// <summary>
    /// Covers a climbing path, an absolute path and a bare parent folder. None is trimmed to a
    /// usable part; the fixed name takes its place.
    /// </summary>
    [Theory]
    [InlineData("../escape.jsonl")]
    [InlineData("/tmp/elsewhere.jsonl")]
    [InlineData("..")]
    public void The_analytics_log_stays_inside_the_data_folder(string name)
    {
        var s = AdNetworkSettings.Load(Write($$"""{ "analyticsLogFileName": "{{name}}" }"""));
        Assert.Equal("analytics.jsonl", s.AnalyticsLogFileName);
    }
}
