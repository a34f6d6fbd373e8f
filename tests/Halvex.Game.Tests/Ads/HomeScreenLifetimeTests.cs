/*
 * Checks that one ad manager survives scene changes and still serves the scene now loaded, along
 * with its banner, its open advert and the pictures it shows. Both fixture scenes create a
 * HomeScreen, so each scene load brings a second copy that has to go. The tests act through f.Ads,
 * which returns the current static instance, and confirm results through the network, the player
 * data and the log.
 */
using Halvex.Game.Art.Ads;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;

namespace Halvex.Game.Tests.Ads;

public class HomeScreenLifetimeTests
{
    [Fact]
    public void The_ad_manager_outlives_scene_changes_a_later_copy_removes_itself_and_adverts_still_pay_once()
    {
        using var f = new AdsFixture();
        var first = f.Ads;
        f.WaitUntilLoaded();
        // Visits 0 to 3 load scenes 1, 0, 1 and 0, so four extra copies are created and the run
        // ends in the menu, where hearts are granted.
        for (var visit = 0; visit < 4; visit++)
        {
            SceneManager.LoadScene(visit % 2 == 0 ? 1 : 0);
            f.Host.RunFrames(3);
            Assert.Same(first, HomeScreen.instance);
            Assert.Single(f.Host.World.Objects, o => o.GetComponent<HomeScreen>() is not null);
        }
        f.Host.RunSeconds(1); // the copies' second initialisation has been answered

        // Back in the menu (scene 0 after four changes): one heart advert grants exactly one heart.
        f.WaitUntilLoaded();
        f.Ads.ShowRewardedAd(AdSlots.BonusHeart);
        f.WatchAndClose();
        Assert.Equal(1, MenuManager.BonusHerzen);
        Assert.Equal(1, f.Player.watchedBoosterAds);
        // A handler left behind by a removed copy would log this line again and could pay a second
        // heart, so one line and one heart together show a single listener.
        Assert.Single(Debug.Lines, l => l == "Rewarded ad received reward");
    }

    [Fact]
    public void A_reward_reaches_the_menu_controller_of_the_menu_scene_loaded_now()
    {
        using var f = new AdsFixture(inGame: true);
        // The game scene has no MenuManager, so the reference starts out null and must be picked
        // up after the menu loads.
        Assert.Null(f.Ads.menuManager);
        SceneManager.LoadScene(0);
        f.Host.RunFrames(2);
        f.WaitUntilLoaded();
        f.Ads.ShowInterstitial(AdSlots.LevelSetup);
        f.WatchAndClose();
        Assert.Equal(1, f.Player.watchedLevelAds);
        Assert.NotNull(f.Ads.menuManager);
    }

    [Fact]
    public void Toggling_the_banner_twice_shows_and_then_hides_it()
    {
        using var f = new AdsFixture();
        f.Host.RunSeconds(1);
        f.Ads.ToggleBannerVisibility();
        Assert.True(f.Ads.isBannerShowing);
        Assert.True(f.Network.IsBannerShowing(HomeScreen.BannerAdUnitId));
        // The revenue notification needs a frame to arrive, whereas the showing state is already
        // set when the call returns.
        f.Host.Step();
        Assert.Contains("Banner ad revenue paid", Debug.Lines);

        f.Ads.ToggleBannerVisibility();
        Assert.False(f.Ads.isBannerShowing);
        Assert.False(f.Network.IsBannerShowing(HomeScreen.BannerAdUnitId));
    }

    [Fact]
    public void The_open_advert_loads_when_missing_and_shows_when_loaded()
    {
        using var f = new AdsFixture(noFill: true);
        f.Host.RunSeconds(1);
        // Switched before the request so that the load made by ShowOpenAd can be filled.
        Halvex.Platform.Ads.AdNetworkSettings.ForceNoFill = false;
        var before = f.LoadTimes(HomeScreen.AppOpenAdUnitId).Count;
        f.Ads.ShowOpenAd();
        Assert.Null(f.Network.ShownAd);
        // Counted without running a frame: the call itself must issue the load. It does not show
        // the advert later, so a second call is needed once the unit is ready.
        Assert.Equal(before + 1, f.LoadTimes(HomeScreen.AppOpenAdUnitId).Count);

        Assert.True(f.Host.RunUntil(() => f.Network.IsAppOpenAdReady(HomeScreen.AppOpenAdUnitId), 200));
        f.Ads.ShowOpenAd();
        Assert.Equal(Halvex.Platform.Ads.AdFormat.AppOpen, f.Network.ShownAd!.Format);
    }

    [Fact]
    public void The_house_adverts_are_the_games_own_posters()
    {
        using var f = new AdsFixture();
        f.WaitUntilLoaded();
        f.Ads.ShowInterstitial(AdSlots.LevelEnd);
        var creative = f.Network.ShownAd!.Creative;
        Assert.Contains(creative, HouseAdArt.Creatives);
        var picture = creative.Picture.Texture;
        Assert.Equal((HouseAdArt.Width, HouseAdArt.Height), (picture.Width, picture.Height));
        // Painted edge to edge: no transparent pixels, more than a handful of colours.
        var colours = new HashSet<int>();
        // Four bytes make a pixel, with alpha last. The three colour bytes are packed into one int
        // as the set's key: 255, 128, 0 becomes 16744448.
        for (var i = 0; i < picture.Pixels.Length; i += 4)
        {
            Assert.Equal(255, picture.Pixels[i + 3]);
            colours.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
        }
        Assert.True(colours.Count > 50);
    }
}
