using System.Globalization;

namespace Halvex.Game.Level.Format;

/// <summary>
/// Checks that the walls of a part never seal the row: at every height some opening of at least
/// <see cref="LevelPartBounds.MinGap"/> units stays free across the playfield. A sliding wall counts as
/// covering its whole sweep, so the opening holds at every moment of the slide, whatever the phase of the
/// other walls. Walls also have to stay inside their own part, so parts never add up to a seal.
/// </summary>
public static class WallGapCheck
{
    /// <summary>How far a sliding wall may pass its band before it turns (one slow frame).</summary>
    public const float SlideOvershoot = 0.5f;

    /// <summary>One wall's footprint: x it can reach at any time, and its height span.</summary>
    public readonly record struct Footprint(float MinX, float MaxX, float MinY, float MaxY);

    /// <summary>Problems found, one line each; empty when every height keeps an opening.</summary>
    public static IReadOnlyList<string> Check(LevelPartData part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var problems = new List<string>();
        var footprints = new List<Footprint>();
        float halfPart = LevelPartBounds.PartHeight / 2;
        for (int i = 0; i < part.Walls.Count; i++)
        {
            WallSettings wall = part.Walls[i];
            if (Math.Abs(wall.PosY) > LevelPartBounds.WallMaxAbsY)
                continue; // the builder skips it
            Footprint footprint = FootprintOf(wall);
            if (footprint.MinY < -halfPart || footprint.MaxY > halfPart)
                problems.Add($"wall {i + 1}: reaches past the part's edge (y {Show(footprint.MinY)}..{Show(footprint.MaxY)})");
            footprints.Add(footprint);
        }
        foreach ((float from, float to, float widest) in SealedBands(footprints))
        {
            problems.Add(from == to
                ? $"walls seal the row at y {Show(from)}: widest opening {Show(widest)} units, needs {Show(LevelPartBounds.MinGap)}"
                : $"walls seal the row at y {Show(from)}..{Show(to)}: widest opening {Show(widest)} units, needs {Show(LevelPartBounds.MinGap)}");
        }
        return problems;
    }

    /// <summary>Where a wall can be: its rotated box, swept along its sliding band.</summary>
    public static Footprint FootprintOf(WallSettings wall)
    {
        double angle = wall.RotationZ * LevelPartBounds.DegreesPerRotationUnit * Math.PI / 180;
        float cos = (float)Math.Abs(Math.Cos(angle));
        float sin = (float)Math.Abs(Math.Sin(angle));
        float halfW = LevelPartBounds.WallWidth / 2, halfH = LevelPartBounds.WallHeight / 2;
        float extentX = halfW * cos + halfH * sin;
        float extentY = halfW * sin + halfH * cos;

        // A wall out of x bounds gets a random x in -8..8 from the builder: it may be anywhere there.
        bool movedByBuilder = Math.Abs(wall.PosX) > LevelPartBounds.WallMaxAbsX;
        float lowX = movedByBuilder ? -LevelPartBounds.WallMaxAbsX : wall.PosX;
        float highX = movedByBuilder ? LevelPartBounds.WallMaxAbsX : wall.PosX;
        if (wall.movActive && wall.movSpeed != 0)
        {
            float bandA = wall.movOffsetX - wall.movRangeX * LevelPartBounds.WallRangeStep;
            float bandB = wall.movOffsetX + wall.movRangeX * LevelPartBounds.WallRangeStep;
            lowX = Math.Min(lowX, Math.Min(bandA, bandB)) - SlideOvershoot;
            highX = Math.Max(highX, Math.Max(bandA, bandB)) + SlideOvershoot;
        }
        return new Footprint(lowX - extentX, highX + extentX, wall.PosY - extentY, wall.PosY + extentY);
    }

    /// <summary>Widest free stretch of the playfield at height y.</summary>
    public static float WidestOpening(IReadOnlyList<Footprint> footprints, float y)
    {
        float edge = LevelPartBounds.PlayfieldHalfWidth;
        var covered = footprints
            .Where(f => f.MinY <= y && y <= f.MaxY)
            .Select(f => (From: Math.Max(f.MinX, -edge), To: Math.Min(f.MaxX, edge)))
            .Where(c => c.From < c.To)
            .OrderBy(c => c.From)
            .ToList();
        float widest = 0, freeFrom = -edge;
        foreach ((float from, float to) in covered)
        {
            widest = Math.Max(widest, from - freeFrom);
            freeFrom = Math.Max(freeFrom, to);
        }
        return Math.Max(widest, edge - freeFrom);
    }

    /// <summary>Height bands where the widest opening is too narrow, tested at every edge and between edges.</summary>
    private static IEnumerable<(float From, float To, float Widest)> SealedBands(IReadOnlyList<Footprint> footprints)
    {
        var edges = footprints.SelectMany(f => new[] { f.MinY, f.MaxY }).Distinct().Order().ToList();
        var heights = new List<float>();
        for (int i = 0; i < edges.Count; i++)
        {
            heights.Add(edges[i]);
            if (i + 1 < edges.Count)
                heights.Add((edges[i] + edges[i + 1]) / 2);
        }
        (float From, float To, float Widest)? open = null;
        foreach (float y in heights)
        {
            float widest = WidestOpening(footprints, y);
            if (widest < LevelPartBounds.MinGap)
            {
                open = open is { } band ? (band.From, y, Math.Min(band.Widest, widest)) : (y, y, widest);
                continue;
            }
            if (open is { } done)
                yield return done;
            open = null;
        }
        if (open is { } last)
            yield return last;
    }

    private static string Show(float value) => Math.Round(value, 2).ToString(CultureInfo.InvariantCulture);
}
