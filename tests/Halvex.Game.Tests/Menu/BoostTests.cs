/*
 * Checks the boosts sold in the setup panel: what a heart, the speed boost and the second card
 * change, how extra luck adds up, and when an advert stands between the tap and the boost.
 * Purchases start at AddHerz, ActivateSpeed and AddGC, and their effects are read from
 * MenuManager's static fields, the panel's objects and the stored player data. With adverts off or
 * in the tutorial the boost is granted within the call; otherwise it waits for the rewarded advert
 * to pay out. The last test carries the speed boost into a level and through a revive.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Menu;

public class BoostTests
{
    [Fact]
    public void Hearts_are_bought_one_after_another_and_a_fourth_counts_the_advert_but_changes_nothing()
    {
        using var f = new MenuFixture(noAdverts: true);
        var menu = f.Menu;
        for (var n = 1; n <= 3; n++)
        {
            menu.AddHerz();
            // After purchase n, heart n - 1 shows as owned and its offer is hidden, while the
            // offer for the next one appears. The third purchase has no next offer, hence the n <
            // 3 below.
            Assert.Equal(n, MenuManager.BonusHerzen);
            Assert.True(menu.HerzenObj[n - 1]!.ActiveSelf);
            Assert.False(menu.ExtraHerzenObj[n - 1]!.ActiveSelf);
            if (n < 3) Assert.True(menu.ExtraHerzenObj[n]!.ActiveSelf);
        }
        Assert.Equal("extra luck: 240%", menu.BonusLuckText!.Text);

        // A fourth heart still raises the stored advert count to 4, although no advert is shown in
        // this setup, but hearts and luck stay at 3, which keeps the text at 3 x 80 = 240%.
        menu.AddHerz();
        Assert.Equal(3, MenuManager.BonusHerzen);
        Assert.Equal(3, MenuManager.BonusLuckInt);
        Assert.Equal(4, f.Store.GetPlayerData().watchedBoosterAds);
        Assert.Equal("extra luck: 240%", menu.BonusLuckText.Text);
    }

    [Fact]
    public void Luck_rises_80_percent_a_step_to_400_and_a_sixth_step_leaves_the_text()
    {
        using var f = new MenuFixture(noAdverts: true);
        var menu = f.Menu;
        var texts = new List<string>();
        // Buys one boost and notes the luck text straight after it, so that the list holds all
        // five stages in order.
        void Step(Action buy)
        {
            buy();
            texts.Add(menu.BonusLuckText!.Text);
        }
        Step(menu.AddHerz);
        Step(menu.AddHerz);
        Step(menu.AddHerz);
        Step(menu.ActivateSpeed);
        Step(menu.AddGC);
        Assert.Equal(new[] { "extra luck: 80%", "extra luck: 160%", "extra luck: 240%", "extra luck: 320%", "extra luck: 400%" }, texts);

        // A speed boost already owned counts its advert and adds no luck; so does a second card.
        menu.ActivateSpeedSucceed();
        menu.AddGCSucceed();
        Assert.Equal(5, MenuManager.BonusLuckInt);
        // Five purchases and the two repeats make 7 counted adverts, while luck stays at 5 because
        // the repeats brought nothing new.
        Assert.Equal(7, f.Store.GetPlayerData().watchedBoosterAds);

        // Only the text stops at five steps: the counter still rises.
        menu.Boosts.AddBonusLuck();
        // Called directly because the purchases above cannot bring a sixth step: three hearts,
        // speed and the second card give five.
        Assert.Equal(6, MenuManager.BonusLuckInt);
        Assert.Equal("extra luck: 400%", menu.BonusLuckText!.Text);
    }

    [Fact]
    public void Speed_and_second_card_show_as_bought()
    {
        using var f = new MenuFixture(noAdverts: true);
        var menu = f.Menu;
        menu.ActivateSpeed();
        Assert.True(MenuManager.BonusSpeed);
        Assert.False(menu.UhrSchlossObj!.ActiveSelf);
        Assert.False(menu.ExtraUhrObj!.ActiveSelf);
        menu.AddGC();
        Assert.True(MenuManager.BonusGC);
        Assert.True(menu.gc2!.ActiveSelf);
        Assert.False(menu.Extragc!.ActiveSelf);
    }

    [Fact]
    public void In_the_tutorial_all_three_boosts_are_granted_without_an_advert()
    {
        using var f = new MenuFixture(tutorialDone: false);
        Assert.True(MenuManager.tutorial);
        var menu = f.Menu;
        menu.AddHerz();
        menu.ActivateSpeed();
        menu.AddGC();
        // The boosts arrive with no advert opened, although this fixture has not turned adverts
        // off; the tutorial alone makes them free.
        Assert.Null(f.Network.ShownAd);
        Assert.Equal((1, true, true), (MenuManager.BonusHerzen, MenuManager.BonusSpeed, MenuManager.BonusGC));
    }

    // The setup panel's line says what a purchase costs as the purchase does it.
    [Theory]
    [InlineData(false, BoostPriceHint.Free)]
    [InlineData(true, BoostPriceHint.AdvertEach)]
    public void The_setup_panel_says_boosts_are_free_exactly_when_they_are(bool tutorialDone, string hint)
    {
        using var f = new MenuFixture(tutorialDone: tutorialDone);
        f.Menu.OpenBonusFeature(0);
        f.Host.RunFrames(2);
        Assert.Equal(hint, GameObject.Find("Hint")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void With_adverts_a_heart_is_granted_when_its_rewarded_advert_pays_out_and_not_before()
    {
        using var f = new MenuFixture();
        f.WaitForAdverts();
        var menu = f.Menu;
        menu.OpenBonusFeature(0);
        f.Host.RunFrames(2);
        f.Tap(f.Button("AddHerz"));
        Assert.NotNull(f.Network.ShownAd);
        // The advert is on show but has not paid out, so the heart must not be there yet; it
        // arrives only after WatchAndClose.
        Assert.Equal(0, MenuManager.BonusHerzen);
        f.WatchAndClose();
        Assert.Equal(1, MenuManager.BonusHerzen);
        Assert.Equal(1, f.Store.GetPlayerData().watchedBoosterAds);
    }

    [Fact]
    public void The_setup_panel_covers_the_boost_advert_icons_while_no_rewarded_advert_is_ready()
    {
        using var f = new MenuFixture(noFill: true);
        var menu = f.Menu;
        menu.OpenBonusFeature(0);
        var ads = MAX_Ads.instance!;
        Assert.Equal(5, ads.WatchAdButtonss.Length);
        // With nothing to fill the slots, each overlay must be present and active; a null entry
        // would fail here as well.
        Assert.All(ads.WatchAdOverlays, o => Assert.True(o!.ActiveSelf));
    }

    /// <summary>
    /// The base scroll speed is 4 and the boost doubles it to 8. Both places that set the speed,
    /// the end of the countdown and the revive, have to apply the boost, so both are checked.
    /// </summary>
    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 8f)]
    public void A_bought_speed_boost_still_doubles_the_scroll_speed_after_the_countdown_and_after_a_revive(bool bought, float speed)
    {
        using var f = new Level.LevelFixture();
        MenuManager.BonusSpeed = bought;
        var loader = SceneCommon.Loader(mainMenu: false, out _);
        var controller = new GameObject("GameController") { Tag = "GameController" };
        var hud = controller.AddComponent<IngameUI>();
        f.Host.Step();
        IngameManager.InGameFertigGeladen = true;
        loading.IsLoading = false;
        Assert.True(f.Host.RunUntil(() => IngameManager.GameRunning, 1000));
        Assert.Equal(speed, IngameManager.LevelMovSpeed);

        // Dead, the revive advert watched: the run goes on at the boosted speed.
        IngameManager.LevelMovSpeed = 0;
        IngameManager.GameRunning = false;
        // The advert's success comes first and the click that resumes the run second; the speed is
        // checked after both.
        hud.WiederbelebenSucceed();
        hud.WiederbelebenClick();
        Assert.Equal(speed, IngameManager.LevelMovSpeed);
        // The host drives the loader, not this variable; the discard merely counts as a use of it.
        _ = loader;
    }
}
