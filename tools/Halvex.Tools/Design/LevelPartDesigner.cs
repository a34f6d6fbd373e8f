using Halvex.Game;
using Halvex.Game.Level.Format;

namespace Halvex.Tools.Design;

/// <summary>
/// Designs the 105 shipped level parts. Part i gets its own seeded random source, so rerunning gives
/// the same files and changing one part's rules leaves the others alone.
///
/// Layout: enemies stand on nine rows 3.5 units apart, walls on the eight lines between them.
/// Enemy entries come in layers: the first 7 are what every level shows (HP limit 1), each further 6
/// appear with the next HP limit (the builder takes MaxHPLimit × 6 + 1), and they get tougher, shielded
/// (seen from limit 3) and regenerating (seen from limit 4) layer by layer. The steps stay measured
/// (hit points 1 to 4, at most 26 enemies, late finales with no extra enemies), so a levelled card
/// clears every chapter and each HP limit costs a little more than the last, not a wall of hit points.
/// </summary>
internal static class LevelPartDesigner
{
    public const int PartCount = 105;
    public const int DesignSeed = 20261223;

    private const int MaxEnemies = 26;
    private static readonly float[] EnemyRows = [14, 10.5f, 7, 3.5f, 0, -3.5f, -7, -10.5f, -14];
    private static readonly float[] WallLines = [12.25f, 8.75f, 5.25f, 1.75f, -1.75f, -5.25f, -8.75f, -12.25f];
    private static readonly float[] Columns = [-6, -4.5f, -3, -1.5f, 0, 1.5f, 3, 4.5f, 6];

    /// <summary>Enemies keep this far from walls and from each other (centre to edge).</summary>
    private const float Clearance = 1.2f;

    /// <summary>Finales pack their enemies closer, so their set-piece walls do not thin them out.</summary>
    private const float FinaleSpacing = 0.9f;

    public static IReadOnlyList<LevelPartData> DesignAll()
        => Enumerable.Range(0, PartCount).Select(Design).ToList();

    public static bool IsFinale(int index) => index % 10 == 9 && index < 100;

    /// <summary>0 for the first part, 1 for part 99; the five spare parts above 99 go past 1.</summary>
    private static float Progress(int index) => index / 99f;

    public static int DifficultyOf(int index) => index switch
    {
        < 2 => 1,
        >= 100 => 12,
        _ => 1 + index / 10 + (IsFinale(index) ? 1 : 0),
    };

    public static int EnemyCountOf(int index) => index switch
    {
        0 => 2,
        1 => 3,
        >= 100 => MaxEnemies,
        _ => Math.Min(MaxEnemies, (int)MathF.Round(3 + 23 * MathF.Pow(Progress(index), 1.6f)) + (IsFinale(index) && index < 50 ? 3 : 0)),
    };

    public static LevelPartData Design(int index)
    {
        var rng = new Random(DesignSeed + index * 7919);
        var part = new LevelPartData
        {
            LevelIndex = index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Difficulty = DifficultyOf(index),
        };
        if (index < 2)
        {
            OpeningPart(part, index);
            return part;
        }
        PlaceWalls(part, index, rng);
        PlaceEnemies(part, index, rng);
        return part;
    }

    /// <summary>
    /// Parts 0 and 1 open every level: a few standing enemies with one hit point, spread so the ship
    /// has to move. Part 0 is on screen at the start, so its enemies start high up.
    /// </summary>
    private static void OpeningPart(LevelPartData part, int index)
    {
        (float X, float Y)[] places = index == 0 ? [(-3, 13), (3, 10.5f)] : [(-4, 10.5f), (2, 3.5f), (-1, -7)];
        foreach ((float x, float y) in places)
            part.Enemies.Add(new EnemySettings { PosX = x, PosY = y, hpActive = true, HP = 1 });
        if (index == 1)
            part.Walls.Add(new WallSettings { PosX = 7.5f, PosY = 0 });
    }

    private delegate List<WallSettings> Formation(float y, Random rng, float strength);

    private static void PlaceWalls(LevelPartData part, int index, Random rng)
    {
        float strength = Math.Min(1, Progress(index) + (IsFinale(index) ? 0.15f : 0));
        List<Formation> plan = WallPlan(index, rng);
        var freeLines = WallLines.OrderBy(_ => rng.Next()).ToList();
        foreach (Formation formation in plan)
        {
            // Funnels are three lines deep: keep them off the outer lines so they stay inside the part.
            float? line = freeLines.Cast<float?>().FirstOrDefault(y => formation != WallFormations.Funnel || Math.Abs(y!.Value) < 12);
            if (line is not float y)
                break;
            freeLines.Remove(y);
            for (int attempt = 0; attempt < 6; attempt++)
            {
                List<WallSettings> walls = formation(y, rng, strength);
                part.Walls.AddRange(walls);
                if (WallGapCheck.Check(part).Count == 0)
                    break;
                part.Walls.RemoveRange(part.Walls.Count - walls.Count, walls.Count);
            }
        }
        part.Walls.Sort((a, b) => b.PosY.CompareTo(a.PosY));
    }

