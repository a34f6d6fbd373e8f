/*
 * Runs the level select from stored loot to the start of a level. LoadMenu gathers the scene's
 * buttons, then LoadLevelsPanel gives them the level indexes of one chapter, derives their locks
 * from the loot table and starts a coroutine for the advert markers. Opening a level records its
 * index in tempLevelIndex; the later steps, the closed interstitial and LoadLevel, take no
 * argument and read that field, so it must be set first. LoadLevel passes its data to the game
 * scene through static fields, filled before the scene change.
 */
using System.Collections;
using System.Globalization;
using Halvex.Game.Art;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Scenes;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Menu;

/// <summary>
/// The menu's level select: lays out the level buttons of one chapter of 50 and their locks, keeps the
/// advert markers in step with the interstitial unit, opens a level's setup panel (after its
/// interstitial where one is required) and starts the level in the game scene. It works on the scene
/// values of its <see cref="MenuManager"/>.
/// </summary>
internal sealed class LevelSelectScreen
{
    private readonly MenuManager _menu;
    /// <summary>
    /// Entry = level index from 0. Starts all false and is filled only as chapters are laid out, so
    /// entries of chapters not yet shown say nothing about the stored loot.
    /// </summary>
    private readonly bool[] LevelUnlocked1Bis100 = new bool[MenuManager.LevelCount];
    /// <summary>
    /// Chapter from 0. Chapter highlighting and the marker coroutine read it, so it is set before
    /// either runs.
    /// </summary>
    private int SelectedLevelKapitelIndex;
    /// <summary>
    /// Level index from 0, kept between opening a setup panel and starting the level, because an
    /// interstitial may come in between.
    /// </summary>
    private int tempLevelIndex;

    // The advert markers are laid out once the data is loaded, often before the adverts are: a unit
    // that loads, or whose advert was shown, changes what they tell the player.
    private readonly AdSubscriptions _adEvents = new();

    public LevelSelectScreen(MenuManager menu) => _menu = menu;

    /// <summary>The chapter shown, from 0.</summary>
    public int SelectedChapter => SelectedLevelKapitelIndex;

    /// <summary>The level (index from 0) whose setup panel was opened last.</summary>
    public int SetupLevelIndex { get => tempLevelIndex; set => tempLevelIndex = value; }

    /// <summary>
    /// An index outside the table answers false instead of throwing.
    /// </summary>
    public bool IsLevelUnlocked(int levelIndex) => levelIndex >= 0 && levelIndex < MenuManager.LevelCount && LevelUnlocked1Bis100[levelIndex];

    /// <summary>
    /// Subscribes to loaded and hidden events of both advert kinds; MenuManager calls it in Start
    /// and pairs it with StopWatchingAdverts in OnDestroy.
    /// </summary>
    public void WatchAdverts()
    {
        // The add and remove lambdas capture these locals, so both act on the same advert object
        // even if HomeScreen.Ads changes in between.
        var interstitial = HomeScreen.Ads.Interstitial;
        var rewarded = HomeScreen.Ads.Rewarded;
        var levelUnit = HomeScreen.InterstitialAdUnitId;
        var boostUnit = HomeScreen.RewardedAdUnitId;
        _adEvents.Add(h => interstitial.OnAdLoadedEvent += h, h => interstitial.OnAdLoadedEvent -= h, AdSubscriptions.Own(levelUnit, _ => RefreshAdvertMarkers()));
        _adEvents.Add(h => interstitial.OnAdHiddenEvent += h, h => interstitial.OnAdHiddenEvent -= h, AdSubscriptions.Own(levelUnit, _ => RefreshAdvertMarkers()));
        _adEvents.Add(h => rewarded.OnAdLoadedEvent += h, h => rewarded.OnAdLoadedEvent -= h, AdSubscriptions.Own(boostUnit, _ => RefreshAdvertMarkers()));
        _adEvents.Add(h => rewarded.OnAdHiddenEvent += h, h => rewarded.OnAdHiddenEvent -= h, AdSubscriptions.Own(boostUnit, _ => RefreshAdvertMarkers()));
    }

    public void StopWatchingAdverts() => _adEvents.Clear();

    private void RefreshAdvertMarkers()
    {
        // Advert events can arrive before the player's data is in or after the menu is gone;
        // neither moment has buttons to lay out.
        if (!_menu.IsLoaded || _menu.IsDestroyed) return;
        // The chapter on screen, which "Play next level" may have moved the chapter index away from.
        if (_menu.LevelButtonScripts.Count > 0) LoadLevelsPanel(_menu.LevelButtonScripts[0].LevelIndex / MenuManager.LevelsPerChapter);
        MAX_Ads.instance?.ModifyAllAdButtons();
    }

