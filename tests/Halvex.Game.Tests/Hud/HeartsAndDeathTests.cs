/*
 * Checks the heart counter, the death it leads to and the pause control of the HUD. The tests
 * change hearts through AddHP, then compare the class-wide state (current hearts, game clock,
 * scroll speed, running flag) with what the heart icons and screens show. Hearts react at once,
 * while the stop after a death comes on a delay, so those tests run the host forward before they
 * look at the clock. A tournament run empties its hearts without any of the death steps.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Wallet;

namespace Halvex.Game.Tests.Hud;

public sealed class HeartsAndDeathTests
{
    [Theory]
    [InlineData(0, false, 3, 3)]
    [InlineData(2, false, 5, 5)]
    [InlineData(3, false, 6, 6)]
    [InlineData(2, true, 5, 3)] // a tournament counts the bonus hearts but shows three
    public void A_level_starts_with_three_hearts_plus_the_menus_bonus(int bonus, bool tournament, int hearts, int icons)
    {
        using var f = new HudFixture(bonusHearts: bonus, tournament: tournament);
        Assert.Equal(hearts, f.Hud.MaxHPIngame);
        Assert.Equal(hearts, IngameUI.CurrentHP);
        Assert.Equal(bonus, f.Hud.BonusHPOnStart);
        Assert.Equal(icons, f.VisibleHearts());
        Assert.All(Enumerable.Range(1, icons), i => Assert.False(f.HeartLost(i)));
    }

    /// <summary>
    /// Changes apply in order and are clamped after each one: from 3, a -2 leaves 1, and +5 then
    /// stops at 3 instead of reaching 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 3)]          // healing past full stops at the maximum
    [InlineData(new[] { -1 }, 2)]
    [InlineData(new[] { -2, 1 }, 2)]
    [InlineData(new[] { -2, 5 }, 3)]
    public void Hearts_change_and_stay_within_the_maximum(int[] changes, int expected)
    {
        using var f = new HudFixture();
        foreach (var change in changes) f.Hud.AddHP(change);
        Assert.Equal(expected, IngameUI.CurrentHP);
        // Icon i is lost when i is above the hearts left: with 2 hearts, icons 1 and 2 are whole
        // and icon 3 is lost.
        for (var i = 1; i <= 3; i++) Assert.Equal(i > expected, f.HeartLost(i));
        Assert.False(f.Parts.DiedCanvas.ActiveSelf);
    }

    [Fact]
    public void Losing_the_last_heart_shows_the_death_screen_and_stops_the_level_a_moment_later()
    {
        using var f = new HudFixture(bonusHearts: 1);
        // One bonus heart makes four, so this hit leaves 1 and the next one kills.
        f.Hud.AddHP(-3);
        f.Hud.AddHP(-1);

        Assert.Equal(0, IngameUI.CurrentHP);
        Assert.All(Enumerable.Range(1, 4), i => Assert.True(f.HeartLost(i)));
        Assert.True(f.Parts.DiedCanvas.ActiveSelf);
        Assert.Single(Debug.Lines, l => l == IngameUI.DiedLine);
        Assert.NotNull(WalletWithdraw.Instance); // the wallet token is asked for (nothing to send to without a backend)
        Assert.Equal(1f, Time.ClockScale);       // the stop waits 0.1 s of game time

        // 0.15 s is just past the 0.1 s delay, so the clock, the scroll speed and the running flag
        // have been switched off by now.
        f.RunSeconds(0.15);
        Assert.Equal(0f, Time.ClockScale);
        Assert.Equal(0f, IngameManager.LevelMovSpeed);
        Assert.False(IngameManager.GameRunning);

        // A hit while already at 0 runs the death sequence again and leaves the hearts at 0.
        f.Hud.AddHP(-1);
        Assert.Equal(0, IngameUI.CurrentHP);
        Assert.Equal(2, Debug.Lines.Count(l => l == IngameUI.DiedLine));
    }

    [Fact]
    public void In_a_tournament_losing_every_heart_does_not_end_the_run()
    {
        using var f = new HudFixture(tournament: true);
        // Five hits against three hearts must stop at 0, and the half second that follows would
        // expose a stop that was merely delayed.
        f.Hud.AddHP(-5);
        f.RunSeconds(0.5);

        Assert.Equal(0, IngameUI.CurrentHP);
        Assert.False(f.Parts.DiedCanvas.ActiveSelf);
        Assert.DoesNotContain(IngameUI.DiedLine, Debug.Lines);
        Assert.Null(WalletWithdraw.Instance);
        Assert.Equal(1f, Time.ClockScale);
        Assert.True(IngameManager.GameRunning);
        Assert.Equal(4f, IngameManager.LevelMovSpeed);
    }

    [Fact]
    public void The_menus_speed_boost_doubles_the_scroll_speed_when_the_hud_is_created()
    {
        using var f = new HudFixture();
        // Set after the fixture's own HUD exists, so the doubling from 3 to 6 can come only from
        // the second one. No frame is run before the check, so it has to happen while the
        // component is being added.
        IngameManager.LevelMovSpeed = 3f;
        MenuManager.BonusSpeed = true;
        var other = new GameObject("Controller2");
        other.AddComponent<IngameUI>();
        Assert.Equal(6f, IngameManager.LevelMovSpeed);
    }

    [Fact]
    public void Pause_stops_and_restarts_the_game_clock_and_the_pause_screen_follows_the_buttons()
    {
        using var f = new HudFixture();
        f.Hud.ClickPause(true);
        Assert.Equal(0f, Time.ClockScale);
        f.Hud.ClickPause(false);
        Assert.Equal(1f, Time.ClockScale);

        var pauseButton = f.Host.World.Objects.Single(o => o.Name == "PauseButton").GetComponent<Button>()!;
        pauseButton.Click();
        Assert.True(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.ClockScale);
        f.Parts.PausePanel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "ResumeButton").Click();
        Assert.False(f.Parts.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.ClockScale);
    }
}
