namespace Halvex.Game.Level.Format;

/// <summary>The bounds the level part builder enforces, and the layout the content is designed for.</summary>
public static class LevelPartBounds
{
    /// <summary>Walls outside this x get a random x from the builder.</summary>
    public const float WallMaxAbsX = 8;

    /// <summary>Walls outside this y (relative to the part) are skipped by the builder.</summary>
    public const float WallMaxAbsY = 15;

    /// <summary>Enemies outside this x get a random x from −6 to 6.</summary>
    public const float EnemyMaxAbsX = 7;

    /// <summary>Enemies outside this y get a random y from −14 to 14.</summary>
    public const float EnemyMaxAbsY = 14;

    /// <summary>Height of one level part; its origin is in its middle.</summary>
    public const float PartHeight = 32;

    /// <summary>Half-width of the playfield the camera shows.</summary>
    public const float PlayfieldHalfWidth = 9;

    /// <summary>Size of the wall template before rotation; the gap check assumes it.</summary>
    public const float WallWidth = 3;
    public const float WallHeight = 1;

    /// <summary>Degrees of turn per unit of <see cref="WallSettings.RotationZ"/>.</summary>
    public const float DegreesPerRotationUnit = 128.5f;

    /// <summary>Narrowest opening walls must leave at every height, also while they slide.</summary>
    public const float MinGap = 3;

    /// <summary>Builder factors: wall bands are given in steps of 3, enemy band centres too.</summary>
    public const int WallRangeStep = 3;
    public const int EnemyOffsetStep = 3;
}
