namespace Halvex.Engine;

/// <summary>Queries against the current world's colliders as they stand now (triggers included).</summary>
public static class Physics2D
{
    private static PhysicsWorld P => World.Require().Physics;

    /// <summary>Pull on Dynamic bodies, world units/s² (default 0, −9.81).</summary>
    public static Vector2 Gravity
    {
        get => P.Gravity;
        set => P.Gravity = value;
    }

    /// <summary>A collider containing the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => P.OverlapPoint(point);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider containing the point; returns how many.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results) => P.OverlapPointAll(point, results);

    /// <summary>A collider touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius) => P.OverlapCircle(center, radius);
}
