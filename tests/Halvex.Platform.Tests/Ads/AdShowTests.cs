/*
 * Follows adverts on screen: displaying, countdown, closing, rewards, clicks, revenue and banners.
 * Tests load a unit through AdNetworkFixture, show it, and act on the view in Network.ShownAd,
 * either by its buttons or by taps at screen positions. Frames have to run after an action before
 * its notifications appear in Events. The time steps are chosen against the fixture's timings of 2
 * s for an interstitial and 3 s for a rewarded advert.
 */
using Halvex.Engine;
using Halvex.Platform.Ads;

namespace Halvex.Platform.Tests.Ads;

[Collection(AdTestCollection.Name)]
public class AdShowTests
{
    private const string Rewarded = AdNetworkFixture.Rewarded;
    private const string Interstitial = AdNetworkFixture.Interstitial;

    /// <summary>
    /// The middle rows lie 0.1 s, or five frames, on either side of the 3 s watch time.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    [InlineData(10, true)]
    public void A_rewarded_advert_pays_only_when_it_was_watched_for_the_whole_watch_time(double watchedSeconds, bool paid)
    {
        using var f = new AdNetworkFixture();
        f.LoadAndWait(AdFormat.Rewarded, Rewarded);
        // Removes the Loaded line, so the list compared at the end starts with the display.
        f.Events.Clear();
        f.Network.ShowRewardedAd(Rewarded);
        var view = f.Network.ShownAd!;
        f.Run(watchedSeconds);
        Assert.Equal(paid, view.CanClose);

        // Leaving: the close button once it shows, otherwise "Skip".
        if (view.CanClose) view.CloseButton.Click();
        else view.SkipButton!.Click();
        f.Host.RunFrames(2);

        // Order counts: the reward arrives before the advert is reported hidden. Revenue is paid
        // for the display, so a skipped advert reports it too.
        var expected = new List<string> { $"Rewarded Displayed {Rewarded}", $"Rewarded RevenuePaid {Rewarded}" };
        if (paid) expected.Add($"Rewarded Reward {Rewarded} reward 1");
        expected.Add($"Rewarded Hidden {Rewarded}");
        Assert.Equal(expected, f.Events);
        Assert.Null(f.Network.ShownAd);
        Assert.False(f.Network.IsRewardedAdReady(Rewarded)); // shown adverts are used up
    }

