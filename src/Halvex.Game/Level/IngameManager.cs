using System.Collections;
using System.Globalization;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Runs;

namespace Halvex.Game.Level;

/// <summary>
/// Runs one level in the game scene: sets the enemy HP limit, loads the level part files, builds the
/// first two parts, keeps building parts from the build order as the world scrolls, shows progress and
/// coins, and hands over to level completion when the build order is used up.
/// </summary>
public sealed class IngameManager : Behaviour
{
    // Class-wide run state, read by most of the game scene.
    public static IngameManager? Instance;
    /// <summary>The level is running; every scrolling and moving thing does nothing while it is false.</summary>
    public static bool GameRunning;
    /// <summary>Scroll speed in world units per second.</summary>
    public static float LevelMovSpeed = 6;
    /// <summary>Enemy HP limit of the running level.</summary>
    public static int MaxHPLimit = 1;
    /// <summary>The level build order: level part indices, set by the menu before the game scene opens.</summary>
    public static int[]? LevelBuildString;
    public static int CoinsCollected;
    /// <summary>The game scene has finished setting up.</summary>
    public static bool InGameFertigGeladen;

    public createLevel? cL;
    /// <summary>Index of the next build-order entry to build.</summary>
    public int LevelLoadIndex;
    public Label? CoinValueText;
    public LevelDone? LD;
    public AudioManager? AM;
    public Slider? CurrentProgressSlider;
    /// <summary>The value the progress bar moves towards.</summary>
    public float CurrentProgress;
    public GameObject? TimerPanel;
    public GameObject? TournamentEndPanel;
    public Label? TournamentScore_Text;
    public GameObject? HealthHearts;

    public const int LevelPartFileCount = 105;
    public const int PartHeight = 32;
    public const string TournamentKey = "IsInTournamanet";

    private static readonly WaitForSeconds StartupDelay = new(0.2f);
    private int _coinsShown = -1;

    protected override void Awake()
    {
        Instance = this;
        var length = LevelBuildString?.Length ?? 0;
        if (CurrentProgressSlider is not null)
        {
            CurrentProgressSlider.MinValue = 0;
            CurrentProgressSlider.MaxValue = length - 1;
            CurrentProgressSlider.Value = 1;
        }
        MaxHPLimit = HpLimitFor(MenuManager.currentLevelIndex);
        InGameFertigGeladen = false;
        CoinsCollected = 0;
        LD = GetComponent<LevelDone>();
        cL = GetComponent<createLevel>();
        StartCoroutine(Startup());
    }

    protected override void Start()
    {
        var tournament = PlayerPrefs.GetInt(TournamentKey, 0) > 0;
        TimerPanel?.SetActive(tournament);
        HealthHearts?.SetActive(!tournament);
        TournamentEndPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (InGameFertigGeladen && CoinValueText is not null && _coinsShown != CoinsCollected)
        {
            // Only on change: a steady frame writes no new text.
            _coinsShown = CoinsCollected;
            CoinValueText.Text = CoinsCollected.ToString(CultureInfo.InvariantCulture);
        }
        if (CurrentProgressSlider is { } bar && bar.Value < CurrentProgress)
            bar.Value += Time.DeltaTime * LevelMovSpeed * 0.03125f;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        LevelRuns.SceneEnded();
    }

    /// <summary>Enemy HP limit of a level: 1 for levels 1–199, 2 for 200–399, … 6 for level 1000.</summary>
    public static int HpLimitFor(int levelNumber) => (int)(levelNumber / 200f) + 1;

    private IEnumerator Startup()
    {
        yield return StartupDelay;
        AM?.StartAudio();
        if (cL is not null)
        {
            cL.LoadLevelPartDataFromFile(true, "Level0001");
            for (var n = 2; n <= LevelPartFileCount; n++)
                cL.LoadLevelPartDataFromFile(false, "Level" + n.ToString("0000", CultureInfo.InvariantCulture));
            // Every level opens with parts 0 and 1, whatever the build order says.
            cL.BuildLevelOnScreen(0, 0);
            cL.BuildLevelOnScreen(1, PartHeight);
        }
        LevelLoadIndex += 2;
        yield return WaitForEndOfFrame.Instance;
        InGameFertigGeladen = true;
        loading.IsLoading = false;
    }

    /// <summary>Builds the next level part of the build order, or ends the level when it is used up.</summary>
    public void LoadNextLevelPart()
    {
        var order = LevelBuildString ?? Array.Empty<int>();
        if (LevelLoadIndex >= order.Length)
        {
            LD?.LevelCompleted();
            return;
        }
        CurrentProgress = LevelLoadIndex;
        cL?.BuildLevelOnScreen(order[LevelLoadIndex], PartHeight);
        LevelLoadIndex += 1;
    }

    /// <summary>The tournament time is up: shows the score and pauses the game.</summary>
    public void ActivateTournamentPanel()
    {
        TournamentEndPanel?.SetActive(true);
        if (TournamentScore_Text is not null) TournamentScore_Text.Text = CoinsCollected.ToString(CultureInfo.InvariantCulture);
        Time.ClockScale = 0;
    }

    /// <summary>Submit button of the tournament end panel: hands in the score and goes straight to the menu.</summary>
    public void OnSubmitScore()
    {
        Time.ClockScale = 1;
        PlayerPrefs.SetInt(TournamentKey, 0);
        LeaderboardManager.instance?.CheckHighScore(CoinsCollected);
        LevelRuns.Complete(CoinsCollected, CoinsCollected);
        SceneManager.LoadScene(0);
    }
}
