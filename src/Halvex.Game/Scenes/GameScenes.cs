using Halvex.Game.Hud;
using Halvex.Game.Level;

namespace Halvex.Game.Scenes;

/// <summary>
/// The game's two scenes: build index 0 "MainMenu" (the level select, the card carousel and the menu's
/// panels) and build index 1 "Game", the level. Each
/// scene carries an ad manager; the first one lives on across scene loads and later copies remove
/// themselves, so whichever scene opens first brings the adverts.
/// </summary>
public static class GameScenes
{
    public const int MenuSceneIndex = 0;
    public const string MenuSceneName = "MainMenu";
    public const int GameSceneIndex = 1;
    public const string GameSceneName = "Game";

    /// <summary>Registers both scenes with <paramref name="world"/> and the game's embedded resources.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Resources.Register(typeof(IngameManager).Assembly);
        world.Scenes.Register(MenuSceneIndex, MenuSceneName, MenuScene.Build);
        world.Scenes.Register(GameSceneIndex, GameSceneName, GameScene.Build);
        world.Ui.TextScale = Accessibility.UiScale;
        // While the level runs the arrows steer the ship; everywhere else they move the focus ring.
        world.Ui.ArrowsMoveFocus = () => !IngameManager.GameRunning;
    }
}
