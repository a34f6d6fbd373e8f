using System.Collections;

namespace Halvex.Game;

/// <summary>
/// The end of a level, in its least form: it stops the run, keeps the card's progress and the best
/// loot in the store, shows "Level complete" and returns to the menu a few seconds later. The full
/// completion (panel animations, score, wallet token, advert) replaces the bodies and keeps the names.
/// </summary>
public sealed class LevelDone : Behaviour
{
    /// <summary>The completion has been started in this scene.</summary>
    public static bool leveldone;

    /// <summary>The level-complete panel (set in the scene), hidden until the level is done.</summary>
    public GameObject? GameFinitoPanel;

    /// <summary>The scene loader (set in the scene).</summary>
    public loading? lo;

    /// <summary>Seconds the panel stays before the menu opens.</summary>
    public float SecondsBeforeMenu = 4f;

    protected override void Awake()
    {
        leveldone = false;
        GameFinitoPanel?.SetActive(false);
    }

    /// <summary>Starts the completion once; later calls do nothing.</summary>
    public void LevelCompleted()
    {
        if (!leveldone) StartCoroutine(Complete());
        leveldone = true;
    }

    private IEnumerator Complete()
    {
        // A tournament run is finished by the tournament code.
        if (PlayerPrefs.GetInt("IsInTournamanet", 0) > 0) yield break;
        BonusFeatures.nomorelevelspawning = true;
        MenuManager.LevelDoneee = MenuManager.currentLevelIndex;
        IngameManager.GameRunning = false;

        if (Save.Instance is { IsDestroyed: false } save)
        {
            var gc = save.LocalPlayerData.selectedGc;
            save.SetGcLevel(gc, playerSc.GraficcardLevel);
            save.SetGcXp(gc, (int)playerSc.GraficcardXP);
            if (IngameManager.CoinsCollected > save.GetLevelLoot(MenuManager.currentLevelIndex))
                save.SetLevelLoot(MenuManager.currentLevelIndex, IngameManager.CoinsCollected);
        }

        GameFinitoPanel?.SetActive(true);
        yield return new WaitForSeconds(SecondsBeforeMenu);
        ResetLevelData();
        if (lo is { IsDestroyed: false }) lo.OpenPanel(0);
        else SceneManager.LoadScene(0);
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
}