    [Fact]
    public void The_close_button_of_an_interstitial_appears_when_its_countdown_ends_in_real_time_while_the_game_clock_stands()
    {
        using var f = new AdNetworkFixture();
        f.LoadAndWait(AdFormat.Interstitial, Interstitial);
        // Stops the game clock, so a countdown that ran on game time would stay at 2 and the close
        // button would not appear.
        Time.ClockScale = 0;
        f.Network.ShowInterstitial(Interstitial);
        var view = f.Network.ShownAd!;
        f.Host.Step();
        Assert.False(view.CloseButton.GameObject.ActiveSelf);
        Assert.Equal("Close in 2", Label(view, "Countdown"));

        view.Close(); // too early: nothing happens
        // With the frame already stepped this makes about 1.92 s, still short of the 2 s
        // countdown; the next 0.2 s pass it.
        f.Run(1.9);
        Assert.NotNull(f.Network.ShownAd);
        f.Run(0.2);
        Assert.True(view.CloseButton.GameObject.ActiveSelf);

        // A tap at the button's place on screen goes through hit testing, so it also shows that
        // nothing covers the button.
        f.Host.Tap(view.CloseButton.Rect.ScreenRect.Center);
        f.Host.Step();
        Assert.Null(f.Network.ShownAd);
        Assert.Contains($"Interstitial Hidden {Interstitial}", f.Events);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void A_shown_advert_covers_the_screen_on_the_top_canvas_and_takes_every_tap()
    {
        using var f = new AdNetworkFixture();
        var gameCanvas = new GameObject("GameCanvas");
        // The game's canvas gets a high sorting order and a button over the whole screen, so a tap
        // the advert let through would be counted.
        gameCanvas.AddComponent<Canvas>(c => c.SortingOrder = 5000);
        gameCanvas.AddComponent<UiRect>(r => r.Stretch = true);
        var clicks = 0;
        var under = new GameObject("GameButton");
        under.Transform.SetParent(gameCanvas.Transform, keepWorld: false);
        under.AddComponent<UiRect>(r => r.Stretch = true);
        under.AddComponent<Button>().AddListener(() => clicks++);
        f.LoadAndWait(AdFormat.Interstitial, Interstitial);

        f.Network.ShowInterstitial(Interstitial);
        f.Host.Step();
        // The points lie near a corner, in the middle and near the right edge, since a gap at the
        // border would not show in the centre.
        foreach (var point in new Vector2[] { new(10, 950), new(270, 480), new(530, 500) })
        {
            var hit = f.Host.World.Ui.HitTest(point);
            Assert.NotNull(hit);
            // Comparing the root object accepts whichever part of the advert was hit.
            Assert.Same(f.Network.ShownAd!.GameObject, hit!.Transform.Root.GameObject);
            f.Host.Tap(point);
        }
        Assert.Equal(0, clicks);
        Assert.Contains(f.Host.World.Ui.DrawOrder, w => w is Label { Text: "HALVEX HOUSE ADS" });
    }

    [Fact]
    public void Showing_without_an_advert_or_over_another_one_fails_to_display_with_the_reason()
    {
        using var f = new AdNetworkFixture();
        f.Network.ShowRewardedAd(Rewarded);
        // The refusal is not raised inside the call; it arrives with the next frame.
        f.Host.Step();
        Assert.Equal([$"Rewarded DisplayFailed {Rewarded} FullscreenAdNotReady"], f.Events);

        f.LoadAndWait(AdFormat.Interstitial, Interstitial);
        // The rewarded unit is loaded first, so its refusal below can only be due to the advert
        // already on screen.
        f.LoadAndWait(AdFormat.Rewarded, Rewarded);
        f.Network.ShowInterstitial(Interstitial);
        f.Network.ShowRewardedAd(Rewarded);
        f.Host.Step();
        Assert.Contains($"Rewarded DisplayFailed {Rewarded} FullscreenAdAlreadyShowing", f.Events);
        Assert.True(f.Network.IsRewardedAdReady(Rewarded)); // still there for later
        Assert.Equal(AdFormat.Interstitial, f.Network.ShownAd!.Format);
    }

    [Fact]
    public void Displayed_adverts_report_revenue_with_their_unit_and_taps_on_them_are_clicks()
    {
        using var f = new AdNetworkFixture();
        f.LoadAndWait(AdFormat.Rewarded, Rewarded);
        // The second argument is the placement, which has to come back in the revenue report.
        f.Network.ShowRewardedAd(Rewarded, "boost");
        f.Network.ShownAd!.CallToActionButton.Click();
        f.Host.Step();
        // Returns the one report for the checks below and fails if the display was paid for twice.
        var info = Assert.Single(f.RevenueReports);
        Assert.Equal(Rewarded, info.AdUnitIdentifier);
        Assert.Equal(AdFormat.Rewarded, info.Format);
        Assert.Equal("boost", info.Placement);
        Assert.InRange(info.Revenue, 0.0001, 0.1);
        Assert.Equal(AdInfo.HouseNetworkName, info.NetworkName);
        Assert.Contains($"Rewarded Clicked {Rewarded}", f.Events);
    }

    [Fact]
    public void A_banner_is_created_hidden_earns_once_per_advert_shown_and_hides_again()
    {
        const string banner = "00112233aabbccdd";
        using var f = new AdNetworkFixture();
        f.Network.CreateBanner(banner, AdViewPosition.BottomCenter);
        f.Network.SetBannerBackgroundColor(banner, Color.Black);
        f.Run(1);
        // Creating the banner loads it without a separate call, and while it is hidden there is
        // neither a display nor revenue.
        Assert.Equal([$"Banner Loaded {banner}"], f.Events);
        Assert.False(f.Network.IsBannerShowing(banner));
        // The draw order is checked besides the flag, so a banner that says it is hidden but is
        // still drawn would be caught.
        Assert.DoesNotContain(f.Host.World.Ui.DrawOrder, w => w.Transform.Root.GameObject.Name.StartsWith("Banner"));

        f.Network.ShowBanner(banner);
        f.Network.HideBanner(banner);
        // Showing the same advert again after hiding it must not earn a second time.
        f.Network.ShowBanner(banner);
        f.Host.Step();
        Assert.Single(f.RevenueReports);
        var box = f.Host.World.Ui.DrawOrder.OfType<Button>().Single(b => b.Transform.Root.GameObject.Name.StartsWith("Banner")).Rect.ScreenRect;
        // The screen is 540 by 960 here, so the lower edge lies at 960 and the centre at 270.
        Assert.Equal(960, box.Y + box.Height, 3); // at the bottom edge, centred
        Assert.Equal(270, box.X + box.Width / 2, 3);

        f.Network.HideBanner(banner);
        f.Host.Step();
        Assert.False(f.Network.IsBannerShowing(banner));
        Assert.DoesNotContain(f.Host.World.Ui.DrawOrder, w => w.Transform.Root.GameObject.Name.StartsWith("Banner"));
    }

    [Fact]
    public void An_advert_on_screen_stays_through_a_scene_change()
    {
        using var f = new AdNetworkFixture();
        f.Host.RegisterScene(0, "A", () => new GameObject("A"));
        f.Host.RegisterScene(1, "B", () => new GameObject("B"));
        f.Host.LoadScene(0);
        f.LoadAndWait(AdFormat.Interstitial, Interstitial);
        f.Network.ShowInterstitial(Interstitial);
        // Changes the scene while the advert is up. The view must not go down with scene A, or its
        // Hidden notification would be lost.
        SceneManager.LoadScene(1);
        f.Host.RunFrames(3);
        Assert.False(f.Network.ShownAd!.IsDestroyed);
        // Close does nothing before the 2 s countdown is over, so the test waits it out first.
        f.Run(2.1);
        f.Network.ShownAd!.Close();
        f.Host.Step();
        Assert.Contains($"Interstitial Hidden {Interstitial}", f.Events);
    }

    /// <summary>
    /// Finds a direct part of the view by its object name; a renamed part shows up as a null
    /// reference here.
    /// </summary>
    private static string Label(HouseAdView view, string name)
        => view.Transform.Find(name)!.GameObject.GetComponent<Label>()!.Text;
}
