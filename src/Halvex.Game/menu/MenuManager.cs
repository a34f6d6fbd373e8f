using System.Collections;
using System.Globalization;
using Halvex.Platform.CloudSave;

namespace Halvex.Game;

/// <summary>
/// Drives the menu scene: starts the load of the player's progress, shows the loot balance, lays out
/// the level buttons of one chapter of 50, decides which levels are locked, opens a level's setup
/// panel (after an interstitial where one is required) and starts the level in the game scene. The
/// card carousel, the boosts and the settings are the other half of this class
/// (MenuManager.Cards.cs). The class-wide fields are what the game scene reads.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    public const int LevelsPerChapter = 50;
    public const int LevelCount = Save.LevelCount;
    public const int ChapterCount = LevelCount / LevelsPerChapter;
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

    private bool[] LevelUnlocked1Bis100 = new bool[LevelCount];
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
    private int SelectedLevelKapitelIndex;
    /// <summary>Its first child holds the label "Play next level: " and a number.</summary>
    public GameObject? PlayNextLevelButton;
    public GameObject? TutorialCanvas;
    private int tempLevelIndex;

    /// <summary>The chapter buttons, one per chapter (not required: the chapter shown also works without them).</summary>
    public Button?[] ChapterButtons = [];
    /// <summary>Shows which chapter is open.</summary>
    public Label? ChapterText;
    /// <summary>Title of the setup panel: the level it starts.</summary>
    public Label? LevelSetupText;

    private static readonly WaitForSeconds StartDelay = new(0.1f);
    private static readonly WaitForSeconds RetryDelay = new(RetrySeconds);

    /// <summary>The chapter shown, from 0.</summary>
    public int SelectedChapter => SelectedLevelKapitelIndex;

    /// <summary>The level (index from 0) whose setup panel was opened last.</summary>
    public int SetupLevelIndex { get => tempLevelIndex; internal set => tempLevelIndex = value; }

    /// <summary>The menu has loaded its data and uncovered.</summary>
    public bool IsLoaded => MenuFertigGeladen;

    /// <summary>The unlock table the level buttons were laid out from (entry = level index from 0).</summary>
    public bool IsLevelUnlocked(int levelIndex) => levelIndex >= 0 && levelIndex < LevelCount && LevelUnlocked1Bis100[levelIndex];

    // ---------------------------------------------------------------- start-up

    protected override void Start()
    {
        LevelAdWatched = new bool[LevelCount];
        BonusLuckInt = 0;
        ShowBoughtBoosts();
        WatchAdverts();
        if (MenuFertigGeladen || MenuLadenStarted) return;
        MenuLadenStarted = true;
        StartCoroutine(LoadAllStuff());
    }

    protected override void Update() => MoveCarousel();

    protected override void OnDestroy() => _adEvents.Clear();

    // The advert markers are laid out once the data is loaded, often before the adverts are: a unit
    // that loads, or whose advert was shown, changes what they tell the player.
    private readonly AdSubscriptions _adEvents = new();

    private void WatchAdverts()
    {
        var interstitial = HomeScreen.Ads.Interstitial;
        var rewarded = HomeScreen.Ads.Rewarded;
        var levelUnit = HomeScreen.InterstitialAdUnitId;
        var boostUnit = HomeScreen.RewardedAdUnitId;
        _adEvents.Add(h => interstitial.OnAdLoadedEvent += h, h => interstitial.OnAdLoadedEvent -= h, AdSubscriptions.Own(levelUnit, _ => RefreshAdvertMarkers()));
        _adEvents.Add(h => interstitial.OnAdHiddenEvent += h, h => interstitial.OnAdHiddenEvent -= h, AdSubscriptions.Own(levelUnit, _ => RefreshAdvertMarkers()));
        _adEvents.Add(h => rewarded.OnAdLoadedEvent += h, h => rewarded.OnAdLoadedEvent -= h, AdSubscriptions.Own(boostUnit, _ => RefreshAdvertMarkers()));
        _adEvents.Add(h => rewarded.OnAdHiddenEvent += h, h => rewarded.OnAdHiddenEvent -= h, AdSubscriptions.Own(boostUnit, _ => RefreshAdvertMarkers()));
    }

    private void RefreshAdvertMarkers()
    {
        if (!MenuFertigGeladen || IsDestroyed) return;
        // The chapter on screen, which "Play next level" may have moved the chapter index away from.
        if (LevelButtonScripts.Count > 0) LoadLevelsPanel(LevelButtonScripts[0].LevelIndex / LevelsPerChapter);
        MAX_Ads.instance?.ModifyAllAdButtons();
    }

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
        ShowSelectedCard();

        Time.ClockScale = 1f;
        loading.IsLoading = false;
        MenuFertigGeladen = true;
    }

    private IEnumerator TryAgain()
    {
        yield return RetryDelay;
        LoadUserData();
    }

    /// <summary>Unlocks the level just completed, shows the balance and the next level, and lays out its chapter.</summary>
    public void LoadMenu()
    {
        if (LevelDoneee != -1)
        {
            UnlockLevelWithAd(LevelDoneee);
            LevelDoneee = -1;
        }
        LevelAdWatched[0] = true;
        loading.IsLoading = false;
        if (SceneManager.GetActiveScene().Name != GameScenes.MenuSceneName) return;

        var loot = Save.Ensure().LocalLevelLoot;
        PlayNextLevelButton?.SetActive(true);
        CurrentTotalLoot = LevelSelect.TotalLoot(loot);
        if (TotalBalanceText is not null)
            TotalBalanceText.Text = (CurrentTotalLoot - CloudKeyValueStore.Shared.GetInt(PaidOutKey)).ToString(CultureInfo.InvariantCulture);

        LevelButtonScripts.Clear();
        if (LevelContainer is { } container)
        {
            foreach (var child in container.Transform.Children)
            {
                if (child.GameObject.GetComponent<OpenLevelExtras>() is not { } extras) continue;
                extras.menuManager = this;
                LevelButtonScripts.Add(extras);
            }
        }

        var k = LevelSelect.NextLevelIndex(loot);
        if (PlayNextLevelButton is { } next && next.Transform.ChildCount > 0 && next.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } label)
            label.Text = NextLevelCaption + (k + 1).ToString(CultureInfo.InvariantCulture);
        LoadLevelsPanel(LevelSelect.ChapterOf(k));
    }

    // ---------------------------------------------------------------- level select

    /// <summary>Lays out the 50 buttons of chapter <paramref name="index"/> (from 0) and their locks.</summary>
    public void LoadLevelsPanel(int index)
    {
        // The tables end with chapter 20: a player past the last level sees the last chapter.
        var c = Math.Clamp(index, 0, ChapterCount - 1);
        SelectedLevelKapitelIndex = c;
        var baseLevel = c * LevelsPerChapter;
        var loot = Save.Ensure().LocalLevelLoot;
        var buttons = LevelButtonScripts;
        for (var i = 0; i < LevelsPerChapter && i < buttons.Count; i++)
        {
            var g = baseLevel + i;
            var button = buttons[i];
            button.LevelIndex = g;
            button.LevelImMenu = i;

            if (g == 0)
            {
                LevelUnlocked1Bis100[0] = true;
                button.SetLocked(false);
            }
            else
            {
                button.SetLocked(loot[g - 1] <= 0);
            }

            var nextButton = i <= LevelsPerChapter - 2 && i + 1 < buttons.Count ? buttons[i + 1] : null;
            if (loot[g] > 0)
            {
                nextButton?.SetLocked(false);
                if (g + 1 < LevelCount) LevelUnlocked1Bis100[g + 1] = true;
                button.SetLootText(loot[g].ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                nextButton?.SetLocked(true);
                if (g <= LevelCount - 2) LevelUnlocked1Bis100[g + 1] = false;
                button.SetLootText("0");
            }
        }
        ShowChapters(loot);
        ModifyAllAdButtons();
    }

    public void UnlockLevelWithAd(int levelIndex)
    {
        if (levelIndex >= 0 && levelIndex < LevelCount) LevelUnlocked1Bis100[levelIndex] = true;
    }

    /// <summary>The "Play next level" button: the setup panel of the level after the completed run.</summary>
    public void OpenNextLevel()
    {
        var k = LevelSelect.NextLevelIndex(Save.Ensure().LocalLevelLoot);
        SelectedLevelKapitelIndex = LevelSelect.ChapterOf(k);
        OpenBonusFeature(k);
    }

    /// <summary>
    /// Opens the setup panel of level index <paramref name="levelIndex"/> (from 0): at once for the first
    /// level or without adverts, else after the level's interstitial (once per menu visit).
    /// </summary>
    public void OpenBonusFeature(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= LevelCount) return;
        var save = Save.Ensure();
        if (levelIndex >= 1 && save.LocalLevelLoot[levelIndex - 1] == 0) return;

        Debug.Log("OpenLevelSetup: " + levelIndex.ToString(CultureInfo.InvariantCulture));
        tempLevelIndex = levelIndex;
        if (LevelSetupText is not null) LevelSetupText.Text = "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (levelIndex <= 0 || SuperFeatures.KeineWerbungenMehr)
        {
            ShowSetupPanel();
            return;
        }
        if (save.GetLevelLoot(levelIndex) <= 0) return;
        if (LevelAdWatched[levelIndex]) ShowSetupPanel();
        else HomeScreen.instance?.ShowInterstitial(AdSlots.LevelSetup);
        MAX_Ads.instance?.ModifyAllAdButtons();
    }

    /// <summary>The ad manager: the level's interstitial was closed.</summary>
    public void OpenbonusFeatureTabSucceed()
    {
        var save = Save.Ensure();
        var pd = save.GetPlayerData();
        pd.watchedLevelAds += 1;
        save.SetPlayerData(pd);
        ShowSetupPanel();
        LevelAdWatched[tempLevelIndex] = true;
    }

    /// <summary>Refreshes the advert markers of the level buttons (after the frame, once the layout is done).</summary>
    public void ModifyAllAdButtons() => StartCoroutine(ModifyAllAdButtonsAnync());

    private IEnumerator ModifyAllAdButtonsAnync()
    {
        yield return WaitForEndOfFrame.Instance;
        var ready = HomeScreen.Ads.IsInterstitialReady(HomeScreen.InterstitialAdUnitId);
        for (var n = 1; n <= LevelsPerChapter && n <= LevelButtonScripts.Count; n++)
        {
            var button = LevelButtonScripts[n - 1];
            button.ModifyAdsButtons(SelectedLevelKapitelIndex * LevelsPerChapter + n, SuperFeatures.KeineWerbungenMehr, ready);
            // A level that opens without an advert (the first one, or one seen this visit) shows no advert marker.
            if (button.LevelIndex >= 0 && button.LevelIndex < LevelCount && LevelAdWatched[button.LevelIndex]) button.AdMarker?.SetActive(false);
        }
        yield return WaitForFixedUpdate.Instance;
    }

    /// <summary>The play button: hands the level's build order, its number and the chosen card to the game scene.</summary>
    public void LoadLevel()
    {
        if (tempLevelIndex < 0 || tempLevelIndex > LevelCount - 1) return;
        if (levelGenerator.AllLevelData is null) levelGenerator.LoadShippedTable();
        if (levelGenerator.AllLevelData is not { } table || tempLevelIndex >= table.Length)
        {
            Debug.LogError("LoadLevel: no build order for level " + (tempLevelIndex + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        IngameManager.LevelBuildString = table[tempLevelIndex];
        currentLevelIndex = tempLevelIndex + 1;
        HandCardToGame(Save.Ensure(), GC_Modelle);
        if (lo is { IsDestroyed: false } loader) loader.OpenPanel(GameScenes.GameSceneIndex);
        else SceneManager.LoadScene(GameScenes.GameSceneIndex);
    }

    /// <summary>
    /// The chosen card's model, level and experience as stored, for the game scene: the level end writes
    /// them back, so a card must come back as it was left.
    /// </summary>
    public static void HandCardToGame(Save save, string[] models)
    {
        var gc = save.GetPlayerData().selectedGc;
        if (gc == 0) gc = 1;
        playerSc.GraficcardModell = gc >= 1 && gc <= models.Length ? models[gc - 1] : "";
        playerSc.GraficcardLevel = save.GetGcLevel(gc);
        playerSc.GraficcardXP = save.GetGcXp(gc);
    }

    private void ShowSetupPanel()
    {
        BonusFeatureCanvas?.SetActive(true);
        MAX_Ads.instance?.ModifyAllAdButtons();
    }

    // A chapter opens once the level before its first has loot; the button of a locked one stays dim.
    private void ShowChapters(int[] loot)
    {
        for (var c = 0; c < ChapterButtons.Length; c++)
        {
            if (ChapterButtons[c] is not { IsDestroyed: false } button) continue;
            var open = LevelSelect.IsChapterOpen(loot, c);
            button.Interactable = open;
            if (button.Transform.Find("Lock") is { } lockMark) lockMark.GameObject.SetActive(!open);
            button.Color = c == SelectedLevelKapitelIndex ? Paint.NeonCyan : Paint.NeonViolet;
            // The number reads on either face: ink on the bright cyan of the chosen chapter.
            if (button.Transform.Find("Number")?.GameObject.GetComponent<Label>() is { } number) number.Color = Paint.TextOn(button.Color);
        }
        if (ChapterText is not null)
            ChapterText.Text = "Chapter " + (SelectedLevelKapitelIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + ChapterCount.ToString(CultureInfo.InvariantCulture);
    }
}
