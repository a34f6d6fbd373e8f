/*
 * Follows a bonus enemy from its timed spawn through the hit that starts the reel to the prize the
 * reel grants. Some tests let the level run and watch what appears; others call the draw, the
 * grant or the kill directly so that one stage can be checked alone. Scroll speed and the running
 * flag are static on IngameManager, so tests set them after making the fixture, often to hold an
 * enemy still while a projectile flies. Seeds are fixed where a test depends on what is drawn.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Scenes.Hud;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Tests.Hud;

public sealed class BonusFeatureTests
{
    /// <summary>
    /// Leaves out enemies already marked for destruction, which can still be listed in the world.
    /// </summary>
    private static List<GameObject> LiveBonusEnemies(HudFixture f)
        => f.Host.World.Objects.Where(o => !o.IsDestroyRequested && o.GetComponent<BonusEnemy>() is not null).ToList();

    [Fact]
    public void A_bonus_enemy_comes_every_8_to_12_whole_seconds_until_the_level_is_complete()
    {
        using var f = new HudFixture(seed: 21);
        IngameManager.GameRunning = false; // they stay where they were spawned
        var seen = new HashSet<GameObject>();
        var spawnTimes = new List<double>();
        while (f.Host.World.Clock.GameTime < 150)
        {
            f.Host.Step();
            // Add returns true only the first time an enemy is met, so each one is timed once, in
            // the frame it first shows up.
            foreach (var enemy in LiveBonusEnemies(f))
                if (seen.Add(enemy))
                {
                    spawnTimes.Add(f.Host.World.Clock.GameTime);
                    var p = enemy.Transform.Position;
                    Assert.InRange(p.X, -BonusFeatures.SpawnHalfWidth, BonusFeatures.SpawnHalfWidth);
                    Assert.Equal(BonusFeatures.SpawnY, p.Y);
                }
        }
        // The 0.05 s of slack covers spawns being noticed only at whole frames.
        Assert.InRange(spawnTimes[0], 8 - 0.05, 12 + 0.05);
        var gaps = spawnTimes.Zip(spawnTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g =>
        {
            Assert.InRange(g, 8 - 0.05, 12 + 0.05);
            Assert.Equal(Math.Round(g), g, 1); // whole seconds
        });
        Assert.True(gaps.Select(g => Math.Round(g)).Distinct().Count() >= 3, "the waits are drawn, not fixed");

        BonusFeatures.nomorelevelspawning = true;
        // With the level standing still no enemy leaves, so an unchanged count over 30 s, far
        // beyond the longest wait of 12 s, means that none was added.
        var before = LiveBonusEnemies(f).Count;
        f.RunSeconds(30);
        Assert.Equal(before, LiveBonusEnemies(f).Count);
    }

    [Theory]
    [InlineData(2, 3)] // a heart missing: every code, hearts included
    [InlineData(3, 3)] // full hearts: boosts only, clocks one time in four
    public void The_reel_deals_its_pictures_by_the_hearts_held(int current, int max)
    {
        using var f = new HudFixture();
        const int draws = 48_000;
        var counts = new int[BonusFeatures.PrizeCodes];
        for (var i = 0; i < draws; i++) counts[BonusFeatures.DrawPrizeCode(current, max)]++;
        var share = counts.Select(c => c / (double)draws).ToArray();
        for (var code = 0; code < BonusFeatures.PrizeCodes; code++)
        {
            // With full hearts, codes 0 to 3 share three quarters (3/4 / 4 = 3/16 each) and the
            // clocks 4 to 6 share one quarter (1/4 / 3 = 1/12 each).
            var expected = current < max ? 1 / 12.0 : code <= 3 ? 3 / 16.0 : code <= 6 ? 1 / 12.0 : 0.0;
            Assert.InRange(share[code], expected - 0.012, expected + 0.012);
        }
        // The tolerance above would let up to 576 of the 48,000 draws be hearts, so their absence
        // is checked exactly.
        if (current >= max) Assert.All(counts.Skip(7), c => Assert.Equal(0, c));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_prize_code_up_to_6_grants_one_use_of_that_slot(int code)
    {
        using var f = new HudFixture();
        BonusFeatures.GrantPrize(f.Hud, code);
        for (var k = 0; k < IngameUI.SlotCount; k++) Assert.Equal(k == code ? 1 : 0, f.Hud.BoniAvailable[k]);
        Assert.True(f.Slot(code).ActiveSelf);
        Assert.Equal(3, IngameUI.CurrentHP);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(9, 4)]
    [InlineData(10, 5)]
    [InlineData(11, 5)] // five hearts, clamped to the level's maximum
    public void A_heart_prize_adds_code_minus_6_hearts_up_to_the_maximum(int code, int hearts)
    {
        using var f = new HudFixture(bonusHearts: 2);
        // Two bonus hearts raise the start from 3 to 5, and this leaves 1. Code 7 then gives 1 + 1
        // = 2, while code 11 would give 1 + 5 = 6 and is held at 5.
        f.Hud.AddHP(-4);
        BonusFeatures.GrantPrize(f.Hud, code);
        Assert.Equal(hearts, IngameUI.CurrentHP);
        Assert.All(f.Hud.BoniAvailable, n => Assert.Equal(0, n));
    }

    [Fact]
    public void The_reel_grants_its_last_picture_once_and_ignores_hits_while_it_runs()
    {
        using var f = new HudFixture(seed: 9);
        f.Bonus.BonusEnemyKilled();
        Assert.True(f.Bonus.bonusRunning);
        f.RunSeconds(1.5);
        Assert.All(f.Hud.BoniAvailable, n => Assert.Equal(0, n));
        Assert.True(f.Parts.Reel.Open > 0.99f);

        f.Bonus.BonusEnemyKilled(); // a second hit during the reel gives nothing
        f.RunSeconds(0.3);          // 1.8 s after the hit: granted
        // Single throws unless exactly one slot holds one use, so a doubled or missing grant fails
        // here. Hearts are full, so the prize has to be a slot.
        var granted = Enumerable.Range(0, IngameUI.SlotCount).Single(k => f.Hud.BoniAvailable[k] == 1);
        // Index 11 is the last picture of the reel, and it must show the sprite of the slot that
        // was granted.
        Assert.Same(f.Bonus.BonusFeatureSprites[granted], f.Bonus.BonusFeatureImages[11]!.Sprite);
        Assert.InRange(f.Parts.Reel.Scroll, 10.99f, 11.01f); // the prize picture under the frame

        // This is 4.6 s after the hit, when the run is over; the two frames further down let the
        // reel finish closing.
        f.RunSeconds(2.8);
        Assert.False(f.Bonus.bonusRunning);
        Assert.Equal(1, f.Hud.BoniAvailable.Sum());
        f.Host.RunFrames(2);
        Assert.Equal(0f, f.Parts.Reel.Open);

        // Once the first run has ended a new hit counts again, and 2 s is past the grant at 1.8 s.
        f.Bonus.BonusEnemyKilled();
        f.RunSeconds(2);
        Assert.Equal(2, f.Hud.BoniAvailable.Sum());
    }

    [Fact]
    public void A_bonus_enemy_hit_in_its_first_half_second_of_running_gives_nothing()
    {
        using var f = new HudFixture();
        IngameManager.LevelMovSpeed = 0;
        var enemy = HudBuilder.BonusEnemyTemplate.Spawn(new Vector3(0, 0, 0));
        IngameManager.GameRunning = false;
        // Two seconds would be far more than the half second needed if standing time counted, so a
        // ready enemy below would show that it does.
        f.RunSeconds(2); // time while the level stands still does not count
        IngameManager.GameRunning = true;
        // The shot starts close under the enemy, so they meet while the enemy is still in its
        // delay; both must survive.
        var shot = CombatTemplates.Projectile.Spawn(new Vector3(0, -0.8f, 0));
        f.RunSeconds(0.3);
        Assert.False(enemy.IsDestroyRequested);
        Assert.False(shot.IsDestroyRequested);
        Assert.False(f.Bonus.bonusRunning);
        Assert.False(enemy.GetComponent<BonusEnemy>()!.delayFertig);
    }

    [Fact]
    public void A_projectile_that_hits_a_ready_bonus_enemy_starts_the_reel_and_both_go()
    {
        using var f = new HudFixture();
        IngameManager.LevelMovSpeed = 0;
        var enemy = HudBuilder.BonusEnemyTemplate.Spawn(new Vector3(2, 0, 0));
        // Just past the half-second delay, so the enemy is ready before the shot is made.
        f.RunSeconds(0.6);
        Assert.True(enemy.GetComponent<BonusEnemy>()!.delayFertig);
        var shot = CombatTemplates.Projectile.Spawn(new Vector3(2, -2.5f, 0));
        f.RunSeconds(0.3);
        Assert.True(enemy.IsDestroyRequested);
        Assert.True(shot.IsDestroyRequested);
        Assert.True(f.Bonus.bonusRunning);
    }

    [Fact]
    public void Two_projectiles_that_reach_a_ready_bonus_enemy_together_both_go_and_it_gives_one_prize()
    {
        using var f = new HudFixture();
        IngameManager.LevelMovSpeed = 0;
        var enemy = HudBuilder.BonusEnemyTemplate.Spawn(new Vector3(-3, 0, 0));
        f.RunSeconds(0.6);
        var first = CombatTemplates.Projectile.Spawn(new Vector3(-3, -2.5f, 0));
        // Both shots start at the same spot and so arrive together, which tests that the second
        // hit is used up without a second prize.
        var second = CombatTemplates.Projectile.Spawn(new Vector3(-3, -2.5f, 0));
        f.RunSeconds(0.3);
        // An object may already have gone from requested to destroyed within the run, so either
        // state is accepted.
        Assert.True(enemy.IsDestroyRequested || enemy.IsDestroyed);
        Assert.True(first.IsDestroyRequested || first.IsDestroyed);
        Assert.True(second.IsDestroyRequested || second.IsDestroyed);
        f.RunSeconds(5);
        Assert.False(f.Bonus.bonusRunning);
        Assert.Equal(1, f.Hud.BoniAvailable.Sum()); // full hearts: the prize is a boost use
    }

    [Fact]
    public void A_bonus_enemy_falls_with_the_level_and_is_gone_at_minus_32()
    {
        using var f = new HudFixture();
        IngameManager.LevelMovSpeed = 6;
        var enemy = HudBuilder.BonusEnemyTemplate.Spawn(new Vector3(1, -28, 0));
        f.RunSeconds(0.5);
        // At speed 6 half a second moves it from -28 to -31; the next 0.3 s would bring it to
        // -32.8, beyond the limit.
        Assert.Equal(-31f, enemy.Transform.Position.Y, 1);
        Assert.Equal(1f, enemy.Transform.Position.X);
        f.RunSeconds(0.3);
        Assert.True(enemy.IsDestroyRequested || enemy.IsDestroyed);
    }
}
