/*
 * Checks the menu's card strip: the reload and agility texts, the level and XP display, the slide
 * between the two slots, and the choice of a card. The text helpers are static and are tried on
 * plain numbers, while the other tests use a MenuFixture whose cardLevels and cardXp set what the
 * player owns. SelectionTurn changes the slot and the goal at once and the strip then glides there
 * over the following frames. ClickSelectGcForGame stores the card in the current slot, provided it
 * is owned.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Menu;

namespace Halvex.Game.Tests.Menu;

public class CardCarouselTests
{
    /// <summary>
    /// The time shown is start minus step times level: 0.8 - 0.05 x 3 = 0.650, and 0.600 one level
    /// on. A step of 0 leaves the time unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.05f, 3, "0.650s", "0.600s")]
    [InlineData(0.5f, 0.002f, 1, "0.498s", "0.496s")]
    [InlineData(1f, 0f, 0, "1.000s", "1.000s")]
    public void Reload_times_show_three_decimals_and_seconds(float start, float step, int level, string now, string next)
    {
        Assert.Equal(now, MenuManager.ReloadText(start, step, level));
        Assert.Equal(next, MenuManager.ReloadText(start, step, level + 1));
    }

    /// <summary>
    /// Agility grows with the level where reload time shrinks: 2.5 + 0.03 x 2 = 2.560.
    /// </summary>
    [Fact]
    public void Agility_shows_three_decimals_without_a_unit() => Assert.Equal("2.560", MenuManager.AgilityText(2.5f, 0.03f, 2));

    [Fact]
    public void A_fresh_player_sees_card_1_at_level_1_with_0_of_4_and_card_2_locked()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        Assert.Equal("1", menu.GcLevelTexte[0]!.Text);
        Assert.Equal("0 / 4", menu.GcXpTexte[0]!.Text);
        Assert.Equal(0f, menu.GcXpFillImages[0]!.FillAmount);
        var tables = data.get!;
        // The expected texts are worked out from the game's own tables, so changed card values do
        // not break the test. The first text is for the current level 1, the second for level 2.
        Assert.Equal(MenuManager.ReloadText(tables.GraficcardsStartReloadTime[0], tables.GraficcardsLevelupReloadTime[0], 1), menu.GcReloadSpeedTexte1[0]!.Text);
        Assert.Equal(MenuManager.ReloadText(tables.GraficcardsStartReloadTime[0], tables.GraficcardsLevelupReloadTime[0], 2), menu.GcReloadSpeedTexte2[0]!.Text);
        // Gc1Schloss counts from 0 and so is the lock on the second card, the same card that
        // gczweiButton selects.
        Assert.True(menu.Gc1Schloss!.ActiveSelf);
        Assert.False(menu.gczweiButton!.Interactable);
        Assert.Equal(CardCarouselBuilder.SecondCardLockText, menu.Gc1Schloss.Transform.Find("Hint")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_right_arrow_slides_the_strip_to_minus_320_at_1000_units_a_second_and_disables_itself()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        var strip = menu.SelectionContent!;
        Assert.Equal(320f, strip.Position.X);
        Assert.False(menu.gc_left!.Interactable);

        menu.SelectionTurn(true);
        Assert.Equal(2, menu.SelectedSlot);
        Assert.Equal(-320f, menu.CarouselGoal);
        Assert.False(menu.gc_right!.Interactable);
        Assert.True(menu.gc_left.Interactable);
        var before = f.Host.World.Clock.GameTime;
        f.Host.RunFrames(10);
        var moved = 1000 * (f.Host.World.Clock.GameTime - before);
        // Ten frames at 40 a second are 0.25 s, or 250 units; the range guards against a clock
        // that stood still or ran wild before the strip is compared with it.
        Assert.InRange(moved, 200, 300);
        Assert.Equal(320f - (float)moved, strip.Position.X, 0.5f);
        // The whole way is 640 units, 0.64 s or about 26 frames. Thirty frames in all are more
        // than enough, and the strip has to stop exactly on the goal without running past it.
        f.Host.RunFrames(20);
        Assert.Equal(new Vector2(-320, 0), strip.Position);

        menu.SelectionTurn(true); // already at the last slot: nothing
        Assert.Equal(2, menu.SelectedSlot);
        menu.SelectionTurn(false);
        Assert.Equal(320f, menu.CarouselGoal);
    }

    [Fact]
    public void A_card_not_owned_cannot_be_chosen_an_owned_one_is_stored_as_the_choice()
    {
        // A level of 1 for the second card is enough to own it, so its lock is gone and its button
        // works.
        using var f = new MenuFixture(cardLevels: [3, 1], cardXp: [5, 0]);
        var menu = f.Menu;
        Assert.False(menu.Gc1Schloss!.ActiveSelf);
        Assert.True(menu.gczweiButton!.Interactable);
        Assert.Equal("3", menu.GcLevelTexte[0]!.Text);
        // Level 3 asks for 12 XP where level 1 asks for 4, and the bar is filled to the same
        // ratio, 5 / 12.
        Assert.Equal("5 / 12", menu.GcXpTexte[0]!.Text);
        Assert.Equal(5f / 12f, menu.GcXpFillImages[0]!.FillAmount, 4);

        menu.SelectionTurn(true);
        menu.ClickSelectGcForGame();
        // The stored choice counts cards from 1, while GrafikkartenAuswahlIndex counts from 0, so
        // the second card is 2 in one and 1 in the other.
        Assert.Equal(2, f.Store.GetPlayerData().selectedGc);
        Assert.Equal(1, IngameUI.GrafikkartenAuswahlIndex);
        Assert.Contains("Gc selected: 2", Debug.Lines);
        Assert.True(menu.SelectedMarks[1]!.ActiveSelf);
        Assert.False(menu.SelectedMarks[0]!.ActiveSelf);
    }

    [Fact]
    public void Choosing_card_2_before_it_is_owned_is_ignored()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // The strip may be turned to a locked card; only choosing it is refused, so the stored
        // choice remains card 1.
        menu.SelectionTurn(true);
        menu.ClickSelectGcForGame();
        Assert.Equal(1, f.Store.GetPlayerData().selectedGc);
        Assert.DoesNotContain("Gc selected: 2", Debug.Lines);
    }
}
