/*
 * Exercises the loop from menu to level and back. One test feeds loot arrays to the static
 * counters of LevelSelect; the other drives a headless host through the loading screen, the setup
 * panel, a short level and the return to the menu, then compares the labels, locks and saved loot.
 * The scenes pass their state through static members, so the launch flags are set before the menu
 * opens. The menu object is looked up afresh after the level.
 */
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;

namespace Halvex.Game.Tests.Completion;

public class MenuLoopTests
{
    /// <summary>
    /// A zero entry ends the count but not the sum: in [10, 0, 7] only the first level counts as
    /// completed, yet the 7 behind the gap still brings the total to 17.
    /// </summary>
    [Theory]
    [InlineData(new int[] { 0, 0, 0 }, 0, 0)]
    [InlineData(new int[] { 10, 0, 7 }, 1, 17)]
    [InlineData(new int[] { 150, 20030, 0 }, 2, 20180)]
    [InlineData(new int[] { -5, 3, 0 }, 2, 3)] // a negative entry counts as completed, not as loot
    public void The_menu_counts_leading_completed_levels_and_sums_the_positive_loot(int[] loot, int completed, int total)
    {
        Assert.Equal(completed, LevelSelect.CompletedCount(loot));
        Assert.Equal(total, LevelSelect.TotalLoot(loot));
    }

    [Fact]
    public void A_level_played_to_the_end_shows_the_panel_returns_to_the_menu_and_unlocks_the_next_level()
    {
        using var f = new CompletionFixture();
        var host = f.Host;
        GameScenes.Register(host.World);
        GameLaunch.Autoplay = true;
        MenuScene.StartupShown = true; // no start-up bar in this run
        GameLaunch.OpenMenu();

        Assert.True(host.RunUntil(() => !loading.IsLoading, 400));
        var menu = GameObject.FindObjectOfType<MenuManager>()!;
        Assert.Equal("Play next level: 1", NextLevelLabel(menu));
        Assert.Equal("0", menu.TotalBalanceText!.Text);

        menu.OpenNextLevel();
        Assert.True(menu.BonusFeatureCanvas!.ActiveSelf, "the first level's setup panel opens without an advert");
        menu.LoadLevel();
        // Set after LoadLevel and before the frames that bring up the game scene, so this short
        // level is the one in place when the scene starts.
        IngameManager.LevelBuildString = [0, 1, 2, 3]; // a short level: the bot plays it in well under a minute
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex, 400));

        var panelSeen = false;
        // Caps the loop: a level that never ends leaves it after 20,000 frames and fails the scene
        // check below instead of hanging the run.
        var frames = 0;
        while (SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex && frames++ < 20_000)
        {
            // Health is topped up before each step, so damage can't add up over frames and end the
            // run early.
            if (IngameUI.instance is { IsDestroyed: false } hud && IngameUI.CurrentHP < hud.MaxHPIngame) IngameUI.CurrentHP = hud.MaxHPIngame;
            // A fresh player's first level is the tutorial level: its screen waits for the player's start.
            if (GameObject.FindObjectOfType<loading>() is { TutorialCanvas: { ActiveSelf: true } tutorialScreen } loader)
            {
                tutorialScreen.SetActive(false);
                loader.StartCountdown();
            }
            host.Step();
            // Sampled in each frame because the panel has to be caught before the scene changes;
            // one sighting is enough to keep the flag true.
            panelSeen |= GameObject.Find("GameFinitoPanel") is { ActiveInHierarchy: true };
        }
        Assert.True(panelSeen, "the level-complete panel showed");
        Assert.Equal(GameScenes.MenuSceneName, SceneManager.GetActiveScene().Name);

        var loot = Save.Instance!.GetLevelLoot(1);
        Assert.True(loot >= LevelDone.LeaveLootFloor, $"level 1 is worth {loot}");
        Assert.True(host.RunUntil(() => !loading.IsLoading, 400));
        menu = GameObject.FindObjectOfType<MenuManager>()!;
        Assert.Equal("Play next level: 2", NextLevelLabel(menu));
        Assert.Equal(loot.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.TotalBalanceText!.Text);
        Assert.Equal(loot, MenuManager.CurrentTotalLoot);
        Assert.Equal(-1, MenuManager.LevelDoneee);
        // The list counts from zero, so index 1 is level 2 and index 2 is level 3.
        Assert.False(menu.LevelButtonScripts[1].IsLocked, "level 2's lock is gone");
        Assert.True(menu.LevelButtonScripts[2].IsLocked);
    }

    private static string NextLevelLabel(MenuManager menu) =>
        menu.PlayNextLevelButton!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;
}
