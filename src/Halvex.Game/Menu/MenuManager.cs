using System.Collections;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Menu.Ads;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Menu;

/// <summary>
/// Drives the menu scene: starts the load of the player's progress and, once it is in, hands the jobs
/// of the menu to its collaborators: the level select (<see cref="LevelSelectScreen"/>), the card
/// carousel (<see cref="CardCarousel"/>), the boosts (<see cref="BoostShop"/>) and the settings
/// (<see cref="MenuSettings"/>). It holds the scene values they work on and the operations the scene's
/// buttons and the ad manager call; the class-wide fields are what the game scene reads.
/// </summary>
public sealed class MenuManager : Behaviour
{
    public const int LevelsPerChapter = 50;
    public const int LevelCount = Save.LevelCount;
    public const int ChapterCount = LevelCount / LevelsPerChapter;
    public const int CardCount = Save.GcCount;
    public const string NextLevelCaption = "Play next level: ";
    /// <summary>Seconds between two tries while the cloud store is unavailable.</summary>
    public const float RetrySeconds = 3f;
    public const string TutorialDoneKey = "tutorialdone";
    public const string PaidOutKey = "paidout";

    // ---------------------------------------------------------------- class-wide state

    /// <summary>The level being played, from 1; set by <see cref="LoadLevel"/>. Starts at a playable level so a level opened without the menu is level 1.</summary>
    public static int currentLevelIndex = 1;
    /// <summary>Extra hearts bought for the next level (0 to 3).</summary>
    public static int BonusHerzen;
    /// <summary>The speed boost was bought for the next level.</summary>
    public static bool BonusSpeed;
    /// <summary>The extra-card boost was bought for the next level.</summary>
    public static bool BonusGC;
    /// <summary>The level just completed, from 1; −1 when none is pending.</summary>
    public static int LevelDoneee = -1;
    /// <summary>Luck steps bought in this menu visit.</summary>
    public static int BonusLuckInt;
    /// <summary>The tutorial level is still to be played.</summary>
    public static bool tutorial;
    /// <summary>Sum of all positive level loot.</summary>
    public static int CurrentTotalLoot;

    // ---------------------------------------------------------------- scene values and working fields

    /// <summary>Entry = level index from 0: the interstitial for that level's setup was seen in this visit.</summary>
    public bool[] LevelAdWatched = new bool[LevelCount];
    /// <summary>The level setup panel (boosts and the play button).</summary>
    public GameObject? BonusFeatureCanvas;
    private GoogleCloudService? GS;
    public AudioManager? AM;
    /// <summary>The 50 level buttons, in child order of <see cref="LevelContainer"/>.</summary>
    public List<OpenLevelExtras> LevelButtonScripts = new();
    /// <summary>The level-select screen.</summary>
    public GameObject? LevelCanvas;
    /// <summary>Parent of exactly 50 level buttons.</summary>
    public GameObject? LevelContainer;
    private bool MenuFertigGeladen;
    private bool MenuLadenStarted;
    public loading? lo;
    public Label? TotalBalanceText;
    /// <summary>Its first child holds the label "Play next level: " and a number.</summary>
    public GameObject? PlayNextLevelButton;
    public GameObject? TutorialCanvas;

    /// <summary>The chapter buttons, one per chapter (not required: the chapter shown also works without them).</summary>
    public Button?[] ChapterButtons = [];
    /// <summary>Shows which chapter is open.</summary>
    public Label? ChapterText;
    /// <summary>Title of the setup panel: the level it starts.</summary>
    public Label? LevelSetupText;

    // ---------------------------------------------------------------- card carousel, boosts and settings

    /// <summary>Model name of each card; index = card number − 1.</summary>
    public string[] GC_Modelle = [];
    /// <summary>Bought-heart indicators, one per bonus heart.</summary>
    public GameObject?[] HerzenObj = new GameObject?[3];
    /// <summary>The buy buttons of the bonus hearts; only the next one to buy is shown.</summary>
    public GameObject?[] ExtraHerzenObj = new GameObject?[3];
    public GameObject? UhrSchlossObj;
    public GameObject? ExtraUhrObj;
    public GameObject? gc2;
    public GameObject? Extragc;
    /// <summary>The carousel strip that slides sideways.</summary>
    public UiRect? SelectionContent;
    public Button? gc_left;
    public Button? gc_right;
    /// <summary>Select button of card 2.</summary>
    public Button? gczweiButton;
    /// <summary>Lock shown over card 2.</summary>
    public GameObject? Gc1Schloss;
    public Slider? SoundSlider;
    public Slider? MusicSlider;
    public Label?[] GcLevelTexte = [];
    public Label?[] GcXpTexte = [];
    public Image?[] GcXpFillImages = [];
    public Label?[] GcReloadSpeedTexte1 = [];
    public Label?[] GcReloadSpeedTexte2 = [];
    public Label?[] GcAgilityTexte1 = [];
    public Label?[] GcAgilityTexte2 = [];
    public Label? BonusLuckText;
    /// <summary>One mark per carousel slot, shown on the card chosen for play.</summary>
    public GameObject?[] SelectedMarks = [];
    /// <summary>The settings panel.</summary>
    public GameObject? SettingsCanvas;

