/*
 * Follows a level from the menu's start button into the game scene and back. LoadLevel takes
 * SetupLevelIndex, fills the static fields of MenuManager, IngameManager and playerSc, and the
 * game scene starts from those. The tests read these fields right after the call, then step the
 * host until the scene has changed.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Menu;

public class LoadLevelTests
{
    /// <summary>
    /// The two indices are the direct neighbours of the valid range 0 to 999.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void An_index_outside_the_table_starts_nothing(int index)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // 77 is an arbitrary mark: if it is still there a second later, LoadLevel left before
        // writing anything.
        MenuManager.currentLevelIndex = 77;
        menu.SetupLevelIndex = index;
        menu.LoadLevel();
        f.Host.RunSeconds(1);
        Assert.Equal(77, MenuManager.currentLevelIndex);
        Assert.Equal(GameScenes.MenuSceneName, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_play_button_hands_the_build_order_the_level_number_and_the_stored_card_to_the_game_scene()
    {
        using var f = new MenuFixture(loot: Enumerable.Repeat(10, 11).ToArray(), cardLevels: [10], cardXp: [7], noAdverts: true);
        var menu = f.Menu;
        menu.OpenBonusFeature(11);
        f.Tap(f.Button("LoadLevel"));
        // Index 11 becomes level number 12, while AllLevelData is still read with the index from
        // 0.
        Assert.Equal(12, MenuManager.currentLevelIndex);
        Assert.Equal(levelGenerator.AllLevelData![11], IngameManager.LevelBuildString);
        Assert.Equal(10, playerSc.GraficcardLevel);
        Assert.Equal(7f, playerSc.GraficcardXP);
        Assert.Equal(MenuScene.CardModels[0], playerSc.GraficcardModell);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex, 400));
    }

    [Fact]
    public void A_card_stored_at_level_10_comes_back_at_level_10_or_more_after_a_level()
    {
        using var f = new MenuFixture(cardLevels: [10], cardXp: [3], noAdverts: true);
        GameLaunch.Autoplay = true;
        var menu = f.Menu;
        menu.OpenNextLevel();
        menu.LoadLevel();
        // This must come after LoadLevel, which sets the build order itself, and before the game
        // scene opens and uses it.
        IngameManager.LevelBuildString = [0, 1, 2]; // a short level
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex, 400));
        Assert.Equal(10, playerSc.GraficcardLevel);

        var frames = 0;
        // The frame limit ends the loop if the level never finishes: 20,000 frames of 1/40 second
        // are 500 game seconds.
        while (SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex && frames++ < 20_000)
        {
            // Refilling the hearts before each step keeps the bot from losing, so the level can
            // only end by being completed.
            if (IngameUI.instance is { IsDestroyed: false } hud && IngameUI.CurrentHP < hud.MaxHPIngame) IngameUI.CurrentHP = hud.MaxHPIngame;
            f.Host.Step();
        }
        Assert.Equal(GameScenes.MenuSceneName, SceneManager.GetActiveScene().Name);
        // Enemies destroyed on the way may raise the card, so the level is checked as a lower
        // bound.
        Assert.True(f.Store.GetGcLevel(1) >= 10, $"card 1 came back at level {f.Store.GetGcLevel(1)}");
        GameLaunch.Autoplay = false;
    }
}
