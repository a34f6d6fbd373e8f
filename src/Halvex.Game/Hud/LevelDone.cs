using System.Collections;
using Halvex.Game.Economy;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Game.Wallet;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Hud;

/// <summary>
/// The end of a level in the game scene: stops the run, keeps the card's progress and the level's best
/// loot in the progress store, shows the level-complete panel, adds the loot to the running score the
/// backend keeps, asks for one wallet token and an interstitial, and takes the player back to the menu
/// once the cloud save is in step. It also clears the per-level boosts when the player leaves a level.
/// </summary>
public sealed class LevelDone : Behaviour
{
    public const string TournamentKey = "IsInTournamanet";
    public const string LevelScoreKey = "LevelScore";
    public const string TutorialDoneKey = "tutorialdone";
    /// <summary>Loot the tutorial level adds on top of what was collected.</summary>
    public const int TutorialBonus = 20000;
    /// <summary>Least loot a level left through the back button is worth.</summary>
    public const int LeaveLootFloor = 150;
    /// <summary>Advert slot of the interstitial at the end of a level (no follow-up when it closes).</summary>
    public const int InterstitialSlot = 5;
    /// <summary>The level whose completion unlocks card 2: the last of chapter 1.</summary>
    public const int SecondCardLevel = 50;

    /// <summary>The level-complete panel (set in the scene).</summary>
    public GameObject? GameFinitoPanel;
    /// <summary>First animation of the panel, bool "play".</summary>
    public Animator? ani1;
    /// <summary>Second animation of the panel, bool "play".</summary>
    public Animator? ani2;
    /// <summary>The chest shown first.</summary>
    public GameObject? Chest1;
    /// <summary>The chest shown after the loot was doubled.</summary>
    public GameObject? Chest2;
    /// <summary>The advert icon on the panel.</summary>
    public GameObject? WatchAdIcon;

    /// <summary>The completion sequence has been started in this scene.</summary>
    public static bool leveldone;

    /// <summary>The scene loader.</summary>
    public loading? lo;

    /// <summary>The panel's back-to-menu buttons.</summary>
    public Button[] BackToMenuButtons = Array.Empty<Button>();

    /// <summary>
    /// The level's loot is booked: the completion stopped the run and wrote the coins collected to the
    /// store, the panel and the score. Coins still flying to the counter then no longer count.
    /// </summary>
    public static bool LootBooked => leveldone && !IngameManager.GameRunning;

    /// <summary>Attract mode only: real seconds the panel stands before the bot taps back to the menu.</summary>
    public float SecondsBeforeMenu = 4f;

    private static readonly WaitForSeconds RunOut = new(8f);
    private static readonly WaitForSeconds ChestPause = new(0.6f);
    private static readonly WaitForSeconds SyncWait = new(0.2f);

    protected override void Awake()
    {
        leveldone = false;
        GameFinitoPanel?.SetActive(false);
    }

    /// <summary>Starts the completion sequence once; later calls do nothing.</summary>
    public void LevelCompleted()
    {
        if (!leveldone) StartCoroutine(LevelDoneee());
        leveldone = true;
    }

    private IEnumerator LevelDoneee()
    {
        // A tournament run is finished by the tournament code.
        if (PlayerPrefs.GetInt(TournamentKey, 0) > 0) yield break;

        BonusFeatures.nomorelevelspawning = true;
        MenuManager.LevelDoneee = MenuManager.currentLevelIndex;

        // The level scrolls on for a while so the last enemies and coins play out.
        yield return RunOut;
        IngameManager.GameRunning = false;

        var save = Save.Ensure();
        var gc = save.GetPlayerData().selectedGc;
        save.SetGcLevel(gc, playerSc.GraficcardLevel);
        save.SetGcXp(gc, (int)playerSc.GraficcardXP);
        UnlockSecondCard(save, MenuManager.currentLevelIndex);

        var level = MenuManager.currentLevelIndex;
        if (IngameManager.CoinsCollected > save.GetLevelLoot(level))
        {
            if (MenuManager.tutorial)
            {
                IngameManager.CoinsCollected += TutorialBonus;
                var cloud = CloudKeyValueStore.Shared;
                cloud.SetBool(TutorialDoneKey, true);
                cloud.Synchronize();
                MenuManager.tutorial = false;
            }
            // The level keeps its best result, not the sum of its runs.
            save.SetLevelLoot(level, IngameManager.CoinsCollected);
        }
        else
        {
            // Nothing new to synchronise.
            GoogleCloudService.Syncrone = true;
        }

        // The rewards go out before the panel offers its back button: a quick tap must not lose them.
        // Their replies land on the kept backend objects, so leaving the scene does not cut them off.
        var score = PlayerPrefs.GetInt(LevelScoreKey, 0) + IngameManager.CoinsCollected;
        PlayerPrefs.SetInt(LevelScoreKey, score);
        PlayfabGameController.Ensure().CheckHighScore(score);
        // A run sent for proof is credited by the server once it is proven.
        if (!LevelRuns.UploadedForProof) WalletWithdraw.Ensure().AddDrava(1, "Adding 1 Drava on Level Complete", false);
        LevelRuns.Complete(score, IngameManager.CoinsCollected);

        IngameManager.LevelMovSpeed = 4;
        GameFinitoPanel?.SetActive(true);
        ani2?.SetBool("play", true);
        ani1?.SetBool("play", true);
        PlaySound(9);

        yield return ChestPause;
        PlaySound(8);

        HomeScreen.instance?.ShowInterstitial(InterstitialSlot);
    }

