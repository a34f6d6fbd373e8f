/*
 * Checks which reward a finished advert pays, and what happens to the game while one is on screen.
 * A show request stores its slot in currentWantedAdSlot, and the slot is read again when the
 * advert finishes. Granted gathers the static menu boosts, the player's counters and the HUD's
 * revive flag into one string, so a test sees unexpected grants as well as missing ones.
 */
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;

namespace Halvex.Game.Tests.Ads;

public class AdSlotRoutingTests
{
    /// <summary>What a player would find granted: boosts for the next level, the advert counters, the revive.</summary>
    private static string Granted(AdsFixture f)
    {
        // Parts are added in a fixed order and compared as exact text: a heart advert gives
        // "hearts 1, booster ads 1". A new or moved part means changing the expected strings
        // below.
        var parts = new List<string>();
        if (MenuManager.BonusHerzen > 0) parts.Add("hearts " + MenuManager.BonusHerzen);
        if (MenuManager.BonusSpeed) parts.Add("speed");
        if (MenuManager.BonusGC) parts.Add("second card");
        if (f.Player.watchedLevelAds > 0) parts.Add("level ads " + f.Player.watchedLevelAds);
        if (f.Player.watchedBoosterAds > 0) parts.Add("booster ads " + f.Player.watchedBoosterAds);
        if (f.Player.watchedRespawnAds > 0) parts.Add("respawn ads " + f.Player.watchedRespawnAds);
        if (IngameUI.instance is { respawned: true }) parts.Add("revive ready");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Routing depends on the advert kind as well as the slot: 2 pays a speed boost when rewarded
    /// but nothing as an interstitial, and 4 pays only as an interstitial in the game scene. An
    /// unrouted slot keeps its number, so slotAfter equals slot in those rows.
    /// </summary>
    [Theory]
    [InlineData(false, "interstitial", 0, "level ads 1", 0)]
    [InlineData(false, "interstitial", 5, "", 5)]
    [InlineData(false, "interstitial", 2, "", 2)]
    [InlineData(false, "rewarded", 0, "", 0)]
    [InlineData(false, "rewarded", 1, "hearts 1, booster ads 1", 0)]
    [InlineData(false, "rewarded", 2, "speed, booster ads 1", 0)]
    [InlineData(false, "rewarded", 3, "second card, booster ads 1", 0)]
    [InlineData(false, "rewarded", 4, "", 4)]
    [InlineData(true, "interstitial", 4, "respawn ads 1, revive ready", 0)]
    [InlineData(true, "interstitial", 5, "", 5)]
    [InlineData(true, "rewarded", 7, "", 7)]
    public void A_finished_advert_grants_what_its_slot_names_and_only_a_routed_slot_returns_to_0(bool inGame, string kind, int slot, string granted, int slotAfter)
    {
        using var f = new AdsFixture(inGame);
        f.WaitUntilLoaded();
        if (kind == "interstitial") f.Ads.ShowInterstitial(slot);
        else f.Ads.ShowRewardedAd(slot);
        // The slot is stored by the request itself, before any frame runs.
        Assert.Equal(slot, f.Ads.currentWantedAdSlot);
        Assert.Equal("", Granted(f)); // nothing before the advert has finished

        f.WatchAndClose();
        Assert.Equal(granted, Granted(f));
        Assert.Equal(slotAfter, f.Ads.currentWantedAdSlot);
        Assert.Contains(kind == "interstitial" ? "Interstitial dismissed" : "Rewarded ad dismissed", Debug.Lines);
    }

    [Fact]
    public void With_no_advert_ready_a_request_shows_nothing_but_remembers_its_slot()
    {
        using var f = new AdsFixture(noFill: true);
        f.Host.RunSeconds(1);
        f.Ads.ShowRewardedAd(2);
        f.Host.Step();
        Assert.Null(f.Network.ShownAd);
        Assert.Equal(2, f.Ads.currentWantedAdSlot);
        // The second request replaces the remembered 2 with 0 although it shows nothing either.
        f.Ads.ShowInterstitial(0);
        f.Host.Step();
        Assert.Null(f.Network.ShownAd);
        Assert.Equal(0, f.Ads.currentWantedAdSlot);
        Assert.Equal("", Granted(f));
    }

    [Fact]
    public void A_heart_advert_closed_early_grants_nothing_and_a_later_interstitial_with_slot_1_still_routes_nothing()
    {
        using var f = new AdsFixture();
        f.WaitUntilLoaded();
        f.Ads.ShowRewardedAd(AdSlots.BonusHeart);
        // Rewarded adverts last 3 s here, so leaving after 1 s comes before the reward. Without a
        // reward nothing is routed, and the slot stays at 1.
        f.SkipEarly(1.0);
        Assert.Equal("", Granted(f));
        Assert.Equal(1, f.Ads.currentWantedAdSlot);
        Assert.DoesNotContain("Rewarded ad received reward", Debug.Lines);

        // An interstitial finished while the slot is still 1 (no show request in between).
        f.Network.ShowInterstitial(HomeScreen.InterstitialAdUnitId);
        // The advert was opened on the network directly, so the manager's slot was not rewritten.
        // Its finish therefore meets the old 1, which must not pay a heart through the
        // interstitial path.
        f.WatchAndClose();
        Assert.Equal("", Granted(f));
        Assert.Equal(1, f.Ads.currentWantedAdSlot);
    }

    [Fact]
    public void The_game_stands_still_and_silent_while_a_rewarded_advert_is_on_screen()
    {
        using var f = new AdsFixture();
        f.WaitUntilLoaded();
        f.Ads.ShowRewardedAd(AdSlots.SpeedBoost);
        // Gives the displayed notification time to reach the manager, which then stops the clock
        // and mutes the sound.
        f.Host.RunFrames(2);
        Assert.Equal(0f, Time.ClockScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Contains("Rewarded ad displayed", Debug.Lines);
        var gameTime = Time.GameTime;
        // Two more seconds still fall within the 3 s advert. With the clock scale at 0 the game
        // time must not move at all, so exact equality is right.
        f.Host.RunSeconds(2);
        Assert.Equal(gameTime, Time.GameTime);

        f.WatchAndClose();
        Assert.Equal(1f, Time.ClockScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Contains("Rewarded ad received reward", Debug.Lines);
        Assert.True(MenuManager.BonusSpeed);
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_restores_the_clock_and_the_sound_without_a_reward()
    {
        using var f = new AdsFixture();
        f.WaitUntilLoaded();
        f.Ads.ShowRewardedAd(AdSlots.SecondCard);
        // Closing early must undo the pause just as a full viewing does; otherwise the game would
        // stay frozen and mute.
        f.SkipEarly(0.5);
        Assert.Equal(1f, Time.ClockScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(MenuManager.BonusGC);
        // The unit loads again for the next purchase.
        Assert.True(f.Host.RunUntil(() => f.Network.IsRewardedAdReady(HomeScreen.RewardedAdUnitId), 200));
    }

    [Fact]
    public void The_revive_interstitial_plays_while_the_game_clock_is_stopped_and_its_close_readies_the_revive()
    {
        using var f = new AdsFixture(inGame: true);
        f.WaitUntilLoaded();
        // Stopped only after loading is done, so this test covers the advert's own run and close.
        // The advert has to reach its closable state without game time passing.
        Time.ClockScale = 0; // the death screen stops the clock
        f.Ads.ShowInterstitial(AdSlots.Revive);
        Assert.NotNull(f.Network.ShownAd);
        f.WatchAndClose();
        Assert.True(IngameUI.instance!.respawned);
        Assert.Equal(1, f.Player.watchedRespawnAds);
        Assert.Equal(0, f.Ads.currentWantedAdSlot);
    }
}
