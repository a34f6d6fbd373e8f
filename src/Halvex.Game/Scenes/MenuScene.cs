using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Scenes.Completion;
using Halvex.Game.Scenes.Menu;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Scenes;

/// <summary>
/// Build index 0 "MainMenu": the level select in chapters of 50, the level setup panel with its
/// boosts, the card carousel, the settings with the game-services sign-in, the terms and the tutorial,
/// over falling tokens. The header keeps the loot balance and an empty <c>EconomyHeader</c> row for
/// the backend balance and its buttons; <c>EconomyPanels</c> is the layer the economy panels (the lucky
/// wheel among them) open on. The scene also holds the table of build orders, the run-long ad manager,
/// backend controller and cloud service, the menu music, the message popups and, on the run's first
/// menu, the start-up bar that ends in the app-open advert.
/// </summary>
internal static class MenuScene
{
    /// <summary>The start-up bar shows on the first menu of a run only.</summary>
    internal static bool StartupShown;

    /// <summary>Over the loading screen (100): the start-up bar covers the menu while it loads.</summary>
    public const int StartupCanvasOrder = 110;
    /// <summary>The economy panels and the lucky wheel: over the menu's own panels, under the terms.</summary>
    public const int EconomyPanelsOrder = 30;

    /// <summary>The scene's no-adverts switch (<see cref="SuperFeatures.KeineWerbungenMehrLocal"/>): off in the shipped game.</summary>
    internal static bool NoAdverts;

    /// <summary>Model name of each card, index = card number − 1.</summary>
    public static readonly string[] CardModels =
    [
        "HX Spark 100", "HX Twin 200", "HX Pulse 300", "HX Nova 400", "HX Flux 500", "HX Volt 600",
        "HX Prism 700", "HX Quasar 800", "HX Titan 900", "HX Zenith 1000", "HX Apex 1100", "HX Omega 1200",
    ];

    public static void Build()
    {
        Save.Ensure(markFirstRunDone: false);
        SceneCommon.Camera();
        new GameObject("LevelGenerator").AddComponent<levelGenerator>();
        var audio = new GameObject("Audio") { Tag = "audiosource" }.AddComponent<AudioManager>(a => a.Ingame = false);
        // Each kept a single instance by its own start rule; a copy from a later visit steps aside.
        new GameObject("HomeScreen").AddComponent<HomeScreen>();
        // The first menu builds the economy (kept across scenes); a later one gets the live controller.
        var backend = EconomyMenu.EnsureController();
        MenuTokenSpawner.Build();

        MenuManager? menu = null;
        MenuManager? Menu() => menu;

        var canvas = UiBuild.Canvas("MenuCanvas", 0).Transform;
        var balance = Header(canvas);
        var levels = LevelSelectBuilder.Build(canvas, Menu);
        var quit = new GameObject("QuitGame").AddComponent<QuitGame>();
        BottomBar(canvas, quit, out var cardsButton, out var settingsButton);
        quit.QuitPanel = MenuOverlaysBuilder.QuitPanel(quit);

        var setup = SetupPanelBuilder.Build(Menu);
        var cards = CardCarouselBuilder.Build(Menu, CardModels);
        var settings = SettingsBuilder.Build(Menu, MenuLinks.Current);
        var tutorial = MenuOverlaysBuilder.Tutorial();
        var terms = MenuOverlaysBuilder.Terms();
        MenuModals.Queue(terms.GameObject, tutorial, quit.QuitPanel, backend);

        var economyPanels = UiBuild.Canvas("EconomyPanels", EconomyPanelsOrder).Transform;
        backend.LuckyWheelPanel = LuckyWheelBuilder.Template;
        backend.PanelsRoot = economyPanels;

        var loader = SceneCommon.Loader(mainMenu: true, out _);

        var controller = new GameObject("MenuManager") { Tag = "GameController" };
        CombatTemplates.AddCardTables(controller);
        controller.AddComponent<SuperFeatures>(s => s.KeineWerbungenMehrLocal = NoAdverts);
        menu = controller.AddComponent<MenuManager>(m =>
        {
            m.lo = loader;
            m.AM = audio;
            m.TotalBalanceText = balance;
            m.LevelCanvas = levels.LevelCanvas;
            m.LevelContainer = levels.LevelContainer;
            m.PlayNextLevelButton = levels.PlayNextLevelButton;
            m.ChapterButtons = levels.ChapterButtons;
            m.ChapterText = levels.ChapterText;
            m.TutorialCanvas = tutorial;

            m.BonusFeatureCanvas = setup.Canvas;
            m.LevelSetupText = setup.LevelText;
            m.BonusLuckText = setup.LuckText;
            m.HerzenObj = setup.Hearts;
            m.ExtraHerzenObj = setup.BuyHearts;
            m.UhrSchlossObj = setup.SpeedLock;
            m.ExtraUhrObj = setup.BuySpeed;
            m.gc2 = setup.SecondCard;
            m.Extragc = setup.BuySecondCard;

            m.GC_Modelle = CardModels;
            m.SelectionContent = cards.Strip;
            m.gc_left = cards.Left;
            m.gc_right = cards.Right;
            m.gczweiButton = cards.SecondSelect;
            m.Gc1Schloss = cards.SecondLock;
            m.GcLevelTexte = cards.Levels;
            m.GcXpTexte = cards.Xp;
            m.GcXpFillImages = cards.XpBars;
            m.GcReloadSpeedTexte1 = cards.Reload1;
            m.GcReloadSpeedTexte2 = cards.Reload2;
            m.GcAgilityTexte1 = cards.Agility1;
            m.GcAgilityTexte2 = cards.Agility2;
            m.SelectedMarks = cards.SelectedMarks;

            m.SoundSlider = settings.Sound;
            m.MusicSlider = settings.Music;
            m.SettingsCanvas = settings.Canvas;
        });
        controller.AddComponent<MAX_Ads>(a =>
        {
            a.Ingame = false;
            a.WatchAdButtonss = setup.AdIcons;
            a.WatchAdOverlays = setup.AdCovers;
        });
        cardsButton.AddListener(() => cards.Canvas.SetActive(true));
        settingsButton.AddListener(() => menu.LoadSettingsValues());
        PopupBuilder.Build();

        if (!StartupShown)
        {
            StartupShown = true;
            StartupBar();
        }
    }

