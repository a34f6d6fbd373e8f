namespace Halvex.Game.Level;

/// <summary>
/// The left-right slide shared by sliding walls and enemies: move at <c>speed</c> and turn back once
/// past the band's edge (<c>offset ± range</c>), so the object overshoots by at most one frame's step.
/// </summary>
internal static class SlidingBand
{
    /// <summary>The x after one step of <paramref name="dt"/> seconds; flips <paramref name="movingRight"/> at an edge.</summary>
    public static float Step(float x, float dt, float speed, float range, float offset, ref bool movingRight)
    {
        if (movingRight)
        {
            x += dt * speed;
            if (x > range + offset) movingRight = false;
        }
        else
        {
            x -= dt * speed;
            if (x < offset - range) movingRight = true;
        }
        return x;
    }
}