    /// <summary>
    /// Finishing level 50, the last of chapter 1, gives the player card 2 at level 1 (stored like every
    /// card level); a card 2 already owned is left as it is.
    /// </summary>
    public static bool UnlockSecondCard(Save save, int level)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (level != SecondCardLevel || save.GetGcLevel(2) != 0) return false;
        save.SetGcLevel(2, 1);
        save.SetGcXp(2, 0);
        Debug.Log("Card 2 unlocked");
        return true;
    }

    /// <summary>Card 2 for stored progress whose level 50 already holds loot (the lock of level 51 is open).</summary>
    public static bool UnlockSecondCardForClearedChapter(Save save)
    {
        ArgumentNullException.ThrowIfNull(save);
        return save.GetLevelLoot(SecondCardLevel) > 0 && UnlockSecondCard(save, SecondCardLevel);
    }

    /// <summary>Clears the per-level boosts; the menu's boosts last one attempt.</summary>
    public void ResetLevelData() => ResetBoosts();

    internal static void ResetBoosts()
    {
        IngameUI.ShootFaster = false;
        IngameUI.MultishotTwo = false;
        IngameUI.MultishotThree = false;
        movement.graficcardBonusFromMenu = false;
        movement.graficcardBonusActive = false;
        movement.graficcardLevelIngame = 1;
        MenuManager.BonusHerzen = 0;
        MenuManager.BonusSpeed = false;
        MenuManager.BonusGC = false;
    }

    /// <summary>
    /// The back-to-menu buttons: a level left this way is worth at least 150 loot (not in the tutorial).
    /// While the cloud save is out of step the buttons lock for a short wait and the player taps again.
    /// </summary>
    public void BackToMainMenu()
    {
        var save = Save.Ensure();
        var level = MenuManager.currentLevelIndex;
        if (save.GetLevelLoot(level) < LeaveLootFloor && !MenuManager.tutorial)
            save.SetLevelLoot(level, LeaveLootFloor);

        if (GoogleCloudService.Syncrone)
        {
            ResetLevelData();
            if (lo is { IsDestroyed: false }) lo.OpenPanel(GameScenes.MenuSceneIndex);
            else SceneManager.LoadScene(GameScenes.MenuSceneIndex);
            return;
        }

        SetButtonsInteractable(false);
        Debug.Log("Game not syncrone");
        StartCoroutine(BackToMenu());
        IngameManager.GameRunning = false;
        Time.ClockScale = 0.1f;
    }

    private IEnumerator BackToMenu()
    {
        CloudKeyValueStore.Shared.Synchronize();
        // 0.2 s of game time: 2 s of real time at the clock scale of 0.1.
        yield return SyncWait;
        GoogleCloudService.Syncrone = true;
        SetButtonsInteractable(true);
    }

    /// <summary>For the scene: the chest opens and the advert icon goes; no loot amount changes.</summary>
    public void LootDoubledDone()
    {
        Chest1?.SetActive(false);
        Chest2?.SetActive(true);
        WatchAdIcon?.SetActive(false);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        foreach (var button in BackToMenuButtons)
            if (button is { IsDestroyed: false }) button.Interactable = interactable;
    }

    private static void PlaySound(int index) => AudioManager.instanceIngame?.PlayAudio(index);
}
