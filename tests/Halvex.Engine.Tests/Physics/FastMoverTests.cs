/*
 * Tests that contacts are found along the path a body covers in a step, not just where it stands
 * at the end of it. Fire builds a wall and a kinematic projectile, runs until the projectile is
 * past, and returns both contact logs for the tests to compare. The tests vary speed, starting
 * phase and way of moving, turn the sweep off for comparison, and check that a very long jump is
 * not swept.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Physics;

/// <summary>A projectile-sized box must not fly through a thin wall between two physics steps.</summary>
public sealed class FastMoverTests : PhysicsScene
{
    /// <summary>
    /// Half heights of 0.25 and 0.05 mean the projectile touches the wall while its centre is
    /// within 0.3 of y = 0.
    /// </summary>
    private static readonly Vector2 ProjectileSize = new(0.2f, 0.5f);
    private static readonly Vector2 WallSize = new(4f, 0.1f);

    /// <summary>Fires a projectile up at a wall at y = 0 from below and runs until it is far past it.</summary>
    private (ContactLog Projectile, ContactLog Wall) Fire(float speed, float phase, bool byTransform, bool wallIsTrigger = false)
    {
        var wall = Box("wall", Vector2.Zero, WallSize, trigger: wallIsTrigger);
        // The phase shifts where the projectile stands at each step relative to the wall.
        var start = new Vector2(0, -1.5f - phase * speed * Clock.FixedStep);
        var projectile = Box("proj", start, ProjectileSize, body: RigidbodyType2D.Kinematic);
        // RunSteps makes a frame as long as a physics step, so both ways of moving cover the same
        // distance per step.
        if (byTransform) projectile.AddComponent<TransformMover>(m => m.Velocity = new Vector2(0, speed));
        else projectile.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, speed);
        var logs = (Log(projectile), Log(wall));

        // Steps needed to get from the start to y = 1.5, plus three so that an exit can still be
        // reported. At speed 300 and phase 0.1: 3.6 / 6 rounds up to 1, giving 4 steps.
        var stepsToPass = (int)MathF.Ceiling((3f + phase * speed * Clock.FixedStep) / (speed * Clock.FixedStep)) + 3;
        RunSteps(stepsToPass);
        Assert.True(projectile.Transform.Position.Y > 1f, "the projectile should be past the wall");
        return logs;
    }

    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(30f, 0.5f)]
    [InlineData(60f, 0.3f)]
    [InlineData(150f, 0.7f)]
    [InlineData(300f, 0.1f)]
    [InlineData(600f, 0.9f)]
    [InlineData(990f, 0.5f)]
    public void A_fast_projectile_reports_its_wall_contact_once_to_both_sides(float speed, float phase)
    {
        foreach (var byTransform in new[] { false, true })
        {
            var (projectile, wall) = Fire(speed, phase, byTransform);
            Assert.Equal(new[] { "hit:wall" }, projectile.Events);
            Assert.Equal(new[] { "hit:proj" }, wall.Events);
            // Both passes share one Host, so the old wall and projectile must go before the next
            // pair is built in the same place. ToArray lets the loop walk a copy while objects are
            // destroyed.
            foreach (var go in Host.World.Objects.ToArray()) EngineObject.Destroy(go);
            Host.Step();
        }
    }

    [Theory]
    [InlineData(300f, 0.2f)]
    [InlineData(900f, 0.6f)]
    public void A_fast_projectile_through_a_trigger_wall_enters_and_exits_once(float speed, float phase)
    {
        // At 300 a step is 6 units, from -2.7 straight to 3.3, so no step ends inside the wall.
        var (projectile, wall) = Fire(speed, phase, byTransform: false, wallIsTrigger: true);
        Assert.Equal(new[] { "enter:wall", "exit:wall" }, projectile.Events);
        Assert.Equal(new[] { "enter:proj", "exit:proj" }, wall.Events);
    }

    /// <summary>Without the swept test the projectile is caught only while a step moves it no more than 0.5 + 0.1 units.</summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(15f, true)]
    [InlineData(29f, true)]
    [InlineData(200f, false)]
    public void Without_the_swept_test_only_slow_projectiles_are_sure_to_hit(float speed, bool sureToHit)
    {
        Host.World.Physics.SweptContacts = false;
        var hits = 0;
        var phases = new[] { 0f, 0.13f, 0.37f, 0.51f, 0.77f, 0.93f };
        foreach (var phase in phases)
        {
            var (projectile, _) = Fire(speed, phase, byTransform: false);
            if (projectile.Events.Contains("hit:wall")) hits++;
            foreach (var go in Host.World.Objects.ToArray()) EngineObject.Destroy(go);
            Host.Step();
        }
        // At 29 a step is 0.58, shorter than the 0.6 contact band, so no phase can miss. At 200 it
        // is 4: phase 0.51 goes from -3.54 to 0.46, over the band.
        if (sureToHit) Assert.Equal(phases.Length, hits);
        else Assert.True(hits < phases.Length, "at this speed some phases should skip the wall");
    }

    [Fact]
    public void A_jump_longer_than_the_sweep_limit_counts_as_a_teleport()
    {
        var wall = Box("wall", Vector2.Zero, WallSize);
        var projectile = Box("proj", new Vector2(0, -15), ProjectileSize, body: RigidbodyType2D.Kinematic);
        // Gives the physics a known position at y = -15, so the move that follows is a 30 unit
        // jump across the wall. The fastest swept case above, 990, covers 19.8 a step.
        RunSteps(1);
        projectile.Transform.Position = new Vector3(0, 15, 0);
        RunSteps(2);
        Assert.Empty(Log(wall).Events);
    }
}
