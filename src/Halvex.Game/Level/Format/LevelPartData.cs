namespace Halvex.Game.Level.Format;

/// <summary>One parsed level part file.</summary>
public sealed class LevelPartData
{
    /// <summary>Second field of the file, kept as text; nothing in the game reads it.</summary>
    public string LevelIndex = "";

    /// <summary>Third field of the file; nothing in the game reads it.</summary>
    public int Difficulty;

    /// <summary>Wall entries in file order. The builder writes corrected positions back into them.</summary>
    public List<WallSettings> Walls = new();

    /// <summary>Enemy entries in file order. The builder writes corrected positions and HP back into them.</summary>
    public List<EnemySettings> Enemies = new();
}
