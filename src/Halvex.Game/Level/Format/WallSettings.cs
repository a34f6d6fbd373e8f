namespace Halvex.Game.Level.Format;

/// <summary>One wall entry of a level part file. JSON member names are the field names, letter for letter.</summary>
public sealed class WallSettings
{
    /// <summary>World x of the wall (the part's origin is at x = 0).</summary>
    public float PosX;

    /// <summary>y relative to the part's origin.</summary>
    public float PosY;

    /// <summary>Turn about z, in units of 128.5 degrees.</summary>
    public float RotationZ;

    public bool movActive;

    /// <summary>Sliding speed, world units per second.</summary>
    public int movSpeed;

    /// <summary>Half-width of the sliding band in steps of 3 world units.</summary>
    public int movRangeX;

    /// <summary>World x of the band's centre (not scaled).</summary>
    public int movOffsetX;

    /// <summary>Projectiles wear the wall down.</summary>
    public bool hpActive;

    /// <summary>Hits the wall takes; the wall itself caps this at 3.</summary>
    public int HP;
}