    /// <summary>Which shapes a part gets: none at the start, more and harder ones later, a set piece for finales.</summary>
    private static List<Formation> WallPlan(int index, Random rng)
    {
        Formation[] gentle = [WallFormations.SideBlock, WallFormations.Gate, WallFormations.Lanes];
        Formation[] middle = [WallFormations.Gate, WallFormations.Lanes, WallFormations.Slider, WallFormations.BreakableBarrier, WallFormations.SideBlock];
        Formation[] hard = [WallFormations.Gate, WallFormations.Slider, WallFormations.BreakableBarrier, WallFormations.Slider, WallFormations.Lanes];
        Formation Pick(Formation[] from) => from[rng.Next(from.Length)];

        var plan = new List<Formation>();
        if (index == 0)
            return plan;
        if (index == 1)
            return [WallFormations.SideBlock];
        if (IsFinale(index) || index >= 100)
        {
            plan.Add(WallFormations.Funnel);
            plan.Add(WallFormations.BreakableBarrier);
            if (index >= 29)
                plan.Add(WallFormations.Slider);
            if (index >= 59)
                plan.Add(Pick(hard));
            if (index >= 100)
                plan.Add(WallFormations.Slider);
            return plan;
        }
        int count = index switch
        {
            < 10 => rng.Next(2),
            < 30 => 1 + rng.Next(2),
            < 60 => 2 + rng.Next(2),
            _ => 3 + rng.Next(2),
        };
        Formation[] pool = index < 10 ? [WallFormations.SideBlock, WallFormations.Gate] : index < 30 ? gentle : index < 60 ? middle : hard;
        for (int i = 0; i < count; i++)
            plan.Add(Pick(pool));
        return plan;
    }

    private enum Kind { Standing, Sliding, Chasing }

    /// <summary>What a row already holds: taken x stretches and whether a slider owns it.</summary>
    private sealed class Row(float y)
    {
        public float Y { get; } = y;
        public List<(float From, float To)> Taken { get; } = new();
        public bool Free(float from, float to) => Taken.All(t => to <= t.From || from >= t.To);
    }

    private static void PlaceEnemies(LevelPartData part, int index, Random rng)
    {
        float progress = Progress(index);
        int count = EnemyCountOf(index);
        var rows = EnemyRows.Select(y => new Row(y)).ToList();
        // Later layers may also stand on wall lines the walls left free.
        var spareRows = WallLines.Select(y => new Row(y)).ToList();
        var footprints = part.Walls.Select(WallGapCheck.FootprintOf).ToList();
        float shiftX = index < 2 ? 0 : rng.Next(-1, 2) * 0.5f;

        int firstLayer = Math.Min(7, count);
        for (int e = 0; e < count; e++)
        {
            int layer = e < 7 ? 1 : 2 + (e - 7) / 6;
            Kind kind = PickKind(index, layer, rng);
            EnemySettings enemy = Features(index, layer, progress, rng);

            // The first layer is spread over the part, one per row, top to bottom; later layers fill in.
            IEnumerable<Row> candidates = e < firstLayer
                ? rows.OrderBy(r => Math.Abs(rows.IndexOf(r) - (firstLayer == 1 ? rows.Count / 2 : e * (rows.Count - 1) / (float)(firstLayer - 1))))
                : rows.OrderBy(_ => rng.Next()).Concat(spareRows.OrderBy(_ => rng.Next()));
            var all = rows.Concat(spareRows).ToList();
            if (!TryPlace(enemy, kind, candidates.ToList(), all, footprints, shiftX, index, rng)
                && !TryPlace(enemy, Kind.Standing, rows.Concat(spareRows).OrderBy(_ => rng.Next()).ToList(), all, footprints, shiftX, index, rng))
            {
                continue; // the part is full; a design with fewer enemies is fine
            }
            part.Enemies.Add(enemy);
        }
    }

