namespace Halvex.Game;

/// <summary>
/// The menu's class-wide state: the chosen level and the boosts bought for it, which the game scene
/// reads, and what the level flow reports back.
/// </summary>
public sealed class MenuManager : Behaviour
{
    /// <summary>The level being played, from 1.</summary>
    public static int currentLevelIndex = 1;
    /// <summary>Extra hearts bought for this level (0 to 3).</summary>
    public static int BonusHerzen;
    public static bool BonusSpeed;
    /// <summary>The extra-card boost was bought for this level.</summary>
    public static bool BonusGC;
    /// <summary>The level just completed, −1 when none is pending.</summary>
    public static int LevelDoneee = -1;
    public static int BonusLuckInt;
    public static bool tutorial;
    public static int CurrentTotalLoot;
}

/// <summary>Switches bought in the menu.</summary>
public static class SuperFeatures
{
    /// <summary>No adverts.</summary>
    public static bool KeineWerbungenMehr;
}
