namespace Halvex.Engine;

/// <summary>
/// Overlap tests between boxes and circles. Touching edges count as a contact. The swept forms take one
/// shape from its start along a straight displacement while the other stays put, which is exact for
/// shapes that translate (two moving shapes are handled by their relative displacement).
/// </summary>
internal static class Geometry
{
    /// <summary>Do <paramref name="a"/> (at <paramref name="aPos"/>, swept by <paramref name="d"/>) and <paramref name="b"/> (at <paramref name="bPos"/>) touch?</summary>
    public static bool Touch(in Shape a, Vector2 aPos, Vector2 d, in Shape b, Vector2 bPos)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box
                ? BoxBox(in a, aPos, d, in b, bPos)
                : CircleBox(bPos, -d, b.Radius, in a, aPos);
        }
        if (b.Kind == ShapeKind.Box) return CircleBox(aPos, d, a.Radius, in b, bPos);
        var r = a.Radius + b.Radius;
        return SegmentPointDistanceSquared(aPos, d, bPos) <= r * r;
    }

    /// <summary>
    /// Separating-axis test of a box swept along <paramref name="d"/> against a box. The swept box is the
    /// hull of its start and end positions, whose edges are the box's own edges and two edges along d,
    /// so the candidate axes are both boxes' axes and the normal of d.
    /// </summary>
    private static bool BoxBox(in Shape a, Vector2 aPos, Vector2 d, in Shape b, Vector2 bPos)
    {
        if (Separated(in a, aPos, d, in b, bPos, a.U)) return false;
        if (Separated(in a, aPos, d, in b, bPos, a.V)) return false;
        if (Separated(in a, aPos, d, in b, bPos, b.U)) return false;
        if (Separated(in a, aPos, d, in b, bPos, b.V)) return false;
        var len = d.Length();
        if (len > 1e-6f && Separated(in a, aPos, d, in b, bPos, new Vector2(-d.Y / len, d.X / len))) return false;
        return true;
    }

    private static bool Separated(in Shape a, Vector2 aPos, Vector2 d, in Shape b, Vector2 bPos, Vector2 axis)
    {
        var ra = ProjectedRadius(in a, axis);
        var ca = Vector2.Dot(aPos, axis);
        var lo = ca - ra;
        var hi = ca + ra;
        var dn = Vector2.Dot(d, axis);
        if (dn < 0) lo += dn; else hi += dn;
        var rb = ProjectedRadius(in b, axis);
        var cb = Vector2.Dot(bPos, axis);
        return lo > cb + rb || hi < cb - rb;
    }

    private static float ProjectedRadius(in Shape box, Vector2 axis)
        => box.Half.X * MathF.Abs(Vector2.Dot(box.U, axis)) + box.Half.Y * MathF.Abs(Vector2.Dot(box.V, axis));

    /// <summary>A circle of <paramref name="radius"/> moving from <paramref name="p"/> along <paramref name="d"/> against a box.</summary>
    private static bool CircleBox(Vector2 p, Vector2 d, float radius, in Shape box, Vector2 boxPos)
    {
        // Work in the box's own frame, where it is the rectangle [-half, half].
        var rel = p - boxPos;
        var u = box.U;
        var v = box.V;
        var q0 = new Vector2(Vector2.Dot(rel, u), Vector2.Dot(rel, v));
        var h = box.Half;
        var r2 = radius * radius;
        if (PointBoxDistanceSquared(q0, h) <= r2) return true;
        if (d == Vector2.Zero) return false;

        var dl = new Vector2(Vector2.Dot(d, u), Vector2.Dot(d, v));
        var q1 = q0 + dl;
        if (SegmentCrossesBox(q0, dl, h)) return true;
        // Disjoint convex shapes are closest at a vertex of one of them.
        if (PointBoxDistanceSquared(q1, h) <= r2) return true;
        return SegmentPointDistanceSquared(q0, dl, new Vector2(h.X, h.Y)) <= r2
            || SegmentPointDistanceSquared(q0, dl, new Vector2(-h.X, h.Y)) <= r2
            || SegmentPointDistanceSquared(q0, dl, new Vector2(h.X, -h.Y)) <= r2
            || SegmentPointDistanceSquared(q0, dl, new Vector2(-h.X, -h.Y)) <= r2;
    }

    private static float PointBoxDistanceSquared(Vector2 q, Vector2 half)
    {
        var dx = MathF.Max(MathF.Abs(q.X) - half.X, 0);
        var dy = MathF.Max(MathF.Abs(q.Y) - half.Y, 0);
        return dx * dx + dy * dy;
    }

    /// <summary>Slab clipping of the segment q + t·d, t in [0, 1], against [-half, half].</summary>
    private static bool SegmentCrossesBox(Vector2 q, Vector2 d, Vector2 half)
    {
        float t0 = 0, t1 = 1;
        return Clip(q.X, d.X, half.X, ref t0, ref t1) && Clip(q.Y, d.Y, half.Y, ref t0, ref t1);

        static bool Clip(float q, float d, float h, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-9f) return q >= -h && q <= h;
            var a = (-h - q) / d;
            var b = (h - q) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }

    private static float SegmentPointDistanceSquared(Vector2 start, Vector2 d, Vector2 point)
    {
        var len2 = d.LengthSquared();
        var t = len2 <= 1e-12f ? 0 : Math.Clamp(Vector2.Dot(point - start, d) / len2, 0f, 1f);
        return Vector2.DistanceSquared(start + d * t, point);
    }

    public static bool ContainsPoint(in Shape s, Vector2 p)
    {
        var rel = p - s.Center;
        if (s.Kind == ShapeKind.Circle) return rel.LengthSquared() <= s.Radius * s.Radius;
        return MathF.Abs(Vector2.Dot(rel, s.U)) <= s.Half.X && MathF.Abs(Vector2.Dot(rel, s.V)) <= s.Half.Y;
    }

    public static bool OverlapsCircle(in Shape s, Vector2 center, float radius)
    {
        var circle = new Shape { Kind = ShapeKind.Circle, Center = center, U = Vector2.UnitX, Radius = radius };
        return Touch(in s, s.Center, Vector2.Zero, in circle, center);
    }
}