    /// <summary>The header: the title, the loot balance, and the empty economy row below them.</summary>
    private static Label Header(Transform canvas)
    {
        UiBuild.Image("HeaderBar", canvas, null, Paint.Ink.WithAlpha(0.85f), new(0.5f, 0f), new(0, 0), new(540, 118));
        UiBuild.Label("Title", canvas, "HALVEX", new(0f, 0f), new(20, 22), new(200, 56), 44, TextAlign.MiddleLeft, Paint.NeonCyan);
        var balance = MenuUi.Card("BalancePanel", canvas, new(1f, 0f), new(-16, 22), new(210, 56), Paint.NeonYellow, raycast: false);
        UiBuild.Image("Coin", balance.Transform, HudArt.Coin, Color.White, new(0f, 0.5f), new(30, 0), new(32, 32));
        var text = UiBuild.Label("TotalBalanceText", balance.Transform, "0", new(0.5f, 0.5f), new(18, -1), new(150, 40), 30, color: Paint.NeonYellow);
        // The backend balance, the four economy buttons and the offline mark.
        HeaderBuild.Build(UiBuild.Box("EconomyHeader", canvas, new(0.5f, 0f), new(0, 84), new(520, 44)).Transform);
        return text;
    }

    private static void BottomBar(Transform canvas, QuitGame quit, out Button cards, out Button settings)
    {
        cards = MenuUi.Button("OpenGcSelectionCanvas", canvas, "Cards", new(0.5f, 1f), new(-196, -16), new(124, 52), () => { }, Paint.NeonCyan, 24);
        MenuUi.Button("OpenLuckyWheelPanel", canvas, "Lucky wheel", new(0.5f, 1f), new(-50, -16), new(156, 52),
            () => PlayfabGameController.instance?.OpenLuckyWheelPanel(), Paint.NeonYellow, 24);
        settings = MenuUi.Button("LoadSettingsValues", canvas, "Settings", new(0.5f, 1f), new(96, -16), new(124, 52), () => { }, Paint.NeonLime, 24);
        MenuUi.Button("Quit", canvas, "Quit", new(0.5f, 1f), new(212, -16), new(96, 52), quit.Quit, Paint.NeonRed, 24);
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
