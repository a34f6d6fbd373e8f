namespace Halvex.Engine;

internal enum ShapeKind : byte { Box, Circle }

/// <summary>
/// A collider's world-space shape for one physics step: where it ends the step (<see cref="Center"/>),
/// where it started (<see cref="Start"/>), its axes and half size, and the bounds the broad phase sorts by.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector2 Center;
    public Vector2 Start;
    /// <summary>The box's local x axis in world terms (unit length); its y axis is the perpendicular.</summary>
    public Vector2 U;
    public Vector2 Half;
    public float Radius;

    /// <summary>Bounds covering the whole motion of the step.</summary>
    public Vector2 Min, Max;
    /// <summary>Grid cells covered (inclusive).</summary>
    public int CellX0, CellY0, CellX1, CellY1;

    public bool IsStatic;
    public bool IsTrigger;
    /// <summary>Id of the body this shape moves with; 0 for none.</summary>
    public int BodyId;
    public Collider2D Collider;

    public readonly Vector2 V => new(-U.Y, U.X);

    /// <summary>The thinnest width of the shape: motion below half of it cannot skip a contact.</summary>
    public readonly float Thickness => Kind == ShapeKind.Circle ? 2 * Radius : 2 * MathF.Min(Half.X, Half.Y);

    /// <summary>Half size of the axis-aligned box around the shape.</summary>
    public readonly Vector2 Extents()
    {
        if (Kind == ShapeKind.Circle) return new Vector2(Radius, Radius);
        var c = MathF.Abs(U.X);
        var s = MathF.Abs(U.Y);
        return new Vector2(Half.X * c + Half.Y * s, Half.X * s + Half.Y * c);
    }
}