    private static readonly WaitForSeconds StartDelay = new(0.1f);
    private static readonly WaitForSeconds RetryDelay = new(RetrySeconds);

    private readonly LevelSelectScreen _levels;
    private readonly CardCarousel _cards;
    private readonly BoostShop _boosts;
    private readonly MenuSettings _settings;

    public MenuManager()
    {
        _levels = new LevelSelectScreen(this);
        _cards = new CardCarousel(this);
        _boosts = new BoostShop(this);
        _settings = new MenuSettings(this);
    }

    /// <summary>The chapter shown, from 0.</summary>
    public int SelectedChapter => _levels.SelectedChapter;

    /// <summary>The level (index from 0) whose setup panel was opened last.</summary>
    public int SetupLevelIndex { get => _levels.SetupLevelIndex; internal set => _levels.SetupLevelIndex = value; }

    /// <summary>The menu has loaded its data and uncovered.</summary>
    public bool IsLoaded => MenuFertigGeladen;

    /// <summary>The unlock table the level buttons were laid out from (entry = level index from 0).</summary>
    public bool IsLevelUnlocked(int levelIndex) => _levels.IsLevelUnlocked(levelIndex);

    /// <summary>Carousel slot shown, from 1.</summary>
    public int SelectedSlot => _cards.SelectedSlot;

    /// <summary>Target local x of the carousel strip.</summary>
    public float CarouselGoal => _cards.CarouselGoal;

    // ---------------------------------------------------------------- start-up

    protected override void Start()
    {
        LevelAdWatched = new bool[LevelCount];
        BonusLuckInt = 0;
        _boosts.ShowBoughtBoosts();
        _levels.WatchAdverts();
        if (MenuFertigGeladen || MenuLadenStarted) return;
        MenuLadenStarted = true;
        StartCoroutine(LoadAllStuff());
    }

    protected override void Update() => _cards.Move();

    protected override void OnDestroy() => _levels.StopWatchingAdverts();

    private IEnumerator LoadAllStuff()
    {
        yield return StartDelay;
        GS = GoogleCloudService.instance;
        if (GS is { IsDestroyed: false } service)
        {
            service.Startup();
            yield break;
        }
        // A menu without the game-services component still loads: the store directly, then the data.
        Debug.LogWarning("No game-services component: loading the store directly");
        Save.Ensure().Load();
        LoadUserData();
    }

    /// <summary>Called once the store is loaded; tried again every 3 s while the cloud store is unavailable.</summary>
    public void LoadUserData()
    {
        var cloud = CloudKeyValueStore.Shared;
        if (!cloud.IsAvailable)
        {
            Debug.LogError("Unable to load data from GoogleCloud!");
            StartCoroutine(TryAgain());
            return;
        }
        LoadMenu();
        AM?.StartAudio();

        var firstLoginDone = cloud.GetBool(Save.FirstLoginDoneKey);
        tutorial = !cloud.GetBool(TutorialDoneKey);
        TutorialCanvas?.SetActive(tutorial);

        var save = Save.Ensure();
        if (firstLoginDone)
        {
            Debug.Log("Normal loading...");
            // Progress that cleared chapter 1 before card 2 came with it (or on another device) owns it too.
            LevelDone.UnlockSecondCardForClearedChapter(save);
            SelectGc();
            LoadGcLevelAndXp();
        }
        else
        {
            Debug.Log("First time loading...");
            save.ResetDataToDefault();
            SelectGc();
            LoadGcLevelAndXp();
            cloud.SetBool(Save.FirstLoginDoneKey, true);
            cloud.Synchronize();
        }
        _cards.ShowSelectedCard();

        Time.ClockScale = 1f;
        loading.IsLoading = false;
        MenuFertigGeladen = true;
    }

    private IEnumerator TryAgain()
    {
        yield return RetryDelay;
        LoadUserData();
    }

    // ---------------------------------------------------------------- level select

    /// <summary>Unlocks the level just completed, shows the balance and the next level, and lays out its chapter.</summary>
    public void LoadMenu() => _levels.LoadMenu();

