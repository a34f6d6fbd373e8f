using System.Collections;
using System.Globalization;

namespace Halvex.Game;

/// <summary>
/// Build index 0 "MainMenu", a placeholder until the menu exists: the title, the loot balance and one
/// button that plays the next unlocked level through the loader, over falling tokens. It also holds the
/// table of build orders (levelGenerator), the run-long ad manager and cloud service, the menu music,
/// the message popups and, on the run's first menu, the start-up bar that ends in the app-open advert.
/// </summary>
internal static class MenuScene
{
    /// <summary>The start-up bar shows on the first menu of a run only.</summary>
    internal static bool StartupShown;

    /// <summary>Over the loading screen (100): the start-up bar covers the menu while it loads.</summary>
    public const int StartupCanvasOrder = 110;

    public static void Build()
    {
        Save.Ensure();
        SceneCommon.Camera();
        new GameObject("LevelGenerator").AddComponent<levelGenerator>();
        var audio = new GameObject("Audio") { Tag = "audiosource" }.AddComponent<AudioManager>(a => a.Ingame = false);
        // Each kept a single instance by its own start rule; a copy from a later visit steps aside.
        new GameObject("HomeScreen").AddComponent<HomeScreen>();
        new GameObject("GoogleCloudService").AddComponent<GoogleCloudService>();
        MenuTokenSpawner.Build();

        var canvas = UiBuild.Canvas("MenuCanvas", 0).Transform;
        EconomyMenu.Build(UiBuild.Box("EconomyHeader", canvas, new(0.5f, 0f), Vector2.Zero, new(540, 140)).Transform);
        UiBuild.Label("Title", canvas, "HALVEX", new(0.5f, 0.2f), Vector2.Zero, new(500, 110), 88, color: Paint.NeonCyan);
        UiBuild.Label("Subtitle", canvas, "graphics card arcade", new(0.5f, 0.28f), Vector2.Zero, new(500, 40), 28, color: Paint.NeonMagenta);

        var balance = UiBuild.Image("BalancePanel", canvas, HudArt.Panel, Color.White, new(0.5f, 0.42f), Vector2.Zero, new(360, 110));
        UiBuild.Label("Caption", balance.Transform, "LOOT BALANCE", new(0.5f, 0.28f), Vector2.Zero, new(320, 30), 22, color: HudArt.Text.WithAlpha(0.75f));
        UiBuild.Image("Coin", balance.Transform, HudArt.Coin, Color.White, new(0.5f, 0.66f), new(-100, 0), new(42, 42));
        var balanceText = UiBuild.Label("TotalBalanceText", balance.Transform, "0", new(0.5f, 0.66f), new(20, 0), new(220, 50), 42, color: Paint.NeonYellow);
        var unlocked = UiBuild.Label("UnlockedText", canvas, "", new(0.5f, 0.52f), Vector2.Zero, new(500, 36), 26, color: Paint.NeonLime);

        var loader = SceneCommon.Loader(mainMenu: true, out _);
        var menu = new GameObject("MenuPlaceholder").AddComponent<MenuPlaceholder>(m =>
        {
            m.lo = loader;
            m.AM = audio;
            m.TotalBalanceText = balanceText;
            m.UnlockedText = unlocked;
        });
        var play = UiBuild.Button("PlayNextLevelButton", canvas, "Play next level: 1", new(0.5f, 0.64f), Vector2.Zero, new(400, 96), menu.OpenNextLevel);
        menu.PlayButtonText = play.GameObject.GetComponentInChildren<Label>();
        PopupBuilder.Build();

        if (!StartupShown)
        {
            StartupShown = true;
            StartupBar();
        }
    }

    /// <summary>Completed count as the level select counts it: leading levels with loot (not 0).</summary>
    internal static int CompletedLevels(int[] loot)
    {
        var k = 0;
        while (k < loot.Length && loot[k] != 0) k++;
        return k;
    }

    /// <summary>The next unlocked level, from 1: the one after the completed run of levels.</summary>
    internal static int NextLevel(int[] loot) => Math.Clamp(CompletedLevels(loot) + 1, GameLaunch.FirstLevel, GameLaunch.LastLevel);

    /// <summary>Sum of the positive level loot.</summary>
    internal static int TotalLoot(int[] loot)
    {
        var sum = 0L;
        foreach (var l in loot) if (l > 0) sum += l;
        return (int)Math.Min(sum, int.MaxValue);
    }

    private static void StartupBar()
    {
        var canvas = UiBuild.Canvas("StartupCanvas", StartupCanvasOrder).Transform;
        var panel = UiBuild.Image("StartupPanel", canvas, null, Paint.Ink, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        UiBuild.Label("Title", panel.Transform, "HALVEX", new(0.5f, 0.42f), Vector2.Zero, new(480, 90), 80, color: Paint.NeonCyan);
        var barGo = UiBuild.Box("FillSlider", panel.Transform, new(0.5f, 0.55f), Vector2.Zero, new(360, 18));
        var slider = barGo.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.RaycastTarget = false;
            s.FillColor = Paint.NeonMagenta;
            s.BackgroundColor = Paint.Night;
            s.HandleColor = Color.Clear;
        });
        panel.GameObject.AddComponent<ImageFillController>(c => c.fillSlider = slider);
    }
}

/// <summary>
/// The placeholder menu's own start-up, the steps the level select will take over: the cloud service
/// loads the store, then the menu unlocks the level just completed, shows the loot balance and the
/// next level, starts the music and lets the loader uncover.
/// </summary>
internal sealed class MenuPlaceholder : Behaviour
{
    public loading? lo;
    public AudioManager? AM;
    public Label? TotalBalanceText;
    public Label? UnlockedText;
    public Label? PlayButtonText;

    /// <summary>The level the play button opens.</summary>
    public int NextLevel { get; private set; } = GameLaunch.FirstLevel;

    private static readonly WaitForSeconds MenuDelay = new(0.1f);
    private static readonly WaitForSeconds StoreDelay = new(0.25f);

    protected override void Start() => StartCoroutine(LoadAllStuff());

    private IEnumerator LoadAllStuff()
    {
        yield return MenuDelay;
        GoogleCloudService.instance?.Startup();
        yield return StoreDelay; // the service loads the store 0.2 s after its start-up
        LoadMenu();
        AM?.StartAudio();
        Time.ClockScale = 1f;
        loading.IsLoading = false;
    }

    internal void LoadMenu()
    {
        if (MenuManager.LevelDoneee != -1)
        {
            if (UnlockedText is not null)
                UnlockedText.Text = "Level " + MenuManager.LevelDoneee.ToString(CultureInfo.InvariantCulture) + " complete - next level unlocked!";
            MenuManager.LevelDoneee = -1;
        }
        var loot = Save.Ensure().LocalLevelLoot;
        MenuManager.CurrentTotalLoot = MenuScene.TotalLoot(loot);
        if (TotalBalanceText is not null) TotalBalanceText.Text = MenuManager.CurrentTotalLoot.ToString(CultureInfo.InvariantCulture);
        NextLevel = MenuScene.NextLevel(loot);
        if (PlayButtonText is not null) PlayButtonText.Text = "Play next level: " + NextLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The play button: the next unlocked level, behind the loader.</summary>
    public void OpenNextLevel() => GameLaunch.OpenLevel(NextLevel);
}
