/*
 * Covers the seven boost slots of the HUD: how uses are granted, counted, shown and spent, and
 * what a spent use changes. Grant and Spend map a slot number to the matching IngameUI calls,
 * which lets the shared rules run over all seven slots. Slots 0 to 3 start timed boosts, whose
 * slot stays in view while they run, and slots 4 to 6 are clocks that lower the scroll speed at
 * once. The extra card in slot 3 has tests of its own, because its slot also waits for a flag that
 * the ship clears.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;

namespace Halvex.Game.Tests.Hud;

public sealed class BoostSlotTests
{
    /// <summary>
    /// Slots 1 and 2 share one method, where true means the triple shot; the clocks 4 to 6 pass
    /// their slot number through.
    /// </summary>
    private static void Grant(IngameUI hud, int slot)
    {
        switch (slot)
        {
            case 0: hud.AddShootFasterTime(); break;
            case 1: hud.AddMultiShotTime(false); break;
            case 2: hud.AddMultiShotTime(true); break;
            case 3: hud.AddGcBonus(); break;
            default: hud.AddTimeBonus(slot); break;
        }
    }

    /// <summary>
    /// Mirrors Grant, so a new slot must be added to both or the shared tests would grant one boost
    /// and spend another.
    /// </summary>
    private static void Spend(IngameUI hud, int slot)
    {
        switch (slot)
        {
            case 0: hud.ClickShootFaster(); break;
            case 1: hud.ClickMultiShotTime(false); break;
            case 2: hud.ClickMultiShotTime(true); break;
            case 3: hud.ClickAddGcBonus(); break;
            default: hud.ClickAddTimeBonus(slot); break;
        }
    }

    public static TheoryData<int> Slots => new() { 0, 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Slots_are_hidden_until_a_use_is_granted_and_count_from_the_second_use(int slot)
    {
        using var f = new HudFixture();
        Assert.False(f.Slot(slot).ActiveSelf);

        Grant(f.Hud, slot);
        Assert.True(f.Slot(slot).ActiveSelf);
        // A single use is shown by the slot alone; the number appears from the second use on.
        Assert.Equal("", f.CountLabel(slot));
        Assert.Equal(1f, f.Fill(slot));
        Assert.Equal(1, f.Hud.BoniAvailable[slot]);

        Grant(f.Hud, slot);
        Grant(f.Hud, slot);
        Assert.Equal("3", f.CountLabel(slot));
        Assert.Equal(3, f.Hud.BoniAvailable[slot]);
        Assert.Equal(1, f.Hud.BoniAvailable.Count(n => n > 0));
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Spending_counts_down_and_the_last_use_clears_the_label(int slot)
    {
        using var f = new HudFixture();
        Grant(f.Hud, slot);
        Grant(f.Hud, slot);
        Spend(f.Hud, slot);
        Assert.Equal(1, f.Hud.BoniAvailable[slot]);
        // On the way down the label does show 1, unlike after a first grant, where it is empty.
        Assert.Equal("1", f.CountLabel(slot));
        Spend(f.Hud, slot);
        Assert.Equal(0, f.Hud.BoniAvailable[slot]);
        Assert.Equal("", f.CountLabel(slot));
        // Timed boosts keep their slot in view while they run; a clock is used up at once.
        Assert.Equal(slot < 4, f.Slot(slot).ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_with_no_uses_does_nothing(int slot)
    {
        using var f = new HudFixture();
        Spend(f.Hud, slot);
        Assert.Equal(0, f.Hud.BoniAvailable[slot]);
        // Nothing may start without a use: no shot flag, no card signal and no change from the
        // normal speed of 4.
        Assert.False(IngameUI.ShootFaster || IngameUI.MultishotTwo || IngameUI.MultishotThree);
        Assert.False(movement.graficcardBonusActive);
        Assert.Equal(4f, IngameManager.LevelMovSpeed);
        Assert.False(f.Slot(slot).ActiveSelf);
    }

    [Fact]
    public void The_slot_buttons_spend_their_own_slot()
    {
        using var f = new HudFixture();
        for (var k = 0; k < IngameUI.SlotCount; k++) Grant(f.Hud, k);
        // Rising order matters for the clocks: the speed goes 4, 3.5, 2.5, 1, and each click still
        // finds it above the floor of 2. In reverse it would reach 1.5 before slot 4, whose use
        // would then stay.
        for (var k = 0; k < IngameUI.SlotCount; k++) f.Slot(k).GetComponent<Button>()!.Click();
        Assert.All(f.Hud.BoniAvailable, n => Assert.Equal(0, n));
        Assert.True(IngameUI.ShootFaster && IngameUI.MultishotTwo && IngameUI.MultishotThree);
        Assert.True(movement.graficcardBonusActive);
        Assert.Equal(4f - 0.5f - 1f - 1.5f, IngameManager.LevelMovSpeed, 3);
    }

    /// <summary>
    /// Slots 4, 5 and 6 take off 0.5, 1 and 1.5. From 2.1 the largest still applies in full and
    /// lands at 0.6, below the floor.
    /// </summary>
    [Theory]
    [InlineData(4, 4f, 3.5f, 0)]
    [InlineData(5, 4f, 3.0f, 0)]
    [InlineData(6, 4f, 2.5f, 0)]
    [InlineData(6, 2.1f, 0.6f, 0)]  // only the speed before the use is tested
    [InlineData(4, 2.0f, 2.0f, 1)]  // at the floor the clock does nothing and the use stays
    [InlineData(5, 1.5f, 1.5f, 1)]
    public void A_clock_slows_the_scroll_only_above_the_speed_floor(int slot, float speed, float expected, int usesLeft)
    {
        using var f = new HudFixture();
        f.Hud.AddTimeBonus(slot);
        IngameManager.LevelMovSpeed = speed;
        f.Hud.ClickAddTimeBonus(slot);
        Assert.Equal(expected, IngameManager.LevelMovSpeed, 4);
        Assert.Equal(usesLeft, f.Hud.BoniAvailable[slot]);
        Assert.Equal(usesLeft > 0, f.Slot(slot).ActiveSelf);
        f.RunSeconds(5);
        Assert.Equal(expected, IngameManager.LevelMovSpeed, 4); // not restored later in the level
    }

    [Fact]
    public void The_extra_card_adds_fifteen_seconds_per_use_and_its_slot_goes_once_the_ship_took_the_signal()
    {
        using var f = new HudFixture();
        f.Hud.AddGcBonus();
        f.Hud.AddGcBonus();
        f.Hud.ClickAddGcBonus();
        f.Hud.ClickAddGcBonus();
        // Both uses are spent in the same frame, so the time adds up to 2 x 15 s with nothing run
        // off yet.
        Assert.Equal(30f, f.Hud.timers[3], 3);
        Assert.Equal(30f, f.Hud.MaxValues[3], 3);
        Assert.True(movement.graficcardBonusActive);

        f.RunSeconds(15);
        // Fill is the time left over the maximum: 15 of 30 s is about one half.
        Assert.InRange(f.Fill(3), 0.45f, 0.55f);
        f.RunSeconds(16);
        // Time served, but the ship has not taken the signal yet (no ship here): the slot waits.
        Assert.True(f.Slot(3).ActiveSelf);
        // The test clears the flag in place of the ship; with the time already served, one frame
        // is then enough to hide the slot.
        movement.graficcardBonusActive = false;
        f.Host.Step();
        Assert.False(f.Slot(3).ActiveSelf);
        Assert.Equal("", f.CountLabel(3));
    }

    [Fact]
    public void A_spare_extra_card_use_shows_the_slot_full_again_when_the_time_is_served()
    {
        // 1/64 is exact in binary, so 960 steps sum to 15 without rounding error and the timer can
        // land on exactly zero.
        using var f = new HudFixture(frameTime: 1f / 64f); // frame times that add up to exactly 15 s
        f.Hud.AddGcBonus();
        f.Hud.AddGcBonus();
        f.Hud.ClickAddGcBonus();
        // Cleared right after the click, so only the timer decides when the slot is done.
        movement.graficcardBonusActive = false;
        f.RunSeconds(16);
        Assert.True(f.Slot(3).ActiveSelf);
        Assert.Equal(1f, f.Fill(3));
        f.Hud.ClickAddGcBonus();
        movement.graficcardBonusActive = false;
        f.RunSeconds(16);
        Assert.False(f.Slot(3).ActiveSelf);
    }
}
