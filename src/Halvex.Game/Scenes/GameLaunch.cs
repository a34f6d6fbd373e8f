using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Play;
using Halvex.Game.Runs;

namespace Halvex.Game.Scenes;

/// <summary>
/// What the app calls to start play: open a level by number (behind the loading panel), optionally
/// with the autopilot steering (attract mode).
/// </summary>
public static class GameLaunch
{
    public const int FirstLevel = 1;
    public const int LastLevel = levelGenerator.Rows;

    /// <summary>When set, the game scene adds the autopilot, which steers the ship by simulated touches.</summary>
    public static bool Autoplay;

    /// <summary>Who plays when <see cref="Autoplay"/> is set: the machine bot or the human-limited pilot.</summary>
    public static PilotKind Pilot;

    /// <summary>Seed of the human-limited pilot's own draws.</summary>
    public static int PilotSeed;

    /// <summary>The bot never runs out of hearts (for screenshots and demonstrations of whole levels).</summary>
    public static bool KeepHeartsFull;

    /// <summary>
    /// Sets the build order of <paramref name="level"/> (row level − 1 of the shipped table) and the
    /// level number, then opens the game scene behind the loading panel: through the live scene
    /// loader when a scene is showing, else straight away (the game scene starts covered).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is not 1 to 1000.</exception>
    /// <exception cref="InvalidOperationException">The table of build orders cannot be read, or the level has no build order.</exception>
    public static void OpenLevel(int level)
    {
        if (level < FirstLevel || level > LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels are numbered {FirstLevel} to {LastLevel}.");
        var world = World.Require();
        var loader = GameObject.FindObjectOfType<loading>();
        // Opened at once (no scene showing), the run's randomness starts here; through a loader, the
        // scene shown meanwhile draws as it likes and the game scene seeds itself as it is built.
        var atOnce = loader is null && !world.Scenes.Active.IsValid;
        Resources.Register(typeof(IngameManager).Assembly);
        if (!levelGenerator.LoadShippedTable() || levelGenerator.AllLevelData is not { } table)
            throw new InvalidOperationException("The table of build orders \"level\" cannot be read.");
        var order = table[level - 1];
        if (order.Length == 0)
            throw new InvalidOperationException($"Level {level} has no build order in the table.");
        if (atOnce) LevelRuns.LevelAsked(world);

        IngameManager.LevelBuildString = order;
        MenuManager.currentLevelIndex = level;
        // The chosen card as stored: the level end writes it back.
        MenuManager.HandCardToGame(Save.Ensure(), MenuScene.CardModels);
        // A level opened without the menu still logs in, so its rewards reach the backend.
        PlayfabGameController.Ensure();

        if (loader is not null) loader.OpenPanel(GameScenes.GameSceneIndex);
        else if (world.Scenes.Active.IsValid) SceneManager.LoadScene(GameScenes.GameSceneIndex);
        else world.LoadSceneImmediately(GameScenes.GameSceneIndex);
    }

    /// <summary>Opens the menu (scene 0) as the first scene.</summary>
    public static void OpenMenu()
    {
        var world = World.Require();
        Resources.Register(typeof(IngameManager).Assembly);
        if (world.Scenes.Active.IsValid) SceneManager.LoadScene(GameScenes.MenuSceneIndex);
        else world.LoadSceneImmediately(GameScenes.MenuSceneIndex);
    }
}
