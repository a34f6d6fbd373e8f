/*
 * Checks which levels need an interstitial before their setup panel opens, how the markers on the
 * level buttons follow the advert state, and that a watched advert is counted once. MenuFixture
 * builds the menu from a loot value per level and supplies a controllable advert network:
 * WaitForAdverts lets adverts load and WatchAndClose finishes the one on show. Its noFill option
 * keeps the network empty, while noAdverts turns adverts off for the player. Level indexes start
 * at 0, so index 1 is level 2.
 */
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Menu;

public class AdGatingTests
{
    [Fact]
    public void Level_1_opens_its_setup_panel_at_once_and_a_locked_level_ignores_the_tap()
    {
        using var f = new MenuFixture(loot: [0, 0, 0]);
        var menu = f.Menu;
        // Index 2 is locked because the level before it has no loot. It is tapped first, while the
        // panel is still closed, so a wrongly opened panel would be seen.
        f.Tap(menu.LevelButtonScripts[2].GetComponent<Button>()!);
        Assert.False(menu.BonusFeatureCanvas!.ActiveSelf);

        f.Tap(menu.LevelButtonScripts[0].GetComponent<Button>()!);
        Assert.True(menu.BonusFeatureCanvas.ActiveSelf);
        Assert.Equal(0, menu.SetupLevelIndex);
        Assert.Contains("OpenLevelSetup: 0", Debug.Lines);
        Assert.Equal("Level 1", menu.LevelSetupText!.Text);
    }

    [Fact]
    public void A_later_level_opens_after_its_interstitial_once_per_visit_and_counts_the_advert()
    {
        using var f = new MenuFixture(loot: [50, 0]);
        f.WaitForAdverts();
        var menu = f.Menu;
        // Lays the markers out again now that adverts are loaded; the few frames after it let the
        // change reach the buttons.
        menu.ModifyAllAdButtons();
        f.Host.RunFrames(3);
        var marker = menu.LevelButtonScripts[1];
        Assert.True(marker.AdMarker!.ActiveSelf);
        Assert.False(menu.LevelButtonScripts[0].AdMarker!.ActiveSelf, "level 1 opens without an advert");
        Assert.False(marker.NoAdReadyOverlay!.ActiveSelf);

        f.Tap(marker.GetComponent<Button>()!);
        // The tap alone must not open the panel. It opens only once the interstitial has been
        // watched and closed.
        Assert.False(menu.BonusFeatureCanvas!.ActiveSelf);
        Assert.NotNull(f.Network.ShownAd);
        Assert.Equal(AdSlots.LevelSetup, HomeScreen.instance!.currentWantedAdSlot);
        f.WatchAndClose();
        Assert.True(menu.BonusFeatureCanvas.ActiveSelf);
        Assert.True(menu.LevelAdWatched[1]);
        Assert.Equal(1, f.Store.GetPlayerData().watchedLevelAds);

        menu.BonusFeatureCanvas.SetActive(false);
        // LevelAdWatched[1] is now set, so the second opening in the same visit skips the advert
        // and the stored count stays at 1.
        menu.OpenBonusFeature(1);
        Assert.True(menu.BonusFeatureCanvas.ActiveSelf);
        Assert.Null(f.Network.ShownAd);
        Assert.Equal(1, f.Store.GetPlayerData().watchedLevelAds);
    }

    [Fact]
    public void With_no_interstitial_ready_the_tap_shows_nothing_and_the_marker_is_covered()
    {
        using var f = new MenuFixture(loot: [50, 0], noFill: true);
        var menu = f.Menu;
        f.Host.RunSeconds(1);
        menu.ModifyAllAdButtons();
        f.Host.RunFrames(3);
        Assert.True(menu.LevelButtonScripts[1].NoAdReadyOverlay!.ActiveSelf);
        // Without a loaded advert the level stays shut: the request neither opens the panel nor
        // shows an advert, and the cover on the marker is what tells the player why.
        menu.OpenBonusFeature(1);
        f.Host.RunFrames(2);
        Assert.False(menu.BonusFeatureCanvas!.ActiveSelf);
        Assert.Null(f.Network.ShownAd);
    }

