/*
 * Tests the player's movement component: steering by finger, volley patterns, reload timing and
 * the temporary extra cards. CombatFixture.Ship builds the ship with a container for its
 * projectiles; tests about timing swap in CountingShot, while the pattern tests keep real
 * projectiles and read their positions. The ship's first frame sets up its card count, so a test
 * that wants another count steps once and then writes the static field. Card levels and tables,
 * where needed, are stored before the ship is created.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Tests.Combat;

public class ShipTests
{
    /// <summary>
    /// Shared by the whole class and not reset by the fixture, so a test that reads it sets it to 0
    /// first. xUnit runs the tests of one class one after another, which keeps them from mixing
    /// their counts.
    /// </summary>
    private static int _fired;

    /// <summary>Projectiles that only count themselves (no flight, no contacts).</summary>
    private static readonly Prefab CountingShot = new("CountingShot", () =>
    {
        // Runs once per spawned projectile. With one card and no multishot a volley is a single
        // projectile, so the number equals the volleys fired.
        _fired++;
        return new GameObject("Shot");
    });

    [Fact]
    public void A_finger_close_by_is_reached_in_one_frame_and_the_ship_stays_on_its_row()
    {
        using var f = new CombatFixture();
        var (ship, _) = f.Ship(x: 0f, projectiles: CountingShot);
        // A gap of 0.2 is closed in one jump. The rule for far fingers would allow less: even at
        // agility 3.1 it gives 3 × 3.1 / 64 = 0.145 a frame.
        f.Host.PointerDown(CombatFixture.ScreenOf(0.2f, -11f));
        f.Host.Step();
        Assert.Equal(0.2f, ship.Transform.Position.X, 3);
        Assert.Equal(-11f, ship.Transform.Position.Y);
        Assert.Equal(ship.Transform.Position.X, ship.x);
    }

    [Theory]
    [InlineData(1, 0, 2.5f)]   // card 1 at level 0: agility 2.5
    [InlineData(1, 15, 3.1f)]  // 2.5 + 0.04 × 15 (short of the finger after 32 frames)
    [InlineData(2, 5, 3.075f)] // 3 + 0.015 × 5
    [InlineData(3, 50, 1f)]    // cards above 2 keep the start agility 1
    public void A_far_finger_is_followed_at_three_times_the_agility(int card, int level, float agility)
    {
        using var f = new CombatFixture();
        // Store writes the level to cards 1 and 2 only, so the level 50 in the row for card 3 has
        // no effect on its agility.
        CombatFixture.Store(card, level);
        CombatTemplates.AddCardTables(new GameObject("Data"));
        var (ship, _) = f.Ship(x: 0f, projectiles: CountingShot);
        // The finger is above the ship's row but inside the touch area: it steers x and leaves y
        // alone. The fastest row covers 3 × 3.1 × 0.5 = 4.65 units, short of 5, so the ship is
        // still travelling when it is measured.
        f.Host.PointerDown(CombatFixture.ScreenOf(5f, -8f));
        f.Host.RunFrames(32);

        Assert.Equal(agility, ship.movementspeed, 4);
        Assert.Equal(3f * agility * 32 * CombatFixture.Frame, ship.Transform.Position.X, 3);
        Assert.Equal(-11f, ship.Transform.Position.Y);
    }

    [Fact]
    public void The_ship_ignores_a_released_finger_and_one_outside_the_touch_area()
    {
        using var f = new CombatFixture();
        var (ship, _) = f.Ship(x: 0f, projectiles: CountingShot);
        f.Host.PointerMove(CombatFixture.ScreenOf(4f, -11f)); // hovering, not touching
        f.Host.RunFrames(10);
        Assert.Equal(0f, ship.Transform.Position.X);

        f.Host.PointerDown(CombatFixture.ScreenOf(4f, 10f)); // touching high above the ship's band
        f.Host.RunFrames(10);
        Assert.Equal(0f, ship.Transform.Position.X);
    }

    [Fact]
    public void Nothing_steers_or_fires_while_the_run_is_halted()
    {
        using var f = new CombatFixture(running: false);
        _fired = 0;
        var (ship, _) = f.Ship(x: 0f, projectiles: CountingShot);
        f.Host.PointerDown(CombatFixture.ScreenOf(3f, -11f));
        // 120 frames are 1.9 s, more than twice the longest reload time of 0.8 s, so a running
        // game would have fired.
        f.Host.RunFrames(120);
        Assert.Equal(0f, ship.Transform.Position.X);
        Assert.Equal(0, _fired);
    }

    /// <summary>
    /// A shot's shift is its card's place plus its place in the multishot. Two cards sit at x ±2.7;
    /// with three, the outer ones sit at ±3.8 and 1.3 lower. Double shots add ±0.4, triple shots
    /// add 0 and then ±0.6 one unit lower. For three cards with triple shot, the leftmost is -3.8 -
    /// 0.6 = -4.4 and -1.3 - 1 = -2.3.
    /// </summary>
    public static TheoryData<int, int, float[]> Volleys => new()
    {
        // cards, multishot (0 none, 2 two, 3 three), then x shift, y shift pairs in order
        { 1, 0, [0, 0] },
        { 1, 2, [-0.4f, 0, 0.4f, 0] },
        { 1, 3, [0, 0, -0.6f, -1, 0.6f, -1] },
        { 2, 0, [-2.7f, 0, 2.7f, 0] },
        { 2, 2, [-2.3f, 0, -3.1f, 0, 2.3f, 0, 3.1f, 0] },
        { 2, 3, [-2.1f, -1, -2.7f, 0, -3.3f, -1, 2.1f, -1, 2.7f, 0, 3.3f, -1] },
        { 3, 0, [-3.8f, -1.3f, 0, 0, 3.8f, -1.3f] },
        { 3, 2, [-3.4f, -1.3f, -4.2f, -1.3f, -0.4f, 0, 0.4f, 0, 3.4f, -1.3f, 4.2f, -1.3f] },
        { 3, 3, [-3.2f, -2.3f, -3.8f, -1.3f, -4.4f, -2.3f, -0.6f, -1, 0, 0, 0.6f, -1, 3.2f, -2.3f, 3.8f, -1.3f, 4.4f, -2.3f] },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_volley_spawns_the_pattern_of_its_card_count_and_multishot(int cards, int multishot, float[] shifts)
    {
        using var f = new CombatFixture(running: false);
        var (ship, container) = f.Ship(x: 1.5f);
        // The halted run fires nothing by itself, but this frame sets the card count and so has to
        // come before the count is overwritten.
        f.Host.Step();
        movement.graficcardLevelIngame = cards;
        IngameUI.MultishotTwo = multishot == 2;
        IngameUI.MultishotThree = multishot == 3;
        ship.Shoot();

        // Read without another frame, so these are spawn points not yet changed by flight. Shots
        // start at y -10, one unit above the ship's row, and the children's order is part of what
        // is checked.
        var spawned = container.Transform.Children.Select(c => c.Position).ToList();
        Assert.Equal(shifts.Length / 2, spawned.Count);
        for (var i = 0; i < spawned.Count; i++)
        {
            Assert.Equal(1.5f + shifts[2 * i], spawned[i].X, 4);
            Assert.Equal(shifts[2 * i + 1] - 10f, spawned[i].Y, 4);
            Assert.Equal("proj", container.Transform.GetChild(i).GameObject.Tag);
        }
    }

    [Fact]
    public void Triple_shot_wins_over_double_shot()
    {
        using var f = new CombatFixture(running: false);
        var (ship, container) = f.Ship(x: 0f);
        f.Host.Step();
        IngameUI.MultishotTwo = true;
        IngameUI.MultishotThree = true;
        ship.Shoot();
        Assert.Equal(3, container.Transform.ChildCount);
        // The triple pattern starts with the middle shot at the ship's own x, while a double shot
        // would start at -0.4.
        Assert.Equal(0f, container.Transform.GetChild(0).Position.X);
    }

    [Theory]
    [InlineData(true, 1, 0, 9)]     // 0.14 s → every 9th frame of 1/64 s
    [InlineData(true, 2, 40, 9)]    // faster shooting does not depend on the card
    [InlineData(false, 1, 0, 29)]   // 0.45 s → 28.8 frames → the 29th
    [InlineData(false, 1, 20, 25)]  // 0.45 − 0.003 × 20 = 0.39 s → 24.96 frames → the 25th
    [InlineData(false, 2, 100, 12)] // 0.30 − 0.00115 × 100 = 0.185 s → 11.8 frames → the 12th
    [InlineData(false, 3, 10, 52)]  // a card above 2 keeps 0.8 s
    public void Volleys_come_at_the_first_frame_by_which_the_reload_time_has_passed(bool faster, int card, int level, int framesPerVolley)
    {
        using var f = new CombatFixture();
        _fired = 0;
        CombatFixture.Store(card, level);
        CombatTemplates.AddCardTables(new GameObject("Data"));
        var (ship, _) = f.Ship(projectiles: CountingShot);
        IngameUI.ShootFaster = faster;

        // The extra frame is the first one, which is used up by the start. For 0.45 s this makes 5
        // × 29 + 1 = 146 frames and five volleys.
        f.Host.RunFrames(framesPerVolley * 5 + 1);
        // Frame 1 runs the start step only after the ship's Update had its chance, so count from there.
        Assert.Equal(5, _fired);
        Assert.True(ship.reloadTime > 0);
    }

    [Fact]
    public void A_long_frame_fires_one_volley_and_drops_the_rest()
    {
        using var f = new CombatFixture(frameTime: 0.1f);
        var (ship, _) = f.Ship(projectiles: CountingShot);
        f.Host.Step();
        ship.StartReloadTime = 0.01f; // each frame is worth ten volleys
        // Cleared after the first frame, so only the ten long frames are counted. Each is worth
        // 0.1 / 0.01 = 10 volleys but fires one, and the timer goes back to 0 instead of keeping
        // the remainder.
        _fired = 0;
        f.Host.RunFrames(10);
        Assert.Equal(10, _fired);
        Assert.Equal(0f, ship.shootTimer);
    }

    [Fact]
    public void The_card_tables_keep_the_reload_time_positive_at_every_level_a_card_reaches()
    {
        using var f = new CombatFixture();
        var tables = CombatTemplates.AddCardTables(new GameObject("Data"));
        foreach (var card in new[] { 1, 2 })
            for (var level = 0; level <= tables.TopLevelOf(card); level++)
                Assert.True(tables.ReloadTimeAt(card, level) > 0, $"card {card} at level {level}");
    }

    [Fact]
    public void Two_extra_card_boosts_give_thirty_seconds_of_two_cards_then_one_again()
    {
        using var f = new CombatFixture(frameTime: 0.1f);
        var (ship, _) = f.Ship(projectiles: CountingShot);
        f.Host.Step();
        Assert.Equal(1, movement.graficcardLevelIngame);

        movement.graficcardBonusActive = true;
        f.Host.Step();
        Assert.False(movement.graficcardBonusActive);
        Assert.Equal(2, movement.graficcardLevelIngame);
        movement.graficcardBonusActive = true;
        // The second boost is taken up as well, yet it neither adds a third card nor restarts the
        // clock: two frames of 0.1 s are gone from the 30 s.
        f.Host.Step();
        Assert.Equal(2, movement.graficcardLevelIngame);
        Assert.Equal(30f - 0.2f, ship.graficcardBonusTimer, 3);

        f.Host.RunFrames(290); // 29 s more: 0.8 s left
        Assert.Equal(2, movement.graficcardLevelIngame);
        f.Host.RunFrames(10);
        Assert.Equal(1, movement.graficcardLevelIngame);
    }

    [Fact]
    public void With_the_menu_card_the_level_starts_with_two_cards_and_the_boost_raises_to_three()
    {
        using var f = new CombatFixture(frameTime: 0.1f);
        // Has to be set before the ship's first frame, which turns it into the lasting second
        // card.
        MenuManager.BonusGC = true;
        var (ship, _) = f.Ship(projectiles: CountingShot);
        f.Host.Step();
        Assert.True(movement.graficcardBonusFromMenu);
        Assert.Equal(2, movement.graficcardLevelIngame);
        AssertDisplay(ship, 1, 2);

        movement.graficcardBonusActive = true;
        f.Host.Step();
        Assert.Equal(3, movement.graficcardLevelIngame);
        AssertDisplay(ship, 0, 3, 4);

        // With the menu card the boost is shorter: it still holds after about 14 s and is over
        // after 16 s, where the plain boost lasts 30 s. The ship then falls back to two cards, not
        // one.
        f.Host.RunFrames(140);
        Assert.Equal(3, movement.graficcardLevelIngame);
        f.Host.RunFrames(20);
        Assert.Equal(2, movement.graficcardLevelIngame);
        AssertDisplay(ship, 1, 2);
    }

    [Fact]
    public void The_chosen_model_is_shown_and_a_single_card_displays_child_zero()
    {
        using var f = new CombatFixture();
        // The index selects which child of the ship is the visible model, and AssertDisplay looks
        // for the card pictures under that same child.
        IngameUI.GrafikkartenAuswahlIndex = 1;
        var (ship, _) = f.Ship(projectiles: CountingShot);
        f.Host.Step();
        Assert.False(ship.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(ship.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.True(ship.gc1);
        AssertDisplay(ship, 0);
    }

    /// <summary>
    /// Checks the five card pictures of the chosen model, both those that must be on and those that
    /// must be off. One card uses child 0, two cards use 1 and 2, and three use 0, 3 and 4.
    /// </summary>
    private static void AssertDisplay(movement ship, params int[] on)
    {
        var model = ship.Transform.GetChild(IngameUI.GrafikkartenAuswahlIndex);
        for (var i = 0; i < 5; i++)
            Assert.Equal(on.Contains(i), model.GetChild(i).GameObject.ActiveSelf);
    }
}
