namespace Halvex.Game;

/// <summary>
/// The in-game HUD in its least form: the hearts and the shooting-boost flags the ship reads. Losing
/// the last heart stops the run and, after a moment, returns to the menu. The full HUD (heart icons,
/// boost slots, pause, revive) replaces the bodies and keeps these names.
/// </summary>
public sealed class IngameUI : Behaviour
{
    public static IngameUI? instance;

    /// <summary>The menu's bonus hearts taken over at creation.</summary>
    public int BonusHPOnStart;

    /// <summary>Most hearts the player can hold in this level.</summary>
    public int MaxHPIngame = 3;

    /// <summary>Hearts the player holds now.</summary>
    public static int CurrentHP = 3;

    public static bool ShootFaster;
    public static bool MultishotTwo;
    public static bool MultishotThree;

    /// <summary>Index (from 0) of the chosen card model among the ship's model children.</summary>
    public static int GrafikkartenAuswahlIndex;

    /// <summary>Shows the level number (set in the scene).</summary>
    public Label? LevelText;

    /// <summary>The game-over screen (set in the scene), hidden until the hearts run out.</summary>
    public GameObject? DiedCanvas;

    /// <summary>The scene loader used to leave after death (set in the scene).</summary>
    public loading? lo;

    /// <summary>Seconds the game-over screen stays before the menu opens.</summary>
    public float SecondsBeforeMenu = 3f;

    private bool _dying;

    protected override void Awake()
    {
        instance = this;
        if (LevelText is not null) LevelText.Text = "Level: " + MenuManager.currentLevelIndex;
        BonusHPOnStart = MenuManager.BonusHerzen;
        MaxHPIngame = MenuManager.BonusHerzen + 3;
        CurrentHP = MaxHPIngame;
        DiedCanvas?.SetActive(false);
    }

    /// <summary>Changes the hearts by <paramref name="HP"/>, clamped to the maximum; at 0 the run stops.</summary>
    public void AddHP(int HP)
    {
        CurrentHP += HP;
        if (CurrentHP > MaxHPIngame) CurrentHP = MaxHPIngame;
        else if (CurrentHP <= 0)
        {
            CurrentHP = 0;
            Die();
        }
    }

    private void Die()
    {
        IngameManager.GameRunning = false;
        IngameManager.LevelMovSpeed = 0;
        if (_dying) return;
        _dying = true;
        DiedCanvas?.SetActive(true);
        StartCoroutine(BackToMenuLater());
    }

    private System.Collections.IEnumerator BackToMenuLater()
    {
        yield return new WaitForSeconds(SecondsBeforeMenu);
        LevelDone.ResetBoosts();
        if (lo is { IsDestroyed: false }) lo.OpenPanel(0);
        else SceneManager.LoadScene(0);
    }

    internal static void ResetStatics()
    {
        instance = null;
        CurrentHP = 3;
        ShootFaster = false;
        MultishotTwo = false;
        MultishotThree = false;
        GrafikkartenAuswahlIndex = 0;
    }
}
