namespace Halvex.Game.Level.Format;

/// <summary>One enemy entry of a level part file. JSON member names are the field names, letter for letter.</summary>
public sealed class EnemySettings
{
    public float PosX;

    /// <summary>y relative to the part's origin.</summary>
    public float PosY;

    /// <summary>Slides left and right.</summary>
    public bool movActive;

    /// <summary>Chases the player's projectiles.</summary>
    public bool searching;

    /// <summary>Sliding and chasing speed, world units per second.</summary>
    public int movSpeed;

    /// <summary>Half-width of the sliding band in world units (not scaled).</summary>
    public int movRangeX;

    /// <summary>Centre of the sliding band in steps of 3 world units.</summary>
    public int movOffsetX;

    /// <summary>Read from the file; the builder does not use it.</summary>
    public bool hpActive;

    /// <summary>Hit points; lowered to the level's HP limit by the builder.</summary>
    public int HP;

    /// <summary>Shield pieces (shown only from HP limit 3 on).</summary>
    public bool HasShield;

    /// <summary>Regains hit points (only from HP limit 4 on).</summary>
    public bool regeneration;

    /// <summary>One hit point per 5 / regSpeed seconds.</summary>
    public int regSpeed;
}
