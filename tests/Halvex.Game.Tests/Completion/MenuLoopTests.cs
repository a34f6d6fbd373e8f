namespace Halvex.Game.Tests.Completion;

public class MenuLoopTests
{
    [Theory]
    [InlineData(new int[] { 0, 0, 0 }, 0, 1, 0)]
    [InlineData(new int[] { 10, 0, 7 }, 1, 2, 17)]
    [InlineData(new int[] { 150, 20030, 0 }, 2, 3, 20180)]
    [InlineData(new int[] { -5, 3, 0 }, 2, 3, 3)] // a negative entry counts as completed, not as loot
    public void The_menu_counts_leading_completed_levels_and_sums_the_positive_loot(int[] loot, int completed, int next, int total)
    {
        Assert.Equal(completed, MenuScene.CompletedLevels(loot));
        Assert.Equal(next, MenuScene.NextLevel(loot));
        Assert.Equal(total, MenuScene.TotalLoot(loot));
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
        var menu = GameObject.FindObjectOfType<MenuPlaceholder>()!;
        Assert.Equal("Play next level: 1", menu.PlayButtonText!.Text);
        Assert.Equal("0", menu.TotalBalanceText!.Text);

        menu.OpenNextLevel();
        IngameManager.LevelBuildString = [0, 1, 2, 3]; // a short level: the bot plays it in well under a minute
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex, 400));

        var panelSeen = false;
        var frames = 0;
        while (SceneManager.GetActiveScene().BuildIndex == GameScenes.GameSceneIndex && frames++ < 20_000)
        {
            if (IngameUI.instance is { IsDestroyed: false } hud && IngameUI.CurrentHP < hud.MaxHPIngame) IngameUI.CurrentHP = hud.MaxHPIngame;
            host.Step();
            panelSeen |= GameObject.Find("GameFinitoPanel") is { ActiveInHierarchy: true };
        }
        Assert.True(panelSeen, "the level-complete panel showed");
        Assert.Equal(GameScenes.MenuSceneName, SceneManager.GetActiveScene().Name);

        var loot = Save.Instance!.GetLevelLoot(1);
        Assert.True(loot >= LevelDone.LeaveLootFloor, $"level 1 is worth {loot}");
        Assert.True(host.RunUntil(() => !loading.IsLoading, 400));
        menu = GameObject.FindObjectOfType<MenuPlaceholder>()!;
        Assert.Equal("Play next level: 2", menu.PlayButtonText!.Text);
        Assert.Equal(loot.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.TotalBalanceText!.Text);
        Assert.Equal(loot, MenuManager.CurrentTotalLoot);
        Assert.Equal(-1, MenuManager.LevelDoneee);
        Assert.Equal(2, menu.NextLevel);
    }
}
