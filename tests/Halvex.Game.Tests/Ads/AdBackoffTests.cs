/*
 * Checks how the ad manager spaces its retries when adverts fail to load. Most tests run an
 * AdsFixture with no fill, let simulated seconds pass, then read the recorded load times, the
 * retry counters and the log. AssertGaps turns load times into waits, and RetryDelay is also
 * checked on its own. Fill is switched through the static AdNetworkSettings.ForceNoFill, so a test
 * sets it before the load it is meant to affect.
 */
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Ads;

public class AdBackoffTests
{
    // The gap between two loads is the load latency, the back-off delay, and at most a few frames of
    // the notification's trip through the main-thread queue and the waiting step.
    private static void AssertGaps(AdsFixture f, IReadOnlyList<double> times, params double[] delays)
    {
        // N gaps need N + 1 load times; without this check a missing retry would surface as an
        // index error.
        Assert.True(times.Count > delays.Length, $"only {times.Count} loads for {delays.Length} gaps");
        // The upper bound allows four frames of 1/50 s, so a 2 s delay passes from 2 to 2.08 s
        // once the latency is taken off. The 1e-6 below only absorbs rounding.
        for (var i = 0; i < delays.Length; i++)
            Assert.InRange(times[i + 1] - times[i] - f.Settings.LoadLatencySeconds, delays[i] - 1e-6, delays[i] + 4 * AdsFixture.FrameTime);
    }

    /// <summary>
    /// Six failures reach the cap, 2^6 = 64. Seven would give 128 without it, and 40 checks that a
    /// long outage neither overflows nor grows the wait.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void The_retry_delay_doubles_from_2_s_up_to_64_s(int failures, float seconds)
        => Assert.Equal(seconds, HomeScreen.RetryDelay(failures));

    [Fact]
    public void Failing_interstitial_and_rewarded_loads_retry_after_2_4_8_16_32_64_and_64_s_and_log_each_failure()
    {
        using var f = new AdsFixture(noFill: true);
        // The seven delays add up to 190 s and the latencies to about 2 s, so the eighth load
        // fails near 192 s. The next retry would come near 256 s, outside the run, which is why
        // both counters end at 8.
        f.Host.RunSeconds(240); // eight loads: the first and seven retries

        AssertGaps(f, f.LoadTimes(HomeScreen.InterstitialAdUnitId), 2, 4, 8, 16, 32, 64, 64);
        AssertGaps(f, f.LoadTimes(HomeScreen.RewardedAdUnitId), 2, 4, 8, 16, 32, 64, 64);
        Assert.Equal(8, f.Ads.interstitialRetryAttempt);
        Assert.Equal(8, f.Ads.rewardedRetryAttempt);
        Assert.Contains("Interstitial failed to load with error code: NoFill", Debug.Lines);
        Assert.Contains("Rewarded ad failed to load with error code: NoFill", Debug.Lines);
    }

    [Fact]
    public void A_successful_load_resets_the_count_so_the_next_failure_waits_2_s_again()
    {
        using var f = new AdsFixture(noFill: true);
        // Counted from the first load, failures fall at about 0.25, 2.5 and 6.75 s; a fourth
        // cannot come before 15 s.
        f.Host.RunSeconds(15); // failures after 2, 4 and 8 s
        Assert.Equal(3, f.Ads.interstitialRetryAttempt);

        AdNetworkSettings.ForceNoFill = false;
        Assert.True(f.Host.RunUntil(() => f.Network.IsInterstitialReady(HomeScreen.InterstitialAdUnitId), 1000));
        // The network can report the unit ready before its notification has reached the manager,
        // so one more frame is run before the counter is read.
        f.Host.Step();
        Assert.Equal(0, f.Ads.interstitialRetryAttempt);
        Assert.Contains("Interstitial loaded", Debug.Lines);

        // Closing the advert reloads the unit; that load fails and is retried after 2 s.
        AdNetworkSettings.ForceNoFill = true;
        f.Ads.ShowInterstitial(AdSlots.LevelEnd);
        f.WatchAndClose();
        // The reload is already in this count, so skipping before - 1 entries makes it the first
        // time in the list and its retry the second.
        var before = f.LoadTimes(HomeScreen.InterstitialAdUnitId).Count;
        f.Host.RunSeconds(4);
        var times = f.LoadTimes(HomeScreen.InterstitialAdUnitId).Skip(before - 1).ToList();
        AssertGaps(f, times, 2);
        Assert.Equal(2, f.Ads.interstitialRetryAttempt); // the reload and its retry
    }

    [Fact]
    public void Loads_are_retried_in_real_time_while_the_game_clock_stands()
    {
        using var f = new AdsFixture(inGame: true, noFill: true);
        Time.ClockScale = 0; // dead: the revive advert must still load
        // Three loads have failed by now and the 8 s wait is running. It ends near 15 s, inside
        // the next 9 s, but only if it is measured in real time.
        f.Host.RunSeconds(10);
        AdNetworkSettings.ForceNoFill = false;
        f.Host.RunSeconds(9);
        Assert.True(f.Network.IsInterstitialReady(HomeScreen.InterstitialAdUnitId));
    }

    [Fact]
    public void Units_with_no_identifier_configured_are_never_loaded_and_one_line_says_so()
    {
        using var f = new AdsFixture();
        f.Host.RunSeconds(20);
        // Assert.Single fails on no match as well as on two, so the line must be logged exactly
        // once.
        Assert.Single(Debug.Lines, l => l == "Rewarded interstitial ad unit has no identifier configured; it is not loaded.");
        Assert.Single(Debug.Lines, l => l == "MRec ad unit has no identifier configured; it is not loaded.");
        Assert.Empty(f.LoadTimes(HomeScreen.RewardedInterstitialAdUnitId));
        Assert.Empty(f.LoadTimes(HomeScreen.MRecAdUnitId));
        Assert.DoesNotContain(Debug.Lines, l => l.Contains("InvalidAdUnitId"));
        Assert.Contains("Banner ad loaded", Debug.Lines);
        Assert.Contains("Ad client initialised", Debug.Lines);
        Assert.Contains("Analytics initialised", Debug.Lines);
        Assert.True(f.Network.Analytics.CollectionEnabled);
    }
}
