using Halvex.Engine;

namespace Halvex.Engine.Tests.Physics;

/// <summary>The exact tests decide, not the bounds: rotated boxes near their corners, circles against boxes.</summary>
public sealed class ShapeContactTests : PhysicsScene
{
    private static readonly Vector2 Along = Vector2.Normalize(new Vector2(1, 1));
    private static readonly Vector2 Across = Vector2.Normalize(new Vector2(-1, 1));

    /// <summary>
    /// A 4 × 0.4 wall turned 45° has its short end on the line 2 units out along (1, 1). A 0.2 × 0.5
    /// box sliding past that end along (−1, 1) reaches 0.2475 units towards it, so it touches while its
    /// centre is at most 2.2475 out. Its bounds overlap the wall's bounds in every row of this table.
    /// </summary>
    [Theory]
    [InlineData(2.10f, 2f, true)]
    [InlineData(2.24f, 2f, true)]
    [InlineData(2.26f, 2f, false)]
    [InlineData(2.35f, 2f, false)]
    [InlineData(2.24f, 250f, true)]
    [InlineData(2.26f, 250f, false)]
    public void A_box_passing_the_corner_of_a_turned_wall_reports_only_when_it_touches(float distanceOut, float speed, bool touches)
    {
        var wall = Box("wall", Vector2.Zero, new Vector2(4f, 0.4f), rotation: 45f);
        var start = Along * distanceOut - Across * 3f;
        var mover = Box("proj", start, new Vector2(0.2f, 0.5f), body: RigidbodyType2D.Kinematic);
        mover.GetComponent<Rigidbody2D>()!.Velocity = Across * speed;

        RunSteps((int)MathF.Ceiling(6f / (speed * Clock.FixedStep)) + 2);

        Assert.Equal(touches ? new[] { "hit:wall" } : Array.Empty<string>(), Log(mover).Events);
        Assert.Equal(touches ? new[] { "hit:proj" } : Array.Empty<string>(), Log(wall).Events);
    }

    /// <summary>A circle of radius 0.5 against a 2 × 1 box (turned by <paramref name="boxRotation"/>).</summary>
    [Theory]
    [InlineData(0f, 1.49f, 0f, true)]     // beside the right face
    [InlineData(0f, 1.51f, 0f, false)]
    [InlineData(0f, 1.35f, 0.85f, true)]  // off the corner (1, 0.5): 0.495 away
    [InlineData(0f, 1.36f, 0.86f, false)] // 0.509 away
    [InlineData(90f, 0f, 1.49f, true)]    // turned: the long side now points up
    [InlineData(90f, 1.49f, 0f, false)]   // and the right face is only 0.5 out
    [InlineData(90f, 0.99f, 0f, true)]
    public void A_circle_touches_a_box_only_within_its_radius(float boxRotation, float x, float y, bool touches)
    {
        var box = Box("box", Vector2.Zero, new Vector2(2f, 1f), rotation: boxRotation);
        var ball = Circle("ball", new Vector2(x, y), 0.5f, body: RigidbodyType2D.Kinematic, trigger: true);
        RunSteps(1);
        Assert.Equal(touches ? new[] { "enter:box" } : Array.Empty<string>(), Log(ball).Events);
        Assert.Equal(touches ? new[] { "enter:ball" } : Array.Empty<string>(), Log(box).Events);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    public void Circles_touch_within_the_sum_of_their_radii(float distance, bool touches)
    {
        var a = Circle("a", Vector2.Zero, 0.4f, body: RigidbodyType2D.Kinematic);
        Circle("b", new Vector2(distance * 0.6f, distance * 0.8f), 0.6f);
        RunSteps(1);
        Assert.Equal(touches ? new[] { "hit:b" } : Array.Empty<string>(), Log(a).Events);
    }

    [Fact]
    public void A_fast_circle_is_caught_by_a_thin_box_and_a_fast_box_by_a_small_circle()
    {
        Box("wall", Vector2.Zero, new Vector2(4f, 0.1f));
        var ball = Circle("ball", new Vector2(0.5f, -3f), 0.1f, body: RigidbodyType2D.Kinematic);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 400);
        Circle("post", new Vector2(5f, 0), 0.05f);
        var beam = Box("beam", new Vector2(5f, -3f), new Vector2(0.3f, 0.3f), body: RigidbodyType2D.Kinematic);
        beam.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 400);

        RunSteps(3);

        Assert.Equal(new[] { "hit:wall" }, Log(ball).Events);
        Assert.Equal(new[] { "hit:post" }, Log(beam).Events);
    }
}
