namespace Halvex.Game;

/// <summary>
/// Build index 0 "MainMenu", a placeholder until the menu exists: the title and one button that plays
/// the next level through the loader. It also holds the table of build orders (levelGenerator).
/// </summary>
internal static class MenuScene
{
    public static void Build()
    {
        Save.Ensure();
        SceneCommon.Camera();
        new GameObject("LevelGenerator").AddComponent<levelGenerator>();

        var canvas = UiBuild.Canvas("MenuCanvas", 0);
        UiBuild.Label("Title", canvas.Transform, "HALVEX", new(0.5f, 0.25f), Vector2.Zero, new(500, 110), 88, color: Paint.NeonCyan);
        UiBuild.Label("Subtitle", canvas.Transform, "graphics card arcade", new(0.5f, 0.33f), Vector2.Zero, new(500, 40), 28, color: Paint.NeonMagenta);
        var level = NextLevel();
        var loader = SceneCommon.Loader(mainMenu: true, out _);
        UiBuild.Button("PlayButton", canvas.Transform, "Play level " + level, new(0.5f, 0.6f), Vector2.Zero, new(360, 96), () => GameLaunch.OpenLevel(level));
        new GameObject("MenuPlaceholder").AddComponent<MenuPlaceholder>(m => m.lo = loader);
    }

    /// <summary>The level after the one just completed, else the one played last.</summary>
    internal static int NextLevel()
    {
        var next = MenuManager.LevelDoneee > 0 ? MenuManager.LevelDoneee + 1 : MenuManager.currentLevelIndex;
        return Math.Clamp(next, 1, levelGenerator.Rows);
    }
}

/// <summary>The placeholder menu's own step: it is ready at once, so the loader may uncover.</summary>
internal sealed class MenuPlaceholder : Behaviour
{
    public loading? lo;

    protected override void Start() => loading.IsLoading = false;
}