    /// <summary>
    /// Needs the store loaded, since locks, balance and caption come from it. It can run again: the
    /// pending level is consumed and the button list rebuilt each time.
    /// </summary>
    public void LoadMenu()
    {
        if (MenuManager.LevelDoneee != -1)
        {
            // LevelDoneee counts from 1 while the table counts from 0, so the number of the
            // completed level is the index of the one after it: completing level 5 unlocks index
            // 5, which is level 6.
            UnlockLevelWithAd(MenuManager.LevelDoneee);
            MenuManager.LevelDoneee = -1;
        }
        // The first level opens without an advert, so it counts as watched and its marker stays
        // hidden.
        _menu.LevelAdWatched[0] = true;
        loading.IsLoading = false;
        if (SceneManager.GetActiveScene().Name != GameScenes.MenuSceneName) return;

        var loot = Save.Ensure().LocalLevelLoot;
        _menu.PlayNextLevelButton?.SetActive(true);
        MenuManager.CurrentTotalLoot = LevelSelect.TotalLoot(loot);
        if (_menu.TotalBalanceText is { } balance)
            balance.Text = (MenuManager.CurrentTotalLoot - CloudKeyValueStore.Shared.GetInt(MenuManager.PaidOutKey)).ToString(CultureInfo.InvariantCulture);

        var buttons = _menu.LevelButtonScripts;
        // Cleared first, or a second call would list each button twice. Child order matters:
        // position i in the list becomes level i of the chapter.
        buttons.Clear();
        if (_menu.LevelContainer is { } container)
        {
            foreach (var child in container.Transform.Children)
            {
                if (child.GameObject.GetComponent<OpenLevelExtras>() is not { } extras) continue;
                extras.menuManager = _menu;
                buttons.Add(extras);
            }
        }

        // With loot in the first 12 entries only, k is 12, the caption shows 13 and chapter 0 is
        // laid out.
        var k = LevelSelect.NextLevelIndex(loot);
        if (_menu.PlayNextLevelButton is { } next && next.Transform.ChildCount > 0 && next.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } label)
            label.Text = MenuManager.NextLevelCaption + (k + 1).ToString(CultureInfo.InvariantCulture);
        LoadLevelsPanel(LevelSelect.ChapterOf(k));
    }

    /// <summary>
    /// Reassigns the same buttons to another chapter: button i stands for level index chapter * 50
    /// + i, so button 2 in chapter 3 is index 152.
    /// </summary>
    public void LoadLevelsPanel(int index)
    {
        // The tables end with chapter 20: a player past the last level sees the last chapter.
        var c = Math.Clamp(index, 0, MenuManager.ChapterCount - 1);
        SelectedLevelKapitelIndex = c;
        var baseLevel = c * MenuManager.LevelsPerChapter;
        var loot = Save.Ensure().LocalLevelLoot;
        var buttons = _menu.LevelButtonScripts;
        for (var i = 0; i < MenuManager.LevelsPerChapter && i < buttons.Count; i++)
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
                // The previous level's loot decides the lock, across chapter borders too: the
                // first button of chapter 1 (g = 50) reads loot[49].
                button.SetLocked(loot[g - 1] <= 0);
            }

            // The last button of the chapter has no successor on screen, but the table entry for g
            // + 1 is still written below, so laying out chapter 0 also settles index 50.
            var nextButton = i <= MenuManager.LevelsPerChapter - 2 && i + 1 < buttons.Count ? buttons[i + 1] : null;
            if (loot[g] > 0)
            {
                nextButton?.SetLocked(false);
                if (g + 1 < MenuManager.LevelCount) LevelUnlocked1Bis100[g + 1] = true;
                button.SetLootText(loot[g].ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                nextButton?.SetLocked(true);
                // This overwrites an entry set by UnlockLevelWithAd when the level before it has
                // no loot.
                if (g <= MenuManager.LevelCount - 2) LevelUnlocked1Bis100[g + 1] = false;
                button.SetLootText("0");
            }
        }
        ShowChapters(loot);
        ModifyAllAdButtons();
    }

    public void UnlockLevelWithAd(int levelIndex)
    {
        if (levelIndex >= 0 && levelIndex < MenuManager.LevelCount) LevelUnlocked1Bis100[levelIndex] = true;
    }

    public void OpenNextLevel()
    {
        var k = LevelSelect.NextLevelIndex(Save.Ensure().LocalLevelLoot);
        SelectedLevelKapitelIndex = LevelSelect.ChapterOf(k);
        OpenBonusFeature(k);
    }

    public void OpenBonusFeature(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= MenuManager.LevelCount) return;
        var save = Save.Ensure();
        // A level cannot be opened while the one before it has no loot, whatever the button shows.
        if (levelIndex >= 1 && save.LocalLevelLoot[levelIndex - 1] == 0) return;

        Debug.Log("OpenLevelSetup: " + levelIndex.ToString(CultureInfo.InvariantCulture));
        // Stored before the advert is requested, because OpenbonusFeatureTabSucceed learns the
        // level only from this field.
        tempLevelIndex = levelIndex;
        if (_menu.LevelSetupText is { } title) title.Text = "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (levelIndex <= 0 || SuperFeatures.KeineWerbungenMehr)
        {
            ShowSetupPanel();
            return;
        }
        if (save.GetLevelLoot(levelIndex) <= 0) return;
        if (_menu.LevelAdWatched[levelIndex]) ShowSetupPanel();
        else HomeScreen.instance?.ShowInterstitial(AdSlots.LevelSetup);
        MAX_Ads.instance?.ModifyAllAdButtons();
    }

    /// <summary>
    /// Continues OpenBonusFeature after the interstitial: counts the advert in the player data,
    /// shows the panel and marks the level as watched, so reopening it in this visit asks for no
    /// second advert.
    /// </summary>
    public void OpenbonusFeatureTabSucceed()
    {
        var save = Save.Ensure();
        var pd = save.GetPlayerData();
        pd.watchedLevelAds += 1;
        save.SetPlayerData(pd);
        ShowSetupPanel();
        _menu.LevelAdWatched[tempLevelIndex] = true;
    }

    /// <summary>
    /// The coroutine runs on the menu, as this class is not a Behaviour itself.
    /// </summary>
    public void ModifyAllAdButtons() => _menu.StartCoroutine(ModifyAllAdButtonsAnync());

    private IEnumerator ModifyAllAdButtonsAnync()
    {
        yield return WaitForEndOfFrame.Instance;
        // Readiness is read after the wait, so the markers show the state at the end of the frame,
        // not at the time of the request.
        var ready = HomeScreen.Ads.IsInterstitialReady(HomeScreen.InterstitialAdUnitId);
        var buttons = _menu.LevelButtonScripts;
        var watched = _menu.LevelAdWatched;
        for (var n = 1; n <= MenuManager.LevelsPerChapter && n <= buttons.Count; n++)
        {
            var button = buttons[n - 1];
            // Takes the level number from 1: chapter 2 with n = 3 gives 103, while the button's
            // LevelIndex is 102. The watched check must follow, since it overrides the marker set
            // here.
            button.ModifyAdsButtons(SelectedLevelKapitelIndex * MenuManager.LevelsPerChapter + n, SuperFeatures.KeineWerbungenMehr, ready);
            // A level that opens without an advert (the first one, or one seen this visit) shows no advert marker.
            if (button.LevelIndex >= 0 && button.LevelIndex < MenuManager.LevelCount && watched[button.LevelIndex]) button.AdMarker?.SetActive(false);
        }
        yield return WaitForFixedUpdate.Instance;
    }

    public void LoadLevel()
    {
        if (tempLevelIndex < 0 || tempLevelIndex > MenuManager.LevelCount - 1) return;
        if (levelGenerator.AllLevelData is null) levelGenerator.LoadShippedTable();
        // Covers both a table that is still null after loading and one too short for this level;
        // nothing has been handed over yet, so the menu stays as it was.
        if (levelGenerator.AllLevelData is not { } table || tempLevelIndex >= table.Length)
        {
            Debug.LogError("LoadLevel: no build order for level " + (tempLevelIndex + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        IngameManager.LevelBuildString = table[tempLevelIndex];
        // The game scene counts levels from 1, so index 0 is passed as 1.
        MenuManager.currentLevelIndex = tempLevelIndex + 1;
        CardCarousel.HandCardToGame(Save.Ensure(), _menu.GC_Modelle);
        // Without a usable loading panel the scene is loaded directly, so the play button works
        // either way.
        if (_menu.lo is { IsDestroyed: false } loader) loader.OpenPanel(GameScenes.GameSceneIndex);
        else SceneManager.LoadScene(GameScenes.GameSceneIndex);
    }

    private void ShowSetupPanel()
    {
        _menu.BonusFeatureCanvas?.SetActive(true);
        MAX_Ads.instance?.ModifyAllAdButtons();
    }

    // A chapter opens once the level before its first has loot; the button of a locked one stays dim.
    private void ShowChapters(int[] loot)
    {
        var chapters = _menu.ChapterButtons;
        for (var c = 0; c < chapters.Length; c++)
        {
            // Empty or destroyed slots are skipped, and an empty array leaves just the chapter
            // text to update.
            if (chapters[c] is not { IsDestroyed: false } button) continue;
            // Chapter 1, for example, needs loot in entry 49, the last level of chapter 0.
            var open = LevelSelect.IsChapterOpen(loot, c);
            button.Interactable = open;
            if (button.Transform.Find("Lock") is { } lockMark) lockMark.GameObject.SetActive(!open);
            button.Color = c == SelectedLevelKapitelIndex ? Paint.NeonCyan : Paint.NeonViolet;
            // The number reads on either face: ink on the bright cyan of the chosen chapter.
            if (button.Transform.Find("Number")?.GameObject.GetComponent<Label>() is { } number) number.Color = Paint.TextOn(button.Color);
        }
        if (_menu.ChapterText is { } text)
            text.Text = "Chapter " + (SelectedLevelKapitelIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + MenuManager.ChapterCount.ToString(CultureInfo.InvariantCulture);
    }
}
