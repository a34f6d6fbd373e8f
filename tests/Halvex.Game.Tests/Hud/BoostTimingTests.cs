/*
 * Measures how long faster, double and triple shooting stay on after one use, after extensions,
 * across a pause and past the cap on waiting. Two things run side by side: the static flag that
 * makes the ship shoot differently, and the timer that drives the slot's fill. They agree for a
 * single use but can part when uses are stacked, so tests check them separately. The helpers
 * number the boosts 0, 1 and 2, and the times noted in the tests count from the first use.
 */
using Halvex.Game.Hud;

namespace Halvex.Game.Tests.Hud;

public sealed class BoostTimingTests
{
    /// <summary>
    /// Slot 2 is the fallback arm, so a number above 2 would quietly read the triple-shot flag.
    /// </summary>
    private static bool Flag(int slot) => slot switch
    {
        0 => IngameUI.ShootFaster,
        1 => IngameUI.MultishotTwo,
        _ => IngameUI.MultishotThree,
    };

    /// <summary>
    /// Slots 1 and 2 share one call whose argument is true for the triple shot.
    /// </summary>
    private static void Use(IngameUI hud, int slot)
    {
        if (slot == 0) hud.ClickShootFaster();
        else hud.ClickMultiShotTime(slot == 2);
    }

