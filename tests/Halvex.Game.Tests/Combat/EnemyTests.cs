/*
 * Tests a gegner from set-up to death: its look, movement, healing, shield, and the points, hearts
 * and loot that follow. CombatFixture.Enemy spawns it, lets a callback choose its features and
 * then calls Setup(), after which the host is stepped. Hit points stay 0 until a delay of a tenth
 * of a second has passed, so tests that need them filled run 0.15 s first. Damage comes from
 * addToHP or from spawned projectiles. Outcomes are read from the enemy, from static counters such
 * as playerSc.GraficcardXP and LevelStats, and from the world's objects.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Play;

namespace Halvex.Game.Tests.Combat;

public class EnemyTests
{
    /// <summary>
    /// The index is a base for the kind (standing 0, sliding 4, chasing 8) plus 0 for regeneration
    /// alone, 1 for both extras, 2 for the shield alone and 3 for neither. Sliding with both extras
    /// gives 4 + 1 = 5.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, false, 0)]
    [InlineData(true, false, false, true, true, 1)]
    [InlineData(true, false, false, false, true, 2)]
    [InlineData(true, false, false, false, false, 3)]
    [InlineData(false, true, false, true, false, 4)]
    [InlineData(false, true, true, true, true, 5)]    // sliding wins over chasing
    [InlineData(false, true, false, false, true, 6)]
    [InlineData(false, true, false, false, false, 7)]
    [InlineData(false, false, true, true, false, 8)]
    [InlineData(false, false, true, true, true, 9)]
    [InlineData(false, false, true, false, true, 10)]
    [InlineData(false, false, true, false, false, 11)]
    [InlineData(true, true, true, false, false, 3)]   // standing wins over everything
    public void The_look_follows_kind_regeneration_and_shield(bool standing, bool sliding, bool chasing, bool regen, bool shield, int look)
    {
        using var f = new CombatFixture(running: false);
        var g = CombatFixture.Enemy(new Vector3(0, 5, 0), e =>
        {
            e.IsStatic = standing;
            e.IsMovingX = sliding;
            e.IsSearching = chasing;
            e.IsRegenerating = regen;
            e.HasShield = shield;
            e.MaxHP = 3;
        });
        // The index can be asked for at once, but the sprites, hit points and shield pieces are
        // checked only after the set-up delay.
        Assert.Equal(look, g.GetSpriteIndex());

        f.Host.RunSeconds(0.15);
        Assert.Same(g.CoinSprites[look], g.SR!.Sprite);
        Assert.Same(g.CoinSprites[look], g.MyAliveImage!.Sprite);
        Assert.Equal(3, g.HP);
        Assert.All(g.ShieldDudes, s => Assert.Equal(shield, s.ActiveSelf));
    }

    [Fact]
    public void An_enemy_without_a_kind_logs_the_error_and_keeps_zero_hit_points()
    {
        using var f = new CombatFixture(running: false);
        var g = CombatFixture.Enemy(new Vector3(0, 5, 0), e =>
        {
            // The template's enemy stands unless told otherwise, so clearing this one flag leaves
            // it without a kind. The index is then -1 and MaxHP never reaches HP.
            e.IsStatic = false;
            e.MaxHP = 2;
        });
        Assert.Equal(-1, g.GetSpriteIndex());
        f.Host.RunSeconds(0.15);
        Assert.True(Debug.Contains("Error: " + gegner.NoFeatureLine));
        Assert.Equal(0, g.HP);
    }

    [Fact]
    public void The_set_up_waits_a_tenth_of_a_second()
    {
        using var f = new CombatFixture(running: false);
        var g = CombatFixture.Enemy(new Vector3(0, 5, 0), e => e.MaxHP = 3);
        // The two checks at 0.08 s and 0.12 s enclose the delay of 0.1 s.
        f.Host.RunSeconds(0.08);
        Assert.Equal(0, g.HP);
        f.Host.RunSeconds(0.04);
        Assert.Equal(3, g.HP);
    }

    [Fact]
    public void A_sliding_enemy_turns_only_after_crossing_the_world_band()
    {
        using var f = new CombatFixture();
        // Placed outside its band: it still slides right first, then stays between 1 and 5.
        var g = CombatFixture.Enemy(new Vector3(-2, 5, 0), e =>
        {
            // The band is OffsetX ± RangeX, here 3 ± 2, so 1 to 5 in world coordinates.
            e.IsStatic = false;
            e.IsMovingX = true;
            e.Speed = 4;
            e.RangeX = 2;
            e.OffsetX = 3;
        });
        var xs = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            f.Host.Step();
            xs.Add(g.Transform.Position.X);
        }
        Assert.True(xs[1] > xs[0]);
        // One frame moves 4 / 64 = 0.0625 units. The 150 skipped frames cover up to 9.4 units,
        // more than the 7 from -2 to 5, and the 250 kept ones cover 15.6, enough for a full round
        // trip of 8.
        var later = xs.Skip(150).ToList();
        var step = 4 * CombatFixture.Frame;
        // The enemy turns only once it is past an edge, so it may overshoot by one step, and the
        // last check demands that it does cross both edges.
        Assert.True(later.Max() <= 5 + step + 1e-4f);
        Assert.True(later.Min() >= 1 - step - 1e-4f);
        Assert.True(later.Max() > 5 && later.Min() < 1);
        Assert.Equal(5f, g.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_chasing_enemy_waits_for_a_projectile_and_then_closes_in_at_its_speed()
    {
        using var f = new CombatFixture();
        var g = CombatFixture.Enemy(new Vector3(0, 5, 0), e =>
        {
            e.IsStatic = false;
            e.IsSearching = true;
            e.Speed = 2;
            e.MaxHP = 5;
        });
        // With no projectile in the world there is nothing to aim at, so the enemy must not move
        // at all.
        f.Host.RunFrames(30);
        Assert.Equal(new Vector3(0, 5, 0), g.Transform.Position);

        var shot = CombatFixture.Shot(6, -10);
        shot.GetComponent<projectile>()!.uncolidet = false; // resting, so the chase is easy to measure
        f.Host.Step(); // this frame picks the target
        Assert.Same(shot.GetComponent<projectile>(), g.AimedProcetile);
        // Measured after the frame that picks the target, so the ten frames are pure chase: 2 × 10
        // / 64 = 0.3125 units. The shot is about 16 units away and cannot be reached in that time.
        var before = g.Transform.Position;
        f.Host.RunFrames(10);
        var moved = Vector3.Distance(before, g.Transform.Position);
        Assert.InRange(moved, 2f * 10 * CombatFixture.Frame - 1e-4f, 2f * 10 * CombatFixture.Frame + 1e-4f);
    }

    [Fact]
    public void Regeneration_five_gives_one_hit_point_per_second_and_resets_at_full_health()
    {
        using var f = new CombatFixture(frameTime: 0.05f);
        var g = CombatFixture.Enemy(new Vector3(0, 5, 0), e =>
        {
            e.MaxHP = 4;
            e.IsRegenerating = true;
            e.RegenerationSpeed = 5;
        });
        f.Host.RunSeconds(0.15);
        // Two of four hit points are left, so the life picture is filled to 2 / 4 = 0.5.
        g.addToHP(-2);
        Assert.Equal(2, g.HP);
        Assert.Equal(0.5f, g.MyAliveImage!.FillAmount, 4);

        f.Host.RunSeconds(1.0);
        Assert.Equal(3, g.HP);
        f.Host.RunSeconds(1.0);
        Assert.Equal(4, g.HP);
        f.Host.RunSeconds(1.0);
        Assert.Equal(4, g.HP); // no healing past full
        // The timer is kept low at full health, so a second spent there is not saved up for
        // healing after the next hit.
        Assert.True(g.regTimer < 0.3f);
    }

    [Fact]
    public void Shield_pieces_each_stop_one_projectile_before_the_enemy_takes_hits()
    {
        using var f = new CombatFixture();
        var g = CombatFixture.Enemy(new Vector3(0, 0, 0), e =>
        {
            e.MaxHP = 3;
            e.HasShield = true;
        });
        f.Host.RunSeconds(0.15);
        Assert.All(g.ShieldDudes, s => Assert.True(s.ActiveSelf));

        // Coming straight up the middle, the shot meets piece 1. The piece and the projectile are
        // both used up, and the enemy keeps its 3 hit points.
        CombatFixture.Shot(0, -4);
        f.Host.RunSeconds(1);
        Assert.Equal(3, g.HP);
        Assert.True(g.ShieldDudes[1].IsDestroyed);
        Assert.False(g.ShieldDudes[0].IsDestroyed);
        // Live counts a projectile until it is really destroyed, so an empty list means the shot
        // has left the world and not merely that its removal is scheduled.
        Assert.Empty(f.Live<projectile>());

        CombatFixture.Shot(0, -4); // the middle piece is gone: this one reaches the enemy
        f.Host.RunSeconds(1);
        Assert.Equal(2, g.HP);
        Assert.Empty(f.Live<projectile>());
    }

    [Fact]
    public void Two_projectiles_in_one_step_kill_an_enemy_only_once()
    {
        using var f = new CombatFixture();
        var controller = CombatFixture.Controller();
        var g = CombatFixture.Enemy(new Vector3(0, 0, 0), e => e.MaxHP = 1);
        f.Host.RunSeconds(0.15);
        // Equal heights and x of ±0.1 make both shots arrive together. The enemy has one hit
        // point, so the second contact must not book another point or another kill.
        CombatFixture.Shot(-0.1f, -3);
        CombatFixture.Shot(0.1f, -3);
        f.Host.RunSeconds(1);
        Assert.True(g.IsDestroyed);
        Assert.Equal(1f, playerSc.GraficcardXP);
        Assert.Equal(1, LevelStats.EnemiesDestroyed);
    }

    [Fact]
    public void A_hit_before_the_set_up_kills_at_once_and_still_counts()
    {
        using var f = new CombatFixture();
        CombatFixture.Controller();
        // MaxHP plays no part here: three frames are about 0.05 s, so the delay is still running
        // and HP is 0. The hit takes it to -1, which already counts as a kill.
        var g = CombatFixture.Enemy(new Vector3(0, -9f, 0), e => e.MaxHP = 4);
        CombatFixture.Shot(0, -10);
        f.Host.RunFrames(3);
        Assert.True(g.IsDestroyed);
        Assert.Equal(-1, g.HP);
        Assert.Equal(1f, playerSc.GraficcardXP);
    }

    /// <summary>
    /// The tutorial spares the heart only; the enemy is still removed and still counted in
    /// EnemiesPassed.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void An_enemy_that_gets_past_costs_one_heart_outside_the_tutorial(bool tutorial, int heartsLeft)
    {
        using var f = new CombatFixture();
        MenuManager.tutorial = tutorial;
        CombatFixture.Controller();
        f.Host.Step();
        var g = CombatFixture.Enemy(new Vector3(0, -11.9f, 0), e => e.MaxHP = 2);
        IngameManager.LevelMovSpeed = 6;
        var part = new GameObject("Part");
        // The enemy is carried down by its parent part, which scrolls with the level: 30 frames at
        // speed 6 are 2.8 units, from y -11.9 to about -14.7 if nothing stopped it.
        g.Transform.SetParent(part.Transform);
        part.AddComponent<LevelMovement>(m => m.posY = 0);
        f.Host.RunFrames(30);
        Assert.True(g.tot);
        Assert.True(g.IsDestroyed);
        Assert.Equal(heartsLeft, IngameUI.CurrentHP);
        Assert.Equal(1, LevelStats.EnemiesPassed);
    }

    [Fact]
    public void A_destroyed_enemy_gives_one_point_and_a_chest_or_one_to_four_sparks()
    {
        using var f = new CombatFixture(running: false);
        CombatFixture.Controller();
        var chests = 0;
        var sparkCounts = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            var g = CombatFixture.Enemy(new Vector3(0, 0, 0), e => e.MaxHP = 1);
            f.Host.RunSeconds(0.15);
            // Loot appears inside the addToHP call, so counting directly before and after it, with
            // no frame between, separates this kill's loot from what earlier kills left behind.
            var chestsBefore = f.Live<LootBox>().Count;
            var sparksBefore = CountNamed(f, "LootParticle");
            g.addToHP(-1);
            var newChests = f.Live<LootBox>().Count - chestsBefore;
            var newSparks = CountNamed(f, "LootParticle") - sparksBefore;
            Assert.True((newChests == 1 && newSparks == 0) || (newChests == 0 && newSparks is >= 1 and <= 4));
            chests += newChests;
            if (newSparks > 0) sparkCounts.Add(newSparks);
            f.Host.Step();
        }
        // The sum stays at 60 because a halted run does not level up; in a running game the fifth
        // point would already have reset it to 0.
        Assert.Equal(60f, playerSc.GraficcardXP);
        Assert.Equal(60, LevelStats.EnemiesDestroyed);
        // A quarter of 60 kills is 15, so the range is wide. The last check needs each of the
        // counts 1 to 4 to have turned up.
        Assert.InRange(chests, 5, 30); // one in four
        Assert.Equal(4, sparkCounts.Count);
    }

    [Fact]
    public void With_two_luck_steps_every_destroyed_enemy_leaves_a_chest()
    {
        using var f = new CombatFixture(running: false);
        MenuManager.BonusLuckInt = 2;
        CombatFixture.Controller();
        for (var i = 0; i < 10; i++)
        {
            var g = CombatFixture.Enemy(new Vector3(i - 5, 0, 0), e => e.MaxHP = 1);
            f.Host.RunSeconds(0.15);
            g.addToHP(-1);
        }
        // The first chest is about 1.4 s old here, still short of the 1.5 s after which chests
        // burst, so all ten can be counted.
        Assert.Equal(10, f.Live<LootBox>().Count);
        Assert.Equal(0, CountNamed(f, "LootParticle"));
    }

    /// <summary>
    /// Finds sparks by object name. Unlike Live, it goes on counting an object whose removal is
    /// requested but not yet done.
    /// </summary>
    private static int CountNamed(CombatFixture f, string name)
        => f.Host.World.Objects.Count(o => o.Name == name && !o.IsDestroyed);
}
