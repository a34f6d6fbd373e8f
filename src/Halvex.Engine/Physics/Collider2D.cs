namespace Halvex.Engine;

/// <summary>
/// A shape that takes part in contacts. It belongs to the nearest <see cref="Rigidbody2D"/> on its own
/// object or a parent (none: the collider is static). Trigger pairs report enter and exit, solid pairs
/// report enter; a pair reports only when at least one side has a non-static body.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;

    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    // Bookkeeping of the physics world.
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal int RegistryIndex = -1;
    internal Vector2 PreviousCenter;
    internal long LastStepSeen = -2;
    internal Rigidbody2D? StepBody;

    /// <summary>The body this collider moves with: the nearest Rigidbody2D on the object or its parents.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody2D { IsDestroyed: false } body) return body;
            }
            return null;
        }
    }

    /// <summary>World axis-aligned bounds of the shape as it stands now.</summary>
    public Rect Bounds
    {
        get
        {
            var s = default(Shape);
            BuildShape(ref s);
            var e = s.Extents();
            return new Rect(s.Center.X - e.X, s.Center.Y - e.Y, 2 * e.X, 2 * e.Y);
        }
    }

    /// <summary>True when the world point lies inside (or on the edge of) the shape as it stands now.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var s = default(Shape);
        BuildShape(ref s);
        return Geometry.ContainsPoint(in s, world);
    }

    /// <summary>Takes part in contacts and queries: enabled, on a live object that is active in the hierarchy.</summary>
    internal bool IsSimulated
    {
        get
        {
            if (!Enabled || IsDestroyed) return false;
            var go = GameObject;
            return go.Live && !go.IsDestroyed && go.ActiveInHierarchy;
        }
    }

    /// <summary>Fills the world-space shape (centre, axes, size) from the transform as it stands now.</summary>
    internal abstract void BuildShape(ref Shape shape);

    internal override void OnAttached() => World.Require().Physics.Add(this);
    internal override void OnRemoved() => World.Current?.Physics.Remove(this);

    /// <summary>World centre of the shape: the offset taken through the transform.</summary>
    private protected Vector2 WorldCenter()
    {
        var p = Transform.TransformPoint(new Vector3(Offset, 0));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A box, sized in local units, scaled by the transform and turned with it.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void BuildShape(ref Shape shape)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var (sin, cos) = MathF.SinCos(t.Rotation * Mathf.Deg2Rad);
        shape.Kind = ShapeKind.Box;
        shape.Center = WorldCenter();
        shape.U = new Vector2(cos, sin);
        shape.Half = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) * 0.5f;
        shape.Radius = 0;
    }
}

/// <summary>A circle whose radius is scaled by the larger of the transform's |scale.x| and |scale.y|.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override void BuildShape(ref Shape shape)
    {
        var scale = Transform.LossyScale;
        shape.Kind = ShapeKind.Circle;
        shape.Center = WorldCenter();
        shape.U = Vector2.UnitX;
        shape.Radius = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        shape.Half = new Vector2(shape.Radius, shape.Radius);
    }
}
