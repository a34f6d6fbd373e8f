/*
 * Checks the MAX_Ads panel: its boost buttons, the units it loads per scene, and its own rewarded
 * advert. Panel builds one beside the fixture's HomeScreen, which keeps loading its own units on
 * the same network. Tests that look at loads therefore clear the request list or filter it by the
 * panel's adUnitIds.
 */
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Ads;

public class MaxAdsTests
{
    /// <summary>
    /// Icons and covers start inactive, so any object found active was switched on by the panel.
    /// The fields are filled in the AddComponent callback, ahead of the frame that follows.
    /// </summary>
    private static (MAX_Ads ads, GameObject[] icons, GameObject[] covers) Panel(AdsFixture f, bool ingame)
    {
        var icons = Enumerable.Range(0, 5).Select(k => new GameObject("Icon" + k)).ToArray();
        var covers = Enumerable.Range(0, 5).Select(k => new GameObject("Cover" + k)).ToArray();
        foreach (var o in icons) o.SetActive(false);
        foreach (var o in covers) o.SetActive(false);
        var ads = new GameObject("MaxAds").AddComponent<MAX_Ads>(m =>
        {
            m.Ingame = ingame;
            m.WatchAdButtonss = icons;
            m.WatchAdOverlays = covers;
        });
        f.Host.RunFrames(1);
        return (ads, icons, covers);
    }

    [Fact]
    public void The_boost_icons_show_and_are_covered_exactly_while_no_rewarded_advert_is_ready()
    {
        using var f = new AdsFixture();
        var (ads, icons, covers) = Panel(f, ingame: false);
        Assert.Same(ads, MAX_Ads.instance);

        // Only two frames have run, far short of the 0.25 s load latency (about 13 frames), so no
        // rewarded advert can be ready yet.
        ads.ModifyAllAdButtons();
        Assert.All(icons, o => Assert.True(o.ActiveSelf));
        Assert.All(covers, o => Assert.True(o.ActiveSelf));

        f.WaitUntilLoaded();
        ads.ModifyAllAdButtons();
        Assert.All(icons, o => Assert.True(o.ActiveSelf));
        Assert.All(covers, o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// Either condition alone is enough to leave all ten objects untouched.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_no_adverts_or_in_the_game_scene_no_button_changes(bool noAdverts, bool ingame)
    {
        using var f = new AdsFixture();
        SuperFeatures.KeineWerbungenMehr = noAdverts;
        var (ads, icons, covers) = Panel(f, ingame);
        ads.ModifyAllAdButtons();
        Assert.All(icons.Concat(covers), o => Assert.False(o.ActiveSelf));
    }

    [Theory]
    [InlineData(false, "Interstitial:0 Rewarded:1 Rewarded:2 Rewarded:3")]
    [InlineData(true, "Interstitial:4")]
    public void Starting_loads_the_units_of_its_scene_from_the_slot_table(bool ingame, string expected)
    {
        using var f = new AdsFixture();
        var (ads, _, _) = Panel(f, ingame);
        f.Host.RunSeconds(1); // the ad client has answered its initialisation
        f.Requests.Clear();

        ads.StartMaxAds();
        f.Host.RunFrames(1);
        // Each load becomes format and table index, such as "Rewarded:2". A unit from outside the
        // table would appear as index -1 and fail the comparison, as would a different order.
        var loads = f.Requests.Select(r => r.Format + ":" + Array.IndexOf(ads.adUnitIds, r.AdUnitIdentifier));
        Assert.Equal(expected, string.Join(" ", loads));
        Assert.Equal(5, ads.adUnitIds.Distinct().Count(AdNetwork.IsValidAdUnitId));
    }

    [Fact]
    public void Before_the_ad_client_is_initialised_starting_loads_nothing_and_does_not_try_again()
    {
        using var f = new AdsFixture();
        var (ads, _, _) = Panel(f, ingame: false);
        Assert.False(f.Network.IsInitialized);
        f.Requests.Clear();
        ads.StartMaxAds();
        // Other tests allow 1 s for initialisation, so 2 s is long enough for a postponed load to
        // show up if the panel had queued one.
        f.Host.RunSeconds(2);
        Assert.DoesNotContain(f.Requests, r => ads.adUnitIds.Contains(r.AdUnitIdentifier));
    }

    [Fact]
    public void Its_own_rewarded_advert_remembers_the_slot_but_grants_nothing()
    {
        using var f = new AdsFixture();
        var (ads, _, _) = Panel(f, ingame: false);
        f.Host.RunSeconds(1);
        ads.StartMaxAds();
        // Waits for the panel's own unit, as HomeScreen's rewarded unit becoming ready says
        // nothing about this one.
        Assert.True(f.Host.RunUntil(() => f.Network.IsRewardedAdReady(ads.adUnitIds[1]), 500));

        ads.ShowRewardedAd(AdSlots.BonusHeart);
        Assert.Equal(AdSlots.BonusHeart, ads.CurrentWantedAdSlot);
        f.WatchAndClose();
        // The advert was watched to its end, which through HomeScreen would pay one heart and
        // count one booster advert. Here both stay at 0.
        Assert.Equal(0, MenuManager.BonusHerzen);
        Assert.Equal(0, f.Player.watchedBoosterAds);
    }
}
