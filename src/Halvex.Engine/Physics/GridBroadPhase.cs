namespace Halvex.Engine;

/// <summary>A pair of shape indices whose bounds overlap and that may report a contact.</summary>
internal readonly record struct CandidatePair(int A, int B);

/// <summary>
/// Uniform-grid broad phase, rebuilt every step into reused arrays. Each shape is entered in every
/// cell its bounds cover (hashed into a table of chains); a pair that shares several cells is kept
/// only in the cell holding the lower-left corner of the overlap of their bounds, so it comes out once
/// without a set. Shapes that cover many cells (long walls) skip the grid and are checked against all.
/// </summary>
internal sealed class GridBroadPhase
{
    private const int MaxCellsPerShape = 32;
    private const int CellLimit = 1 << 20;

    private struct Entry
    {
        public int Shape;
        public int CellX, CellY;
        public int Next;
    }

    private int[] _heads = new int[256];
    private Entry[] _entries = new Entry[1024];
    private int _entryCount;
    private int[] _large = new int[16];
    private int _largeCount;
    private float _inverseCell = 1f;

    /// <summary>Side of a grid cell used by the last build, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    public void Build(Shape[] shapes, int count, float cellSize)
    {
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
        _entryCount = 0;
        _largeCount = 0;

        var entriesNeeded = 0;
        for (var i = 0; i < count; i++)
        {
            ref var s = ref shapes[i];
            s.CellX0 = CellOf(s.Min.X);
            s.CellY0 = CellOf(s.Min.Y);
            s.CellX1 = CellOf(s.Max.X);
            s.CellY1 = CellOf(s.Max.Y);
            var cells = (long)(s.CellX1 - s.CellX0 + 1) * (s.CellY1 - s.CellY0 + 1);
            if (cells > MaxCellsPerShape)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                s.CellX0 = int.MaxValue; // marks "not in the grid"
            }
            else entriesNeeded += (int)cells;
        }

        if (_entries.Length < entriesNeeded) _entries = new Entry[Math.Max(entriesNeeded, _entries.Length * 2)];
        var tableSize = _heads.Length;
        while (tableSize < entriesNeeded * 2) tableSize *= 2;
        if (tableSize != _heads.Length) _heads = new int[tableSize];
        Array.Fill(_heads, -1);
        var mask = tableSize - 1;

        for (var i = 0; i < count; i++)
        {
            ref readonly var s = ref shapes[i];
            if (s.CellX0 == int.MaxValue) continue;
            for (var cy = s.CellY0; cy <= s.CellY1; cy++)
                for (var cx = s.CellX0; cx <= s.CellX1; cx++)
                {
                    var h = Hash(cx, cy) & mask;
                    _entries[_entryCount] = new Entry { Shape = i, CellX = cx, CellY = cy, Next = _heads[h] };
                    _heads[h] = _entryCount++;
                }
        }
    }

    /// <summary>Writes every pair that may report (bounds overlap, not both static, not the same body) into <paramref name="pairs"/>.</summary>
    public void FindPairs(Shape[] shapes, int count, List<CandidatePair> pairs)
    {
        pairs.Clear();
        var entries = _entries;
        for (var e = 0; e < _entryCount; e++)
        {
            ref readonly var first = ref entries[e];
            ref readonly var a = ref shapes[first.Shape];
            for (var f = first.Next; f != -1; f = entries[f].Next)
            {
                ref readonly var second = ref entries[f];
                if (second.CellX != first.CellX || second.CellY != first.CellY || second.Shape == first.Shape) continue;
                ref readonly var b = ref shapes[second.Shape];
                if (!MayReport(in a, in b) || !BoundsOverlap(in a, in b)) continue;
                // Keep the pair only in the cell of the overlap's lower-left corner.
                if (CellOf(MathF.Max(a.Min.X, b.Min.X)) != first.CellX || CellOf(MathF.Max(a.Min.Y, b.Min.Y)) != first.CellY) continue;
                pairs.Add(new CandidatePair(first.Shape, second.Shape));
            }
        }

        for (var l = 0; l < _largeCount; l++)
        {
            var i = _large[l];
            ref readonly var a = ref shapes[i];
            for (var j = 0; j < count; j++)
            {
                if (j == i) continue;
                ref readonly var b = ref shapes[j];
                if (b.CellX0 == int.MaxValue && j < i) continue; // a large pair is taken once, from its lower index
                if (!MayReport(in a, in b) || !BoundsOverlap(in a, in b)) continue;
                pairs.Add(new CandidatePair(i, j));
            }
        }
    }

    /// <summary>Two static shapes never report, nor do two shapes of the same body.</summary>
    private static bool MayReport(in Shape a, in Shape b)
        => !(a.IsStatic && b.IsStatic) && (a.BodyId == 0 || a.BodyId != b.BodyId);

    private static bool BoundsOverlap(in Shape a, in Shape b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    private int CellOf(float v)
    {
        var c = MathF.Floor(v * _inverseCell);
        if (!(c > -CellLimit)) return -CellLimit; // also catches NaN
        return c < CellLimit ? (int)c : CellLimit;
    }

    private static int Hash(int x, int y) => unchecked(x * 73856093 ^ y * 19349663);
}
