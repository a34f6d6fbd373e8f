/*
 * Follows an advert load from the request to its notification: latency, fill rate, error codes,
 * repeated requests and the analytics log. The tests use AdNetworkFixture, whose network is
 * initialised unless a test asks otherwise and whose Events list holds the notifications as text.
 * A finished load is queued on Application.MainThread and becomes visible when that queue is
 * drained, so tests run frames before they look at Events. They belong to the advert collection
 * because the world, the queue and the ForceNoFill switch are shared.
 */
using Halvex.Engine;
using Halvex.Platform.Ads;

namespace Halvex.Platform.Tests.Ads;

[Collection(AdTestCollection.Name)]
public class AdLoadTests
{
    [Fact]
    public void A_load_is_notified_after_its_latency_and_only_when_the_main_thread_queue_drains()
    {
        using var f = new AdNetworkFixture();
        var mainThread = Environment.CurrentManagedThreadId;
        // Stays -1 until the handler has run, so the thread check at the end also proves that it
        // was called.
        var deliveredOn = -1;
        f.Network.Interstitial.OnAdLoadedEvent += (_, _) => deliveredOn = Environment.CurrentManagedThreadId;
        var requested = f.Host.Elapsed;
        f.Network.LoadInterstitial(AdNetworkFixture.Interstitial);

        // Frames run until the network has finished the load and queued its notification...
        Assert.True(f.Host.RunUntil(() => Application.MainThread.Count > 0, 200));
        // The tiny allowance absorbs floating-point rounding in the measured time.
        Assert.True(f.Host.Elapsed - requested >= f.Settings.LoadLatencySeconds - 1e-6);
        // The load is done at this point but nothing shows it yet: the event and the ready flag
        // both wait for the drain.
        Assert.Empty(f.EventsOf(AdFormat.Interstitial));
        Assert.False(f.Network.IsInterstitialReady(AdNetworkFixture.Interstitial));

        // ...and it is raised only by the drain, on the draining thread.
        Application.MainThread.Drain();
        Assert.Equal(["Interstitial Loaded " + AdNetworkFixture.Interstitial], f.EventsOf(AdFormat.Interstitial));
        Assert.Equal(mainThread, deliveredOn);
        Assert.True(f.Network.IsInterstitialReady(AdNetworkFixture.Interstitial));
    }

    /// <summary>
    /// The first two rows use a valid unit and take the fill away, by the static switch or by the
    /// settings. The others leave filling on and fail on the unit itself: a placeholder, sixteen
    /// hex digits in capitals, and an empty name.
    /// </summary>
    [Theory]
    [InlineData("forced", AdNetworkFixture.Interstitial, "NoFill")]
    [InlineData("fill rate 0", AdNetworkFixture.Interstitial, "NoFill")]
    [InlineData("none", "ENTER_REWARD_INTER_AD_UNIT_ID_HERE", "InvalidAdUnitId")]
    [InlineData("none", "0123456789ABCDEF", "InvalidAdUnitId")]
    [InlineData("none", "", "InvalidAdUnitId")]
    public void A_load_that_gets_no_advert_reports_the_error_code_name_and_leaves_the_unit_unready(string failure, string unit, string code)
    {
        using var f = new AdNetworkFixture(failure == "fill rate 0" ? new AdNetworkSettings { LoadLatencySeconds = 0.5, FillRate = 0, Seed = 1 } : null);
        AdNetworkSettings.ForceNoFill = failure == "forced";
        f.Network.LoadInterstitial(unit);
        Assert.True(f.Host.RunUntil(() => f.Events.Count > 0, 200));
        // Comparing the whole list also rules out a Loaded line beside the failure.
        Assert.Equal([$"Interstitial LoadFailed {unit} {code}"], f.Events);
        Assert.False(f.Network.IsInterstitialReady(unit));
    }

    /// <summary>
    /// Covers two stages on one network: a load before initialisation is answered with an event and
    /// not an exception, and a refused key still raises the initialised event, with the failure
    /// inside its configuration.
    /// </summary>
    [Fact]
    public void Before_initialisation_loads_fail_and_a_malformed_key_never_initialises()
    {
        using var f = new AdNetworkFixture(initialise: false);
        f.Network.LoadRewardedAd(AdNetworkFixture.Rewarded);
        Assert.True(f.Host.RunUntil(() => f.Events.Count > 0, 200));
        Assert.Equal($"Rewarded LoadFailed {AdNetworkFixture.Rewarded} SdkNotInitialized", f.Events[0]);

        AdSdkConfiguration? config = null;
        f.Network.OnSdkInitializedEvent += c => config = c;
        f.Network.SetSdkKey("too-short");
        f.Network.InitializeSdk();
        // The answer comes through the callback, so frames run until it has filled in the
        // configuration.
        Assert.True(f.Host.RunUntil(() => config is not null, 200));
        Assert.False(config!.IsSuccessfullyInitialized);
        Assert.Equal("InvalidSdkKey", config.ErrorMessage);
        Assert.False(f.Network.IsInitialized);
    }

