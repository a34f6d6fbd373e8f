using System.Runtime.InteropServices;

namespace Halvex.Engine;

/// <summary>
/// Colliders and bodies of one world and the contacts between them, found once per physics step:
/// bodies move, every collider's shape is taken from its transform, a uniform grid finds pairs whose
/// bounds overlap, the exact test decides, and new and ended contacts are reported after the whole
/// step has been detected. A steady step allocates nothing: all working arrays are reused.
/// <para>
/// Fast movers. A shape that moves (relative to the other) more than half the thinner shape's width
/// in one step is tested along its whole path from where it was at the previous step, so it cannot
/// pass through a thin wall between two steps. This covers motion by velocity and by moving the
/// transform. Without the swept test a 0.2 × 0.5 projectile flying along its long side is sure to hit
/// a 0.1 thick wall only up to (0.5 + 0.1) / 0.02 = 30 units/s (15 units/s sideways); with it, any
/// speed up to <see cref="MaxSweepDistance"/> per step (1000 units/s by default) reports. A jump longer
/// than that is taken as a teleport: the shape is tested where it lands only.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly GridBroadPhase _broadPhase = new();
    private readonly List<CandidatePair> _pairs = new();
    private readonly ContactTracker _contacts = new();
    private Shape[] _shapes = new Shape[256];
    private int _shapeCount;
    private long _stepIndex;

    internal PhysicsWorld(World world) => World = world;

    internal World World { get; }

    /// <summary>Pull on Dynamic bodies, world units/s².</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Side of a broad-phase cell in world units; 0 (the default) picks it from the shapes' sizes each step.</summary>
    public float CellSize { get; set; }

    /// <summary>Longest move in one step still tested along its path; longer jumps count as teleports.</summary>
    public float MaxSweepDistance { get; set; } = 20f;

    /// <summary>Test fast movers along their path (see the class notes). Off: shapes are tested where they end the step only.</summary>
    public bool SweptContacts { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider2D c)
    {
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => SwapRemove(_colliders, c, c.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(Rigidbody2D b)
    {
        b.RegistryIndex = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Remove(Rigidbody2D b) => SwapRemove(_bodies, b, b.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    private static void SwapRemove<T>(List<T> list, T item, int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) return;
        var last = list[^1];
        list[index] = last;
        setIndex(last, index);
        list.RemoveAt(list.Count - 1);
        setIndex(item, -1);
    }

    /// <summary>Moves bodies by their velocities and reports new and ended contacts.</summary>
    internal void Step(float dt)
    {
        _stepIndex++;
        MoveBodies(dt);
        GatherShapes();
        _broadPhase.Build(_shapes, _shapeCount, CellSize > 0 ? CellSize : PickCellSize());
        _broadPhase.FindPairs(_shapes, _shapeCount, _pairs);

        _contacts.BeginStep();
        foreach (var pair in CollectionsMarshal.AsSpan(_pairs))
        {
            ref readonly var a = ref _shapes[pair.A];
            ref readonly var b = ref _shapes[pair.B];
            if (Touching(in a, in b)) _contacts.Add(a.Collider, b.Collider, a.IsTrigger || b.IsTrigger);
        }
        RememberPositions();
        // Clear the step's references before the callbacks run, so removed objects are not kept alive.
        Array.Clear(_shapes, 0, _shapeCount);
        _contacts.Dispatch();
    }

    private void MoveBodies(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.StepMove = Vector2.Zero;
            if (!body.Simulated || body.IsDestroyed) continue;
            var go = body.GameObject;
            if (!go.Live || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            body.Integrate(dt, gravity);
        }
    }

    private void GatherShapes()
    {
        if (_shapes.Length < _colliders.Count) _shapes = new Shape[Math.Max(_colliders.Count, _shapes.Length * 2)];
        _shapeCount = 0;
        var maxSweep2 = MaxSweepDistance * MaxSweepDistance;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsSimulated) continue;
            var body = c.AttachedRigidbody;
            if (body is { Simulated: false }) continue;
            c.StepBody = body;

            ref var s = ref _shapes[_shapeCount++];
            c.BuildShape(ref s);
            s.Collider = c;
            s.IsTrigger = c.IsTrigger;
            s.IsStatic = body is null || body.IsStaticBody;
            s.BodyId = body?.Id ?? 0;

            // Where the shape was at the previous step. A shape new to the simulation started where its
            // body moved it from this step; a jump too far for a path is a teleport.
            var start = c.LastStepSeen == _stepIndex - 1 ? c.PreviousCenter : s.Center - (body?.StepMove ?? Vector2.Zero);
            s.Start = SweptContacts && Vector2.DistanceSquared(start, s.Center) <= maxSweep2 ? start : s.Center;
            c.LastStepSeen = _stepIndex;

            var e = s.Extents();
            s.Min = Vector2.Min(s.Center, s.Start) - e;
            s.Max = Vector2.Max(s.Center, s.Start) + e;
        }
    }

    /// <summary>About twice the typical shape, so most shapes sit in one to four cells.</summary>
    private float PickCellSize()
    {
        if (_shapeCount == 0) return 1f;
        double sum = 0;
        for (var i = 0; i < _shapeCount; i++)
        {
            ref readonly var s = ref _shapes[i];
            sum += MathF.Min(MathF.Max(s.Max.X - s.Min.X, s.Max.Y - s.Min.Y), 4f);
        }
        return Math.Clamp((float)(2 * sum / _shapeCount), 0.25f, 8f);
    }

    private static bool Touching(in Shape a, in Shape b)
    {
        if (Geometry.Touch(in a, a.Center, Vector2.Zero, in b, b.Center)) return true;
        // Motion of a as seen from b over the step.
        var d = (a.Center - a.Start) - (b.Center - b.Start);
        var limit = 0.5f * MathF.Min(a.Thickness, b.Thickness);
        if (d.LengthSquared() <= limit * limit) return false;
        return Geometry.Touch(in a, a.Start, d, in b, b.Start);
    }

    private void RememberPositions()
    {
        for (var i = 0; i < _shapeCount; i++)
        {
            ref readonly var s = ref _shapes[i];
            s.Collider.PreviousCenter = s.Center;
        }
    }

    // ---------------------------------------------------------------- queries (shapes as they stand now)

    internal Collider2D? OverlapPoint(Vector2 point)
    {
        foreach (var c in _colliders)
            if (IsQueryable(c) && c.OverlapPoint(point)) return c;
        return null;
    }

    internal int OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in _colliders)
            if (IsQueryable(c) && c.OverlapPoint(point)) results.Add(c);
        return results.Count;
    }

    internal Collider2D? OverlapCircle(Vector2 center, float radius)
    {
        var shape = default(Shape);
        foreach (var c in _colliders)
        {
            if (!IsQueryable(c)) continue;
            c.BuildShape(ref shape);
            if (Geometry.OverlapsCircle(in shape, center, radius)) return c;
        }
        return null;
    }

    private static bool IsQueryable(Collider2D c) => c.IsSimulated && c.AttachedRigidbody is not { Simulated: false };
}