    [Fact]
    public void Without_adverts_every_unlocked_level_opens_at_once_and_no_marker_shows()
    {
        // A level is open when the one before it has loot: 50 and 20 open indexes 1 and 2, and the
        // 0 at index 2 keeps index 3 locked. Turning adverts off lifts the advert, not this lock.
        using var f = new MenuFixture(loot: [50, 20, 0], noAdverts: true);
        var menu = f.Menu;
        Assert.True(SuperFeatures.KeineWerbungenMehr);
        Assert.All(menu.LevelButtonScripts, b => Assert.False(b.AdMarker!.ActiveSelf));
        foreach (var level in new[] { 1, 2 })
        {
            // Closed before each try, so that an active panel proves this opening and not the
            // previous one.
            menu.BonusFeatureCanvas!.SetActive(false);
            menu.OpenBonusFeature(level);
            Assert.True(menu.BonusFeatureCanvas.ActiveSelf);
        }
        Assert.Null(f.Network.ShownAd);
        menu.BonusFeatureCanvas!.SetActive(false);
        menu.OpenBonusFeature(3);
        Assert.False(menu.BonusFeatureCanvas.ActiveSelf);
    }

    [Fact]
    public void Advert_markers_laid_out_before_the_adverts_loaded_follow_them_when_they_do()
    {
        using var f = new MenuFixture(loot: [50, 0], noFill: true);
        var menu = f.Menu;
        f.Host.RunFrames(5);
        Assert.True(menu.LevelButtonScripts[1].NoAdReadyOverlay!.ActiveSelf);
        // The pattern fails on null too, so a missing overlay cannot pass for a hidden or a shown
        // one.
        Assert.True(menu.AddHerzAdOverlay() is { ActiveSelf: true });

        // The network fills again: the ad manager's next try loads both units.
        AdNetworkSettings.ForceNoFill = false;
        // No marker method is called after this point: the covers have to come off through the
        // advert loading itself.
        f.WaitForAdverts();
        f.Host.RunFrames(5);
        Assert.False(menu.LevelButtonScripts[1].NoAdReadyOverlay!.ActiveSelf);
        Assert.True(menu.AddHerzAdOverlay() is { ActiveSelf: false });
    }
}

public class AdvertMarkerChapterTests
{
    [Fact]
    public void An_advert_seen_for_the_next_level_of_another_chapter_leaves_the_shown_captions_alone()
    {
        // Loot on all 60 levels opens level 61, index 60, which belongs to the next chapter while
        // chapter 0 is on show.
        using var f = new MenuFixture(loot: Enumerable.Repeat(10, 60).ToArray());
        f.WaitForAdverts();
        var menu = f.Menu;
        menu.LoadLevelsPanel(0);
        f.Host.RunFrames(60);

        menu.OpenNextLevel(); // level 61, in the next chapter, after its interstitial
        f.WatchAndClose();
        f.Host.RunFrames(60);

        Assert.True(menu.BonusFeatureCanvas!.ActiveSelf);
        Assert.Equal(60, menu.SetupLevelIndex);
        // A caption is its button's LevelIndex plus one. Refreshing the marker for index 60 must
        // not write that level's number on a button of the shown chapter.
        Assert.All(menu.LevelButtonScripts, b => Assert.Equal("Level: " + (b.LevelIndex + 1), b.Caption!.Text));
        Assert.Equal(0, menu.LevelButtonScripts[0].LevelIndex);
    }
}

/// <summary>
/// The lookup gives null when there is no MAX_Ads instance, so callers match on a pattern and do
/// not read ActiveSelf directly.
/// </summary>
internal static class SetupPanelAdverts
{
    /// <summary>The cover over the advert icon of the heart's buy button.</summary>
    public static GameObject? AddHerzAdOverlay(this MenuManager menu) =>
        MAX_Ads.instance?.WatchAdOverlays[AdSlots.BonusHeart];
}