    /// <summary>
    /// Half of 200 loads is 100, with a standard deviation of about 7, so the band from 70 to 130
    /// is some four deviations wide on either side. The seed is fixed as well.
    /// </summary>
    [Fact]
    public void The_fill_rate_decides_the_share_of_filled_loads()
    {
        using var f = new AdNetworkFixture(new AdNetworkSettings { LoadLatencySeconds = 0.1, FillRate = 0.5, Seed = 5 });
        for (var i = 0; i < 200; i++)
        {
            f.Network.LoadInterstitial(AdNetworkFixture.Interstitial);
            // Relies on Events holding exactly one line per earlier load, so the count passes i
            // when the answer to this one arrives.
            Assert.True(f.Host.RunUntil(() => f.Events.Count > i, 100));
            if (f.Network.IsInterstitialReady(AdNetworkFixture.Interstitial))
            {
                // Empty the unit again so the next load draws afresh.
                f.Network.ShowInterstitial(AdNetworkFixture.Interstitial);
                f.Host.RunUntil(() => f.Network.ShownAd?.CanClose == true, 500);
                f.Network.ShownAd!.Close();
                f.Host.Step();
                // Drops the lines that showing and closing added, which would otherwise end the
                // next wait too early. "Load" keeps both Loaded and LoadFailed.
                f.Events.RemoveAll(e => !e.Contains("Load"));
            }
        }
        // The spaces around the word keep LoadFailed lines out of the count.
        var filled = f.Events.Count(e => e.Contains(" Loaded "));
        Assert.InRange(filled, 70, 130);
    }

    [Fact]
    public void A_unit_takes_one_load_at_a_time_and_a_loaded_unit_answers_a_new_load_with_its_advert()
    {
        using var f = new AdNetworkFixture();
        var requests = new List<AdLoadRequest>();
        f.Network.LoadRequested += requests.Add;
        f.Network.LoadInterstitial(AdNetworkFixture.Interstitial);
        f.Network.LoadInterstitial(AdNetworkFixture.Interstitial);
        f.Run(1);
        // Both calls are announced as requests, yet the second joins the load in progress and a
        // single notification comes back.
        Assert.Equal(2, requests.Count);
        Assert.Single(f.Events);

        f.Network.LoadInterstitial(AdNetworkFixture.Interstitial);
        // Two frames are 0.04 s, far less than the 0.5 s latency, so this answer can only come
        // from the advert already held.
        f.Host.RunFrames(2);
        Assert.Equal(2, f.Events.Count(e => e == "Interstitial Loaded " + AdNetworkFixture.Interstitial));
    }

    [Fact]
    public void Analytics_write_one_json_line_per_event_only_while_collection_is_on()
    {
        using var f = new AdNetworkFixture();
        f.LoadAndWait(AdFormat.Interstitial, AdNetworkFixture.Interstitial);
        f.Network.ShowInterstitial(AdNetworkFixture.Interstitial);
        f.Host.RunFrames(3);
        // An advert has been shown by now, but with collection off not even the file is created.
        Assert.False(File.Exists(f.AnalyticsPath));

        var checkedOk = false;
        f.Network.Analytics.CheckAndFixDependencies(ok => checkedOk = ok);
        Assert.False(checkedOk); // answered on the main thread, not inside the call
        f.Host.Step();
        Assert.True(checkedOk);
        f.Network.Analytics.SetAnalyticsCollectionEnabled(true);
        f.Network.ShownAd!.CallToActionButton.Click();
        f.Host.RunUntil(() => f.Network.ShownAd!.CanClose, 500);
        f.Network.ShownAd!.Close();
        // Closing the shown advert left the unit empty, so the next load is a real one and can
        // fail. A unit still holding an advert would answer with that.
        AdNetworkSettings.ForceNoFill = true;
        f.Network.LoadInterstitial(AdNetworkFixture.Interstitial);
        f.Run(1);

        var lines = File.ReadAllLines(f.AnalyticsPath);
        var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        // The exact list shows that closing the advert leaves no line of its own.
        Assert.Equal(["ad_click", "ad_load_failed"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.All(events, e => Assert.Equal(AdNetworkFixture.Interstitial, e.GetProperty("params").GetProperty("ad_unit_name").GetString()));
        Assert.Equal("NoFill", events[1].GetProperty("params").GetProperty("error").GetString());
        Assert.True(DateTimeOffset.TryParse(events[0].GetProperty("time").GetString(), out _));
        // The SDK key must not end up in the log.
        Assert.DoesNotContain(AdNetworkFixture.Key, File.ReadAllText(f.AnalyticsPath));
    }
}
