using Halvex.Game;
using Halvex.Game.Level.Format;

namespace Halvex.Tools.Design;

/// <summary>
/// The wall shapes a part is built from, each on one wall line. Strength (0 to 1) narrows openings,
/// speeds up sliders and toughens breakable walls. Every shape leaves an opening on its own; the
/// designer still checks the whole part, since shapes on neighbouring lines can add up.
/// </summary>
internal static class WallFormations
{
    private const float Edge = LevelPartBounds.PlayfieldHalfWidth;
    private const float Half = LevelPartBounds.WallWidth / 2;

    /// <summary>About 90 degrees: a wall stood on end.</summary>
    private const float Upright = 0.7f;

    /// <summary>A short wall against one side of the field; nothing to shoot around.</summary>
    public static List<WallSettings> SideBlock(float y, Random rng, float strength)
    {
        float side = rng.Next(2) == 0 ? -1 : 1;
        var walls = new List<WallSettings> { Wall(side * 7.5f, y) };
        if (strength > 0.3f && rng.Next(2) == 0)
            walls.Add(Wall(side * 4.5f, y));
        return walls;
    }

    /// <summary>Walls from both sides with one opening; narrower and partly breakable as strength rises.</summary>
    public static List<WallSettings> Gate(float y, Random rng, float strength)
    {
        float gap = Snap(6.5f - 3 * strength + (float)rng.NextDouble() * 0.5f);
        float centre = Snap(RandomBetween(rng, -(6 - gap / 2), 6 - gap / 2));
        bool breakable = strength > 0.25f && rng.NextDouble() < 0.4;
        return Cover(y, centre - gap / 2, centre + gap / 2, breakable ? BreakableHp(rng, strength) : 0);
    }

    /// <summary>A row of breakable walls with a narrow opening: shoot through or aim for the gap.</summary>
    public static List<WallSettings> BreakableBarrier(float y, Random rng, float strength)
    {
        float gap = Snap(4 - strength * 0.8f);
        float centre = Snap(RandomBetween(rng, -(6 - gap / 2), 6 - gap / 2));
        return Cover(y, centre - gap / 2, centre + gap / 2, BreakableHp(rng, strength));
    }

    /// <summary>One or two upright walls that split the field into lanes.</summary>
    public static List<WallSettings> Lanes(float y, Random rng, float strength)
    {
        float[][] layouts = [[-3, 3], [-4.5f, 4.5f], [0], [-5, 1], [-1, 5]];
        float[] xs = layouts[rng.Next(layouts.Length)];
        return xs.Select(x => Wall(x, y, rotation: Upright)).ToList();
    }

    /// <summary>One wall sliding to and fro; its whole sweep leaves an opening on one side.</summary>
    public static List<WallSettings> Slider(float y, Random rng, float strength)
    {
        int speed = 1 + (int)MathF.Round(strength * 3) + rng.Next(2);
        bool wide = strength > 0.4f && rng.Next(2) == 0;
        int range = wide ? 2 : 1;
        int offset = wide ? (rng.Next(2) == 0 ? -3 : 3) : rng.Next(-3, 4);
        var wall = Wall(offset, y);
        wall.movActive = true;
        wall.movSpeed = speed;
        wall.movRangeX = range;
        wall.movOffsetX = offset;
        if (strength > 0.5f && rng.NextDouble() < 0.3)
        {
            wall.hpActive = true;
            wall.HP = BreakableHp(rng, strength);
        }
        return [wall];
    }

    /// <summary>Three gates stacked closer and closer: the opening narrows towards the bottom.</summary>
    public static List<WallSettings> Funnel(float y, Random rng, float strength)
    {
        float narrow = Snap(5 - strength * 1.5f);
        float centre = Snap(RandomBetween(rng, -(6 - (narrow + 4) / 2), 6 - (narrow + 4) / 2));
        var walls = new List<WallSettings>();
        walls.AddRange(Cover(y + 1, centre - (narrow + 4) / 2, centre + (narrow + 4) / 2, 0));
        walls.AddRange(Cover(y, centre - (narrow + 2) / 2, centre + (narrow + 2) / 2, 0));
        walls.AddRange(Cover(y - 1, centre - narrow / 2, centre + narrow / 2, strength > 0.3f ? BreakableHp(rng, strength) : 0));
        return walls;
    }

    /// <summary>Pieces covering the field from each edge up to the opening [gapFrom, gapTo].</summary>
    private static List<WallSettings> Cover(float y, float gapFrom, float gapTo, int breakableHp)
    {
        // A stretch too short for one piece is left open: the opening only grows.
        if (gapFrom + Edge < LevelPartBounds.WallWidth)
            gapFrom = -Edge;
        if (Edge - gapTo < LevelPartBounds.WallWidth)
            gapTo = Edge;
        var walls = new List<WallSettings>();
        foreach (float x in PieceCentres(-Edge, gapFrom).Concat(PieceCentres(gapTo, Edge)))
        {
            var wall = Wall(x, y);
            if (breakableHp > 0)
            {
                wall.hpActive = true;
                wall.HP = breakableHp;
            }
            walls.Add(wall);
        }
        return walls;
    }

    /// <summary>
    /// Centres of 3-unit pieces covering [from, to], spread evenly with a little overlap. Up to half a unit
    /// may stay open at the inner end rather than stacking a second piece almost on the first.
    /// </summary>
    private static IEnumerable<float> PieceCentres(float from, float to)
    {
        float length = to - from;
        if (length < 0.01f)
            yield break;
        int pieces = Math.Max(1, (int)MathF.Ceiling((length - 0.5f) / LevelPartBounds.WallWidth));
        bool leftSide = from <= -Edge;
        if (pieces * LevelPartBounds.WallWidth < length)
        {
            // Short by under half a unit: butt the pieces against the field's edge.
            for (int k = 0; k < pieces; k++)
                yield return leftSide ? from + Half + k * LevelPartBounds.WallWidth : to - Half - k * LevelPartBounds.WallWidth;
            yield break;
        }
        if (pieces == 1)
        {
            yield return leftSide ? from + Half : to - Half;
            yield break;
        }
        float step = (length - LevelPartBounds.WallWidth) / (pieces - 1);
        for (int k = 0; k < pieces; k++)
            yield return MathF.Round((from + Half + k * step) * 4) / 4;
    }

    private static int BreakableHp(Random rng, float strength)
        => Math.Clamp(1 + (int)(strength * 2.5f) + (rng.NextDouble() < 0.3 ? 1 : 0) - (rng.NextDouble() < 0.3 ? 1 : 0), 1, 3);

    private static WallSettings Wall(float x, float y, float rotation = 0)
        => new() { PosX = x, PosY = y, RotationZ = rotation };

    private static float RandomBetween(Random rng, float from, float to) => from + (float)rng.NextDouble() * (to - from);

    /// <summary>Half units keep the files readable.</summary>
    private static float Snap(float value) => MathF.Round(value * 2) / 2;
}
