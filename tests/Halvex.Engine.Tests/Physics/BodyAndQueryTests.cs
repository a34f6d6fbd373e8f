/*
 * Tests how rigid bodies move over fixed physics steps, and how Physics2D queries and collider
 * bounds read the shapes in the world. The base class supplies the Box and Circle helpers and a
 * headless Host, which is new for a test case because xUnit creates the class again. Tests of
 * motion advance time with RunSteps or Host.RunUntil and then read bodies, transforms or the
 * ContactLog the helpers attach. The query and bounds tests run no steps, since they expect
 * answers from the transforms as they stand.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Physics;

public sealed class BodyAndQueryTests : PhysicsScene
{
    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f, true)]
    [InlineData(RigidbodyType2D.Dynamic, 0f, false)]
    [InlineData(RigidbodyType2D.Kinematic, 1f, false)]
    [InlineData(RigidbodyType2D.Static, 1f, false)]
    public void Only_dynamic_bodies_fall(RigidbodyType2D type, float gravityScale, bool falls)
    {
        var go = new GameObject("crate");
        var body = go.AddComponent<Rigidbody2D>(b => { b.BodyType = type; b.GravityScale = gravityScale; });
        RunSteps(50); // one second
        if (falls)
        {
            Assert.InRange(body.Velocity.Y, -9.82f, -9.80f);
            // The range admits both the exact 4.905 and a stepwise sum that updates velocity
            // first: 9.81 × 0.02² × 1275 = 5.003.
            Assert.InRange(go.Transform.Position.Y, -5.1f, -4.9f); // ½ g t²
        }
        else Assert.Equal(0f, go.Transform.Position.Y);
    }

    [Fact]
    public void A_falling_box_reaches_a_trigger_below_it()
    {
        var crate = Box("crate", new Vector2(0, 3), new Vector2(1, 1), body: RigidbodyType2D.Dynamic);
        // Box creates its body with GravityScale 0, so without this the crate would hang at y = 3.
        crate.GetComponent<Rigidbody2D>()!.GravityScale = 1;
        var floor = Box("floor", Vector2.Zero, new Vector2(6, 0.5f), trigger: true);
        Assert.True(Host.RunUntil(() => Log(floor).Events.Count > 0, maxFrames: 120));
        Assert.Equal(new[] { "enter:crate" }, Log(floor).Events);
    }

    [Fact]
    public void Clock_scale_zero_stops_bodies_and_contacts()
    {
        var ship = Box("ship", Vector2.Zero, new Vector2(1, 1), body: RigidbodyType2D.Kinematic);
        ship.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(10, 0);
        var zone = Box("zone", new Vector2(3.5f, 0), new Vector2(1, 1), trigger: true);
        // Ten steps of 10 × 0.02 put the ship's right edge at 2.5, still 0.5 short of the zone.
        RunSteps(10);
        var x = ship.Transform.Position.X;
        Assert.InRange(x, 1.99f, 2.01f);

        Time.ClockScale = 0;
        RunSteps(100);
        Assert.Equal(x, ship.Transform.Position.X);
        Assert.Empty(Log(zone).Events);

        Time.ClockScale = 1;
        // Two more units bring the ship to x = 4, over the zone's span of 3 to 4, so an enter is
        // due but no exit yet.
        RunSteps(10);
        Assert.Equal(new[] { "enter:ship" }, Log(zone).Events);
    }

    [Fact]
    public void MovePosition_moves_a_body_on_the_next_step()
    {
        var go = Box("ship", Vector2.Zero, new Vector2(1, 1), body: RigidbodyType2D.Kinematic);
        var body = go.GetComponent<Rigidbody2D>()!;
        body.MovePosition(new Vector2(2, -11));
        Assert.Equal(Vector2.Zero, body.Position);
        RunSteps(1);
        Assert.Equal(new Vector2(2, -11), body.Position);
    }

    /// <summary>A 2 × 0.2 bar turned 45° around (1, 1).</summary>
    [Theory]
    [InlineData(1.0f, 1.0f, true)]
    [InlineData(1.6f, 1.6f, true)]    // along the bar, 0.85 from the centre
    [InlineData(1.75f, 1.75f, false)] // past its end (1.06 from the centre)
    [InlineData(1.5f, 0.5f, false)]   // inside the bounds, off the bar
    [InlineData(1.05f, 0.95f, true)]  // 0.07 across: within the 0.1 half thickness
    [InlineData(1.1f, 0.9f, false)]   // 0.14 across
    public void OverlapPoint_follows_a_turned_box(float x, float y, bool inside)
    {
        // The bounds reach from about 0.22 to 1.78 on both axes, so even the 1.75 row is rejected
        // by the turned shape and not by the bounds.
        var bar = Box("bar", new Vector2(1, 1), new Vector2(2, 0.2f), rotation: 45f);
        var collider = bar.GetComponent<BoxCollider2D>()!;
        Assert.Equal(inside, collider.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(inside ? collider : null, Physics2D.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Point_and_circle_queries_see_shapes_where_they_are_now()
    {
        var ship = Box("ship", Vector2.Zero, new Vector2(2, 1));
        var child = Circle("shield", new Vector2(0.5f, 0), 0.5f, trigger: true);
        child.Transform.SetParent(ship.Transform);
        var hidden = Box("hidden", Vector2.Zero, new Vector2(1, 1));
        hidden.SetActive(false);
        var results = new List<Collider2D>();

        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0.6f, 0.1f), results));
        Assert.Contains(child.GetComponent<CircleCollider2D>(), results);

        ship.Transform.Position = new Vector3(10, 0, 0); // no physics step yet
        // The inactive box still covers the origin, so null shows both that the ship's shapes have
        // left and that inactive objects are skipped.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(ship.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(9.1f, 0.4f)));
        // The list still holds the two earlier hits, so a query that finds nothing has to empty
        // it.
        Assert.Equal(0, Physics2D.OverlapPointAll(new Vector2(50, 50), results));
        Assert.Empty(results);

        // Ship and shield both end at x = 11, which is 0.6 from this centre: radius 0.65 reaches
        // them, 0.55 does not.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(11.6f, 0), 0.65f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(11.6f, 0), 0.55f));
    }

    [Fact]
    public void Bounds_follow_scale_and_turn()
    {
        var go = Box("wall", new Vector2(1, 2), new Vector2(2, 1), rotation: 90f);
        // Scale acts along the box's own axes before the turn; applied afterwards it would give 2
        // × 2.
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = go.GetComponent<BoxCollider2D>()!.Bounds;
        // 4 × 1 after scale, turned upright: 1 wide, 4 tall.
        Assert.Equal(0.5f, b.X, 3);
        // X and Y are the lowest corner, not the centre: 2 - 4 / 2 = 0.
        Assert.Equal(0f, b.Y, 3);
        Assert.Equal(1f, b.Width, 3);
        Assert.Equal(4f, b.Height, 3);
    }
}
