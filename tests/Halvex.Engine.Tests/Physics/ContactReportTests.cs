/*
 * Tests which collider pairs report contacts, to whom, and how often, including when objects
 * vanish or are switched off between or during reports. Scenes are built with the base class
 * helpers, RunSteps advances the physics, and the ContactLog on an object records its callbacks in
 * order as text made from the other collider's tag. Tests that must act inside a callback hook
 * ContactLog.OnEnter, which runs after the event has been recorded. Overlaps are set up before the
 * first step, so one step is enough for an enter unless the object has to travel.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Physics;

public sealed class ContactReportTests : PhysicsScene
{
    [Fact]
    public void Enter_and_exit_reach_both_sides_once_with_the_other_side()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var ship = Box("ship", new Vector2(-3, 0), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Kinematic);
        // 5 units a second is 0.1 a step. The half widths add up to 1 + 0.25, so contact starts at
        // x = -1.25 and ends at x = 1.25.
        ship.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);
        Collider2D? seenByZone = null;
        Log(zone).OnEnter = other => seenByZone = other;

        RunSteps(20); // x from -3 to -1: the ship is inside for many steps from about -1.25 on
        Assert.Equal(new[] { "enter:zone" }, Log(ship).Events);
        Assert.Equal(new[] { "enter:ship" }, Log(zone).Events);
        Assert.Same(ship.GetComponent<BoxCollider2D>(), seenByZone);
        Assert.Same(ship, seenByZone!.GameObject);
        // The two callbacks belong to one pair, which is counted once.
        Assert.Equal(1, Host.World.Physics.ContactCount);

        RunSteps(40); // on to x = 3: out again
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, Log(ship).Events);
        Assert.Equal(new[] { "enter:ship", "exit:ship" }, Log(zone).Events);
        Assert.Equal(0, Host.World.Physics.ContactCount);
    }

    [Fact]
    public void Solid_pairs_report_collision_enter_once_while_they_keep_touching()
    {
        var wall = Box("wall", Vector2.Zero, new Vector2(2, 2));
        var crate = Box("crate", new Vector2(0.5f, 0), new Vector2(1, 1), body: RigidbodyType2D.Kinematic);
        // The crate is kinematic and has no velocity, so the overlap lasts through all ten steps;
        // a second entry would mean that a continuing contact was reported as new.
        RunSteps(10);
        Assert.Equal(new[] { "hit:crate" }, Log(wall).Events);
        Assert.Equal(new[] { "hit:wall" }, Log(crate).Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_static_colliders_never_report(bool withStaticBodies)
    {
        var a = Box("a", Vector2.Zero, new Vector2(2, 2), body: withStaticBodies ? RigidbodyType2D.Static : null, trigger: true);
        var b = Circle("b", new Vector2(0.5f, 0), 1f, body: withStaticBodies ? RigidbodyType2D.Static : null);
        // This collider has no body in either row, so the second row also pairs static bodies with
        // a bodyless collider. All three shapes overlap each other.
        var c = Box("c", new Vector2(-0.5f, 0), new Vector2(1, 1));
        RunSteps(5);
        Assert.Empty(Log(a).Events);
        Assert.Empty(Log(b).Events);
        Assert.Empty(Log(c).Events);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_report_each_other()
    {
        var ship = Box("ship", Vector2.Zero, new Vector2(1, 1), body: RigidbodyType2D.Kinematic);
        var wing = Box("wing", new Vector2(0.3f, 0), new Vector2(1, 1), trigger: true);
        // Parenting makes the wing part of the ship's body. Left on its own, it would be a
        // bodyless trigger overlapping a kinematic body, a pair that does report.
        wing.Transform.SetParent(ship.Transform);
        RunSteps(3);
        Assert.Empty(Log(ship).Events);
        Assert.Empty(Log(wing).Events);
    }

    [Fact]
    public void A_trigger_on_a_child_reaches_the_behaviours_of_the_body_object_too()
    {
        var enemy = new GameObject("enemy") { Tag = "gegner" };
        enemy.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        // The enemy is not built by a helper, so this call adds its log. It has to happen before
        // the step, or the enter would go unrecorded.
        var enemyLog = Log(enemy);
        var hitbox = Box("hitbox", Vector2.Zero, new Vector2(1, 1), trigger: true);
        hitbox.Transform.SetParent(enemy.Transform);
        var hitboxLog = Log(hitbox);
        var projectile = Box("proj", new Vector2(0.2f, 0.2f), new Vector2(0.2f, 0.5f), body: RigidbodyType2D.Kinematic);

        RunSteps(1);

        Assert.Equal(new[] { "enter:proj" }, enemyLog.Events);
        Assert.Equal(new[] { "enter:proj" }, hitboxLog.Events);
        // The projectile is told of the collider that was touched, so it records the child's tag
        // and not the tag of the body's object.
        Assert.Equal(new[] { "enter:hitbox" }, Log(projectile).Events);
        Assert.Same(enemy.GetComponent<Rigidbody2D>(), hitbox.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    [Fact]
    public void An_object_removed_by_a_contact_callback_still_gets_its_enter_and_its_partner_an_exit()
    {
        var enemy = Box("gegner", Vector2.Zero, new Vector2(1, 1), trigger: true);
        var projectile = Box("proj", new Vector2(0, 0.3f), new Vector2(0.2f, 0.5f), body: RigidbodyType2D.Kinematic);
        // The enemy removes the projectile, as the game's enemies do.
        Log(enemy).OnEnter = other => EngineObject.Destroy(other.GameObject);
        // Fetched before the step, so the recorded events can still be read once the projectile is
        // destroyed.
        var projectileLog = Log(projectile);

        RunSteps(1);
        Assert.Equal(new[] { "enter:proj" }, Log(enemy).Events);
        Assert.Equal(new[] { "enter:gegner" }, projectileLog.Events);
        Assert.True(projectile.IsDestroyed);

        // The enemy's exit is not there after the step that destroyed its partner; it arrives
        // within these two. The destroyed projectile gets no exit of its own.
        RunSteps(2);
        Assert.Equal(new[] { "enter:proj", "exit:proj" }, Log(enemy).Events);
        Assert.Equal(new[] { "enter:gegner" }, projectileLog.Events);
        AssertNoExceptions();
    }

    [Fact]
    public void A_side_switched_off_by_an_earlier_callback_of_the_step_gets_no_enter()
    {
        // One projectile touches two shield pieces in the same step; the first piece hit switches the second off.
        var projectile = Box("proj", Vector2.Zero, new Vector2(0.2f, 0.5f), body: RigidbodyType2D.Kinematic);
        var first = Box("shield", new Vector2(-0.1f, 0), new Vector2(0.2f, 0.2f), trigger: true);
        var second = Box("shield", new Vector2(0.1f, 0), new Vector2(0.2f, 0.2f), trigger: true);
        // Both pieces switch the other off, so the test holds whichever pair is reported first.
        Log(first).OnEnter = _ => second.SetActive(false);
        Log(second).OnEnter = _ => first.SetActive(false);

        RunSteps(1);

        var entered = Log(first).Events.Count + Log(second).Events.Count;
        // The sum is used because the order of the two pairs is left open: one piece has its enter
        // and the other has nothing.
        Assert.Equal(1, entered);
        Assert.Single(Log(projectile).Events);
        RunSteps(2);
        AssertNoExceptions();
    }

    [Fact]
    public void A_removed_collider_ends_its_contacts_for_the_side_still_there()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var ship = Box("ship", Vector2.Zero, new Vector2(1, 1), body: RigidbodyType2D.Kinematic);
        RunSteps(1);
        EngineObject.Destroy(zone);
        // With its body gone as well, the ship can no longer form a new pair with a bodyless
        // collider, yet the contact already open must still be closed with an exit.
        EngineObject.Destroy(ship.GetComponent<Rigidbody2D>());
        RunSteps(3);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, Log(ship).Events);
        Assert.Equal(0, Host.World.Physics.ContactCount);
        AssertNoExceptions();
    }

    [Fact]
    public void A_disabled_collider_or_behaviour_takes_no_contacts()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        zone.GetComponent<BoxCollider2D>()!.Enabled = false;
        var ship = Box("ship", Vector2.Zero, new Vector2(1, 1), body: RigidbodyType2D.Kinematic);
        var mute = Box("mute", new Vector2(0.2f, 0), new Vector2(1, 1), trigger: true);
        // Only the log is disabled here, not the collider, so the ship still enters "mute" while
        // the mute side records nothing.
        Log(mute).Enabled = false;

        RunSteps(2);
        Assert.Equal(new[] { "enter:mute" }, Log(ship).Events);
        Assert.Empty(Log(mute).Events);

        // The shapes already overlap, so enabling the collider counts as a fresh enter on the next
        // step, while the lasting contact with "mute" is not repeated.
        zone.GetComponent<BoxCollider2D>()!.Enabled = true;
        RunSteps(1);
        Assert.Equal(new[] { "enter:mute", "enter:zone" }, Log(ship).Events);
    }
}
