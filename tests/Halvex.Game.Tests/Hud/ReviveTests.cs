/*
 * Checks the one revive offered on the death screen and the ways to get it: watching an advert, or
 * having bought the game free of adverts. The tests share a path in which Die empties the hearts
 * and waits for the clock to stop, the revive button is clicked, and AssertRevived checks the
 * whole state of a resumed run. With adverts, one click shows the advert, closing it grants the
 * revive, and a further click uses it. The advert network and the purchase flag are class-wide, so
 * tests set them up before the click that reads them.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Hud;

public sealed class ReviveTests
{
    /// <summary>The ad manager on a network that fills at once and lets an interstitial be closed after half a second.</summary>
    private static HomeScreen AdManager(HudFixture f)
    {
        AdNetwork.Shared = new AdNetwork(new AdNetworkSettings
        {
            LoadLatencySeconds = 0.05, FillRate = 1, InterstitialSeconds = 0.5, Seed = 1,
        });
        var ads = new GameObject("AdManager").AddComponent<HomeScreen>();
        // Waits until an interstitial is loaded, because a click without one does nothing.
        Assert.True(f.Host.RunUntil(() => AdNetwork.Shared.IsInterstitialReady(HomeScreen.InterstitialAdUnitId), 400));
        return ads;
    }

    /// <summary>
    /// Takes exactly the hearts that are left, so it works with bonus hearts and after a revive.
    /// The 0.2 s outlasts the 0.1 s delay before the clock stops, which the last assert relies on.
    /// </summary>
    private static void Die(HudFixture f)
    {
        f.Hud.AddHP(-IngameUI.CurrentHP);
        f.RunSeconds(0.2);
        Assert.True(f.Parts.DiedCanvas.ActiveSelf);
        Assert.Equal(0f, Time.ClockScale);
    }

    /// <summary>
    /// A revive has to restore everything the death changed: full hearts including the bonus, clean
    /// icons, a running clock and a hidden death screen. The scroll speed is compared with
    /// ReviveSpeed, not with the speed the run had before, and the button must be off because the
    /// revive is spent.
    /// </summary>
    private static void AssertRevived(HudFixture f)
    {
        Assert.Equal(f.Hud.MaxHPIngame, IngameUI.CurrentHP);
        Assert.All(Enumerable.Range(1, f.Hud.MaxHPIngame), i => Assert.False(f.HeartLost(i)));
        Assert.Equal(IngameUI.ReviveSpeed, IngameManager.LevelMovSpeed);
        Assert.True(IngameManager.GameRunning);
        Assert.Equal(1f, Time.ClockScale);
        Assert.False(f.Parts.DiedCanvas.ActiveSelf);
        Assert.False(f.ReviveButton.Interactable);
    }

    [Fact]
    public void The_death_screen_promises_an_advert_only_while_one_is_loaded()
    {
        using var f = new HudFixture();
        var hint = f.Parts.DiedCanvas.GetComponent<DeathScreenView>()!.Hint!;
        // The switch is static, so it is set before the ad manager starts loading and put back in
        // the finally block; left on, it would starve later tests of adverts.
        AdNetworkSettings.ForceNoFill = true;
        AdNetwork.Shared = new AdNetwork(new AdNetworkSettings { LoadLatencySeconds = 0.05, FillRate = 1, InterstitialSeconds = 0.5, Seed = 1 });
        new GameObject("AdManager").AddComponent<HomeScreen>();
        Die(f);
        try
        {
            f.ReviveButton.Click();
            f.Host.Step();
            Assert.Equal(DeathScreenView.NoAdvertHint, hint.Text);
            Assert.True(f.Parts.DiedCanvas.ActiveSelf);

            AdNetworkSettings.ForceNoFill = false;
            // Nothing is clicked here, so the hint has to change by itself once an advert can
            // load.
            Assert.True(f.Host.RunUntil(() => hint.Text == DeathScreenView.WatchHint, 4000));
        }
        finally
        {
            AdNetworkSettings.ForceNoFill = false;
        }
    }

    [Fact]
    public void The_revive_advert_of_slot_4_is_watched_first_then_the_next_tap_revives_once()
    {
        using var f = new HudFixture(bonusHearts: 1);
        var save = Save.Ensure();
        var ads = AdManager(f);
        Die(f);

        f.ReviveButton.Click();
        Assert.Equal(IngameUI.ReviveAdSlot, ads.currentWantedAdSlot);
        var advert = AdNetwork.Shared.ShownAd;
        Assert.NotNull(advert);
        Assert.False(f.Hud.respawned);
        Assert.True(f.Parts.DiedCanvas.ActiveSelf); // still dead while the advert plays

        // The advert may be closed after 0.5 s, so 0.6 s is enough before Close. The few frames
        // after it let the reward reach the HUD.
        f.RunSeconds(0.6);
        advert.Close();
        f.Host.RunFrames(3);
        Assert.True(f.Hud.respawned);
        Assert.Equal(1, save.GetPlayerData().watchedRespawnAds);
        Assert.Equal(0, ads.currentWantedAdSlot);
        Assert.True(f.Parts.DiedCanvas.ActiveSelf); // the advert alone does not revive

        f.ReviveButton.Click();
        AssertRevived(f);

        // The one revive is spent: a second death stays on the death screen.
        Die(f);
        f.ReviveButton.Click();
        Assert.True(f.Parts.DiedCanvas.ActiveSelf);
        Assert.Equal(0, IngameUI.CurrentHP);
    }

    [Fact]
    public void Without_a_ready_advert_the_revive_tap_does_nothing()
    {
        using var f = new HudFixture();
        // No ad manager was created in this test, so there is no advert to show, and the button
        // must stay usable for a later try.
        Die(f);
        f.ReviveButton.Click();
        Assert.False(f.Hud.respawned);
        Assert.True(f.Parts.DiedCanvas.ActiveSelf);
        Assert.True(f.ReviveButton.Interactable);
        Assert.Equal(0f, Time.ClockScale);
    }

    [Fact]
    public void With_no_adverts_bought_the_first_tap_revives_and_disables_the_button()
    {
        using var f = new HudFixture();
        SuperFeatures.KeineWerbungenMehr = true;
        Die(f);
        f.ReviveButton.Click();
        AssertRevived(f);
    }

    [Fact]
    public void A_revive_during_the_death_pause_is_not_undone_by_it()
    {
        using var f = new HudFixture();
        SuperFeatures.KeineWerbungenMehr = true;
        // The death's delayed stop is still pending when the revive comes. Running 0.3 s passes
        // the 0.1 s mark, where an uncancelled stop would set the clock back to 0.
        f.Hud.AddHP(-3);
        f.Hud.WiederbelebenClick();
        f.RunSeconds(0.3);
        AssertRevived(f);
    }

    [Fact]
    public void The_restart_button_clears_the_level_boosts_and_opens_the_menu_scene()
    {
        using var f = new HudFixture();
        var menuOpened = false;
        // The registered menu scene only raises a flag, which shows that the scene was opened
        // without building the real menu.
        f.Host.World.Scenes.Register(0, "MainMenu", () => menuOpened = true);
        MenuManager.BonusHerzen = 2;
        IngameUI.ShootFaster = true;
        movement.graficcardLevelIngame = 3;
        Die(f);
        f.Parts.DiedCanvas.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "RestartButton").Click();
        f.Host.RunFrames(2);
        Assert.True(menuOpened);
        Assert.Equal(0, MenuManager.BonusHerzen);
        Assert.False(IngameUI.ShootFaster);
        Assert.Equal(1, movement.graficcardLevelIngame);
        Assert.Equal(1f, Time.ClockScale);
    }
}