    private static Kind PickKind(int index, int layer, Random rng)
    {
        float progress = Progress(index);
        double slide = index < 4 ? 0 : Math.Clamp(0.1 + 0.45 * progress, 0, 0.45);
        double chase = index < 12 ? 0 : Math.Clamp(0.08 + 0.3 * progress + (IsFinale(index) ? 0.1 : 0), 0, 0.4);
        if (layer >= 3)
            chase += 0.05;
        double roll = rng.NextDouble();
        return roll < slide ? Kind.Sliding : roll < slide + chase ? Kind.Chasing : Kind.Standing;
    }

    /// <summary>HP, shield and regeneration by layer: later layers are only seen at higher HP limits.</summary>
    private static EnemySettings Features(int index, int layer, float progress, Random rng)
    {
        bool finale = IsFinale(index) || index >= 100;
        int hp = layer == 1
            ? 1 + (progress > 0.35f ? 1 : 0) + (progress > 0.7f ? 1 : 0) + (progress > 0.5f && rng.Next(3) == 0 ? 1 : 0)
            : 1 + rng.Next(2) + (layer >= 4 ? 1 : 0) + (index >= 100 ? 1 : 0);
        double shieldChance = layer >= 3 ? 0.15 + 0.2 * progress : progress > 0.5f ? 0.15 : 0;
        double regenChance = layer >= 4 ? 0.2 : layer == 3 && progress > 0.6f ? 0.2 : progress > 0.7f ? 0.1 : 0;
        if (finale)
        {
            shieldChance += 0.1;
            regenChance += 0.1;
        }
        bool regenerates = rng.NextDouble() < regenChance;
        return new EnemySettings
        {
            hpActive = true,
            HP = Math.Clamp(hp, 1, 6),
            HasShield = rng.NextDouble() < shieldChance,
            regeneration = regenerates,
            regSpeed = regenerates ? 1 + rng.Next(2) : 0,
        };
    }

    private static bool TryPlace(EnemySettings enemy, Kind kind, List<Row> rows, List<Row> allRows, List<WallGapCheck.Footprint> walls,
        float shiftX, int index, Random rng)
    {
        // Free in its own row and in any row near enough to touch.
        bool Free(Row row, float from, float to) => allRows.Where(r => Math.Abs(r.Y - row.Y) < 2 * Clearance).All(r => r.Free(from, to));

        float progress = Progress(index);
        float spacing = IsFinale(index) || index >= 100 ? FinaleSpacing : Clearance;
        foreach (Row row in rows)
        {
            // The first part is on screen when the level starts: its enemies start high so they can be met.
            if (index == 0 && row.Y < 10)
                continue;
            if (kind == Kind.Sliding)
            {
                // A slider owns its band; a narrow band on one half leaves the other half to others.
                // Crowded parts keep bands short so the rows still have room for the later layers.
                bool crowded = EnemyCountOf(index) > 12;
                bool wholeRow = !crowded && row.Taken.Count == 0 && rng.Next(3) == 0;
                int offset = wholeRow ? 0 : (rng.Next(2) == 0 ? -1 : 1);
                int range = wholeRow ? 3 + rng.Next(3) : 1 + rng.Next(crowded ? 2 : 3);
                float centre = offset * LevelPartBounds.EnemyOffsetStep;
                float from = centre - range - spacing, to = centre + range + spacing;
                if (!Free(row, from, to) || HitsWall(walls, centre - range, centre + range, row.Y))
                    continue;
                row.Taken.Add((from, to));
                enemy.PosX = centre;
                enemy.PosY = row.Y;
                enemy.movActive = true;
                enemy.movSpeed = 1 + (int)MathF.Round(progress * 2.5f) + rng.Next(2);
                enemy.movRangeX = range;
                enemy.movOffsetX = offset;
                return true;
            }
            foreach (float column in Columns.OrderBy(_ => rng.Next()))
            {
                float x = Math.Clamp(column + shiftX, -LevelPartBounds.EnemyMaxAbsX, LevelPartBounds.EnemyMaxAbsX);
                if (!Free(row, x - spacing, x + spacing) || HitsWall(walls, x, x, row.Y))
                    continue;
                row.Taken.Add((x - spacing, x + spacing));
                enemy.PosX = x;
                enemy.PosY = row.Y;
                if (kind == Kind.Chasing)
                {
                    enemy.searching = true;
                    enemy.movSpeed = 1 + (int)MathF.Round(progress * 2) + rng.Next(2);
                }
                return true;
            }
        }
        return false;
    }

    private static bool HitsWall(List<WallGapCheck.Footprint> walls, float fromX, float toX, float y)
        => walls.Any(w => w.MinY - Clearance < y && y < w.MaxY + Clearance
                       && w.MinX - Clearance < toX && fromX < w.MaxX + Clearance);
}