    /// <summary>Lays out the 50 buttons of chapter <paramref name="index"/> (from 0) and their locks.</summary>
    public void LoadLevelsPanel(int index) => _levels.LoadLevelsPanel(index);

    public void UnlockLevelWithAd(int levelIndex) => _levels.UnlockLevelWithAd(levelIndex);

    /// <summary>The "Play next level" button: the setup panel of the level after the completed run.</summary>
    public void OpenNextLevel() => _levels.OpenNextLevel();

    /// <summary>
    /// Opens the setup panel of level index <paramref name="levelIndex"/> (from 0): at once for the first
    /// level or without adverts, else after the level's interstitial (once per menu visit).
    /// </summary>
    public void OpenBonusFeature(int levelIndex) => _levels.OpenBonusFeature(levelIndex);

    /// <summary>The ad manager: the level's interstitial was closed.</summary>
    public void OpenbonusFeatureTabSucceed() => _levels.OpenbonusFeatureTabSucceed();

    /// <summary>Refreshes the advert markers of the level buttons (after the frame, once the layout is done).</summary>
    public void ModifyAllAdButtons() => _levels.ModifyAllAdButtons();

    /// <summary>The play button: hands the level's build order, its number and the chosen card to the game scene.</summary>
    public void LoadLevel() => _levels.LoadLevel();

    /// <summary>
    /// The chosen card's model, level and experience as stored, for the game scene: the level end writes
    /// them back, so a card must come back as it was left.
    /// </summary>
    public static void HandCardToGame(Save save, string[] models) => CardCarousel.HandCardToGame(save, models);

    // ---------------------------------------------------------------- card carousel

    /// <summary>The carousel arrows: slot 1 to 2 to the right, back to the left.</summary>
    public void SelectionTurn(bool right) => _cards.SelectionTurn(right);

    private void SelectGc() => _cards.SelectGc();

    /// <summary>A card's select button: the card shown becomes the one to play with, if it is owned.</summary>
    public void ClickSelectGcForGame() => _cards.ClickSelectGcForGame();

    private void LoadGcLevelAndXp() => _cards.LoadGcLevelAndXp();

    /// <summary>Reload time at <paramref name="level"/>, three decimals and "s" ("0.650s").</summary>
    public static string ReloadText(float start, float step, int level) => CardCarousel.ReloadText(start, step, level);

    /// <summary>Agility at <paramref name="level"/>, three decimals.</summary>
    public static string AgilityText(float start, float step, int level) => CardCarousel.AgilityText(start, step, level);

    // ---------------------------------------------------------------- boosts

    /// <summary>Buys a bonus heart (rewarded advert slot 1; granted at once without adverts or in the tutorial).</summary>
    public void AddHerz() => BoostShop.Buy(AdSlots.BonusHeart, AddHerzSucceed);

    /// <summary>Buys the speed boost (rewarded advert slot 2).</summary>
    public void ActivateSpeed() => BoostShop.Buy(AdSlots.SpeedBoost, ActivateSpeedSucceed);

    /// <summary>Buys the second card (rewarded advert slot 3).</summary>
    public void AddGC() => BoostShop.Buy(AdSlots.SecondCard, AddGCSucceed);

    public void AddHerzSucceed() => _boosts.AddHerzSucceed();

    public void ActivateSpeedSucceed() => _boosts.ActivateSpeedSucceed();

    public void AddGCSucceed() => _boosts.AddGCSucceed();

    /// <summary>The boosts bought for the next level and their luck steps.</summary>
    internal BoostShop Boosts => _boosts;

    // ---------------------------------------------------------------- settings and links

    /// <summary>Opening the settings panel: the sliders show the stored volumes.</summary>
    public void LoadSettingsValues() => _settings.LoadSettingsValues();

    /// <summary>
    /// Closing the settings, with Save or with ✕ (the toggles beside the sliders store at once, so the
    /// sliders are not lost either): the volumes in whole percent (cut, not rounded), stored and applied.
    /// </summary>
    public void SaveSettingChanges() => _settings.SaveSettingChanges();

    /// <summary>Opens an address in the system browser.</summary>
    public void OpenURL(string url) => MenuSettings.OpenURL(url);

    /// <summary>Shows the backend controller's follow panel (the share and visit card) in front.</summary>
    public void FollowPanel() => EconomyPanels.OpenInFront(PlayfabGameController.Instance?.FollowPanel);

    /// <summary>Shows the backend controller's referral-code panel in front of any panel already open.</summary>
    public void OpenReferralCodePanel() => EconomyPanels.OpenInFront(PlayfabGameController.Instance?.ReferralCodePanel);
}
