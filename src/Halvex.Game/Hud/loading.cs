using System.Collections;
using Halvex.Game.Level;
using Halvex.Game.Menu;

namespace Halvex.Game.Hud;

/// <summary>
/// The scene loader: covers the screen while a scene loads, fills a bar until the scene reports it is
/// ready, uncovers, and in the game scene counts "3", "2", "1", "GO!" before the level runs. It also
/// sets the frame-rate target. It must not sit under <see cref="LoadingCanvas"/>: hiding that canvas
/// would end the countdown with it.
/// </summary>
public sealed class loading : Behaviour
{
    /// <summary>True for the menu scene's loader.</summary>
    public bool MainMenu;

    /// <summary>A scene is loading and has not yet reported that it is ready.</summary>
    public static bool IsLoading = true;

    /// <summary>The loading screen; its first child's first child is the panel content.</summary>
    public GameObject? LoadingCanvas;
    public Image? LoadingFillImage;
    public GameObject? CountdownPanel;
    /// <summary>Countdown animation, bool "play".</summary>
    public Animator? ani1;
    public Label? CountdownText;
    /// <summary>Cover animation, bool "offen": true closes the panel over the screen, false opens it away.</summary>
    public Animator? PanelAni;
    public GameObject? TutorialCanvas;
    public bool closeCalled;

    /// <summary>Fill added per frame (per frame, not per second).</summary>
    public const float FillPerFrame = 0.02f;
    public const int FrameRateTarget = 40;
    /// <summary>The scroll speed the countdown sets the level running at.</summary>
    public const float StartSpeed = 4f;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds FirstCount = new(1.2f);

    protected override void Awake()
    {
        closeCalled = false;
        Time.TargetFrameRate = FrameRateTarget;
        LoadingCanvas?.SetActive(true);
        PanelContent?.SetActive(true);
        SetFill(0);
        if (!MainMenu) Time.ClockScale = 0.1f;
        IsLoading = true;
    }

    protected override void Update()
    {
        if (LoadingFillImage is not null)
        {
            // Snap the last step: fifty float additions of 0.02 fall just short of 1.
            var next = LoadingFillImage.FillAmount + FillPerFrame;
            SetFill(next > 0.9999f ? 1f : next);
        }
        if (!IsLoading && Fill >= 1f && !closeCalled)
        {
            Time.ClockScale = 1f;
            PanelContent?.SetActive(false);
            StartCoroutine(ClosePanel());
            closeCalled = true;
        }
    }

    /// <summary>Covers the screen and loads the scene with build index <paramref name="SceneIndex"/>.</summary>
    public void OpenPanel(int SceneIndex) => StartCoroutine(LoadSceneDelayed(SceneIndex));

    /// <summary>Hides the loading screen and runs the countdown (also wired to the tutorial screen's start control).</summary>
    public void StartCountdown()
    {
        LoadingCanvas?.SetActive(false);
        CountdownPanel?.SetActive(true);
        PanelContent?.SetActive(true);
        StartCoroutine(Countdown());
    }

    private IEnumerator ClosePanel()
    {
        PanelAni?.SetBool("offen", false);
        yield return HalfSecond;
        if (!MainMenu)
        {
            if (IngameManager.InGameFertigGeladen && !MenuManager.tutorial) StartCountdown();
            else if (IngameManager.InGameFertigGeladen && MenuManager.tutorial) TutorialCanvas?.SetActive(true);
        }
        else if (LoadingCanvas is { IsDestroyed: false })
        {
            LoadingCanvas.SetActive(false);
            PanelContent?.SetActive(true);
        }
    }

    private IEnumerator Countdown()
    {
        yield return WaitForEndOfFrame.Instance;
        SetText("3");
        ani1?.SetBool("play", true);
        PlaySound(2);
        yield return FirstCount;
        SetText("2");
        PlaySound(2);
        yield return OneSecond;
        SetText("1");
        PlaySound(2);
        yield return OneSecond;
        PlaySound(3);
        SetText("GO!");
        yield return OneSecond;
        CountdownPanel?.SetActive(false);
        IngameManager.LevelMovSpeed = IngameUI.RunSpeed(StartSpeed);
        IngameManager.GameRunning = true;
        Time.ClockScale = 1f;
        Debug.Log(PlayStartedLine);
    }

    /// <summary>Logged when the countdown ends and play begins (tools that watch a run wait for it).</summary>
    public const string PlayStartedLine = "Level running";

    private IEnumerator LoadSceneDelayed(int sceneIndex)
    {
        PanelContent?.SetActive(false);
        SetFill(0);
        Time.ClockScale = 1f;
        LoadingCanvas?.SetActive(true);
        yield return WaitForEndOfFrame.Instance;
        PanelAni?.SetBool("offen", true);
        yield return HalfSecond;
        PanelContent?.SetActive(true);
        IsLoading = true;
        SceneManager.LoadScene(sceneIndex);
    }

    /// <summary>The loading panel's content: the first child of the loading screen's first child.</summary>
    private GameObject? PanelContent
    {
        get
        {
            if (LoadingCanvas is not { IsDestroyed: false } canvas || canvas.Transform.ChildCount == 0) return null;
            var panel = canvas.Transform.GetChild(0);
            return panel.ChildCount == 0 ? null : panel.GetChild(0).GameObject;
        }
    }

    private float Fill => LoadingFillImage?.FillAmount ?? 1f;

    private void SetFill(float value)
    {
        if (LoadingFillImage is not null) LoadingFillImage.FillAmount = value;
    }

    private void SetText(string text)
    {
        if (CountdownText is not null) CountdownText.Text = text;
    }

    private static void PlaySound(int index) => AudioManager.instanceIngame?.PlayAudio(index);
}