    private static void Grant(IngameUI hud, int slot, int uses)
    {
        for (var i = 0; i < uses; i++)
        {
            if (slot == 0) hud.AddShootFasterTime();
            else hud.AddMultiShotTime(slot == 2);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void One_use_runs_ten_seconds_and_the_empty_slot_goes(int slot)
    {
        using var f = new HudFixture();
        Grant(f.Hud, slot, 1);
        Use(f.Hud, slot);
        Assert.True(Flag(slot));
        Assert.Equal(10f, f.Hud.timers[slot]);
        // The two runs bracket the end from both sides: still on at 9.9 s with a nearly empty
        // fill, off at 10.1 s.
        f.RunSeconds(9.9);
        Assert.True(Flag(slot));
        Assert.True(f.Slot(slot).ActiveSelf);
        Assert.InRange(f.Fill(slot), 0f, 0.05f);
        f.RunSeconds(0.2);
        Assert.False(Flag(slot));
        Assert.False(f.Slot(slot).ActiveSelf);
    }

    [Fact]
    public void Three_quick_uses_of_faster_shooting_hold_it_for_40_seconds_while_the_fill_empties_after_30()
    {
        using var f = new HudFixture();
        Grant(f.Hud, 0, 3);
        f.Hud.ClickShootFaster();
        f.RunSeconds(1);
        f.Hud.ClickShootFaster();
        f.RunSeconds(1);
        f.Hud.ClickShootFaster();
        // Each of the two extensions adds 10 to the delay. The flag then lasts 10 s, a wait of 20
        // s and a wait of 10 s, which makes 40 s.
        Assert.Equal(20, f.Hud.FastShootExtraDelay);
        Assert.True(f.Hud.acShootFaster);
        // Extending resets the maximum to the new time left: 9 + 10 = 19 after the second use and
        // 18 + 10 = 28 after the third. The fill therefore starts full again and empties at t =
        // 30.
        Assert.Equal(f.Hud.timers[0], f.Hud.MaxValues[0]);

        f.RunSeconds(28.5); // t = 30.5
        Assert.True(IngameUI.ShootFaster);
        Assert.True(f.Hud.timers[0] <= 0);
        f.RunSeconds(9); // t = 39.5
        Assert.True(IngameUI.ShootFaster);
        f.RunSeconds(1); // t = 40.5
        Assert.False(IngameUI.ShootFaster);
        Assert.False(f.Slot(0).ActiveSelf);
    }

    [Fact]
    public void Extending_triple_shot_in_its_first_ten_seconds_makes_it_run_twenty()
    {
        using var f = new HudFixture();
        Grant(f.Hud, 2, 3);
        f.Hud.ClickMultiShotTime(true);
        f.RunSeconds(4);
        f.Hud.ClickMultiShotTime(true);
        // Four seconds in, 6 s are left and the use adds 10. The time runs out at t = 20, where
        // the flag ends as well.
        Assert.Equal(16f, f.Hud.MaxValues[2], 1);
        f.RunSeconds(15.5); // t = 19.5
        Assert.True(IngameUI.MultishotThree);
        f.RunSeconds(1);    // t = 20.5
        Assert.False(IngameUI.MultishotThree);
        // A use is left: the slot stays, full and ready.
        Assert.True(f.Slot(2).ActiveSelf);
        Assert.Equal(1f, f.Fill(2));
        Assert.Equal("1", f.CountLabel(2));
    }

    [Fact]
    public void Double_shot_while_faster_shooting_runs_starts_double_shot_on_its_own()
    {
        using var f = new HudFixture();
        f.Hud.AddShootFasterTime();
        f.Hud.AddMultiShotTime(false);
        f.Hud.ClickShootFaster();
        f.RunSeconds(3);
        f.Hud.ClickMultiShotTime(false);
        Assert.True(IngameUI.MultishotTwo);
        Assert.Equal(10f, f.Hud.timers[1]);
        // Starting another boost must not count as an extension of the one running, so faster
        // shooting keeps its first end at t = 10 and double shot runs its own ten seconds to t =
        // 13.
        Assert.False(f.Hud.acShootFaster);
        Assert.Equal(0, f.Hud.FastShootExtraDelay);
        f.RunSeconds(7.5); // t = 10.5
        Assert.False(IngameUI.ShootFaster);
        Assert.True(IngameUI.MultishotTwo);
        f.RunSeconds(3);   // t = 13.5
        Assert.False(IngameUI.MultishotTwo);
    }

    [Fact]
    public void A_paused_clock_holds_the_boost()
    {
        using var f = new HudFixture();
        f.Hud.AddShootFasterTime();
        f.Hud.ClickShootFaster();
        f.RunSeconds(5);
        f.Hud.ClickPause(true);
        f.RunSeconds(30);
        Assert.True(IngameUI.ShootFaster);
        // Half a minute of running frames takes nothing off the timer while paused. The 5.2 s
        // after the pause then finish the remaining five.
        Assert.Equal(5f, f.Hud.timers[0], 1);
        f.Hud.ClickPause(false);
        f.RunSeconds(5.2);
        Assert.False(IngameUI.ShootFaster);
    }

    [Theory]
    [InlineData(0, 300, true)]   // six extra waits pass the cap: on for the rest of the level
    [InlineData(2, 300, true)]
    [InlineData(1, 290.5, false)] // double shot may wait sixty times, so its delay runs out first
    public void Many_early_extensions_pass_the_cap_of_faster_and_triple_shot(int slot, double seconds, bool stillOn)
    {
        using var f = new HudFixture();
        Grant(f.Hud, slot, 8);
        // The eight uses are a second apart, so all fall within the first ten seconds and seven of
        // them extend the boost.
        for (var i = 0; i < 8; i++)
        {
            Use(f.Hud, slot);
            f.RunSeconds(1);
        }
        // The loop has already run 8 s, so the total since the first use comes to the given
        // seconds. For double shot the waits end at 10 + (70 + 60 + 50 + 40 + 30 + 20 + 10) = 290,
        // just before the check at 290.5.
        f.RunSeconds(seconds - 8);
        Assert.Equal(stillOn, Flag(slot));
        if (!stillOn)
        {
            // It ended just before: 10 s, then waits of 70, 60, … 10 s.
            Assert.False(f.Slot(slot).ActiveSelf);
        }
    }

    [Fact]
    public void A_new_hud_clears_shooting_boosts_that_no_watcher_would_end()
    {
        using var f = new HudFixture();
        // The flags are static and outlive the HUD that set them. Set here by hand, they have no
        // timer behind them, so nothing would ever switch them off.
        IngameUI.ShootFaster = IngameUI.MultishotTwo = IngameUI.MultishotThree = true;
        // No frame runs before the check, so the flags must be cleared while the component is
        // being added.
        new GameObject("NextScene").AddComponent<IngameUI>();
        Assert.False(IngameUI.ShootFaster || IngameUI.MultishotTwo || IngameUI.MultishotThree);
    }
}
