/*
 * Checks how shots and walls behave together by placing them in a headless world and advancing it
 * frame by frame. CombatFixture supplies the world, the ship, the shots and the walls. A test sets
 * up the scene, runs a known span of simulated time, then reads positions, hit points and
 * destroyed flags, so the expected values follow from speed times time.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;

namespace Halvex.Game.Tests.Combat;

public class WallAndProjectileTests
{
    [Fact]
    public void A_projectile_flies_up_at_twelve_units_per_second_and_is_removed_above_ten()
    {
        using var f = new CombatFixture();
        var shot = CombatFixture.Shot(2, -10);
        f.Host.RunFrames(32);
        Assert.Equal(-10f + 12f * 32 * CombatFixture.Frame, shot.Transform.Position.Y, 3);
        Assert.Equal(2f, shot.Transform.Position.X);
        // From -10 to the limit at 10 is 20 units, about 1.67 s at speed 12. These 1.3 s cover
        // 15.6 units, and the 32 frames before must supply the rest.
        f.Host.RunSeconds(1.3);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void A_projectile_stops_at_an_unbreakable_wall_which_neither_breaks_nor_removes_it()
    {
        using var f = new CombatFixture();
        var (ship, _) = f.Ship(x: 0f);
        f.Host.Step();
        var wall = CombatFixture.Wall(new Vector3(0, -4, 0), destroyable: false, hp: 3);
        ship.StartReloadTime = 100f; // fire by hand only
        ship.CreateProjectile(0, 0);
        var shot = f.Live<projectile>().Single();
        f.Host.RunSeconds(1.5);

        Assert.False(shot.uncolidet);
        var y = shot.Transform.Position.Y;
        Assert.InRange(y, -5.1f, -4.5f);
        // Two more seconds would carry a moving shot 24 units, so an unchanged y shows that it has
        // stopped.
        f.Host.RunSeconds(2);
        Assert.Equal(y, shot.Transform.Position.Y);
        Assert.False(wall.IsDestroyed);
        Assert.Equal(3, wall.HP);

        f.Host.RunSeconds(4.6); // 8 s after it was fired
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void Projectiles_of_one_volley_do_not_stop_each_other()
    {
        using var f = new CombatFixture();
        var (ship, _) = f.Ship(x: 0f);
        f.Host.Step();
        IngameUI.MultishotThree = true;
        ship.Shoot();
        f.Host.RunFrames(20);
        // uncolidet turns false once a shot has been stopped, as the wall test above shows.
        Assert.All(f.Live<projectile>(), p => Assert.True(p.uncolidet));
    }

    /// <summary>
    /// Hit points above 3 are cut to 3: a wall given 5 starts at 3, while one given 2 keeps 2.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void A_breakable_wall_takes_at_most_three_hits_and_shows_the_hits_left(int givenHp, int hitsToBreak)
    {
        using var f = new CombatFixture();
        var wall = CombatFixture.Wall(new Vector3(0, 0, 0), destroyable: true, hp: givenHp);
        Assert.Equal(hitsToBreak, wall.HP);
        Assert.Same(wall.DestroyableWallSprites[hitsToBreak - 1], wall.MySpriteRenderer!.Sprite);

        for (var hit = 1; hit <= hitsToBreak; hit++)
        {
            CombatFixture.Shot(0, -3);
            // Half a second is 6 units of flight, enough to reach the wall at 0 from -3.
            f.Host.RunSeconds(0.5);
            if (hit < hitsToBreak)
            {
                Assert.False(wall.IsDestroyed);
                Assert.Equal(hitsToBreak - hit, wall.HP);
                Assert.Same(wall.DestroyableWallSprites[wall.HP - 1], wall.MySpriteRenderer.Sprite);
            }
        }
        Assert.True(wall.IsDestroyed);
        // The wall leaves the projectiles where they stopped.
        Assert.Equal(hitsToBreak, f.Live<projectile>().Count);
    }

    [Fact]
    public void A_sliding_wall_stays_in_its_band_and_keeps_its_height()
    {
        using var f = new CombatFixture();
        var wall = CombatFixture.Wall(new Vector3(0, 3, 0), destroyable: false, hp: 0, w =>
        {
            w.MoveX = true;
            w.Speed = 3;
            w.RangeX = 3;
            w.OffsetX = -2;
        });
        var xs = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            f.Host.Step();
            xs.Add(wall.Transform.Position.X);
        }
        var step = 3 * CombatFixture.Frame;
        Assert.True(xs[0] > 0);
        // The band is centred on OffsetX and reaches RangeX to both sides: -2 - 3 = -5 and -2 + 3
        // = 1. The wall must reach both edges and may pass them by no more than one frame's step.
        Assert.InRange(xs.Max(), 1f, 1f + step + 1e-4f);
        Assert.InRange(xs.Min(), -5f - step - 1e-4f, -5f);
        Assert.Equal(3f, wall.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_wall_does_not_slide_while_the_run_is_halted()
    {
        using var f = new CombatFixture(running: false);
        var wall = CombatFixture.Wall(new Vector3(1, 3, 0), destroyable: false, hp: 0, w => w.MoveX = true);
        f.Host.RunFrames(60);
        Assert.Equal(1f, wall.Transform.Position.X);
    }
}
