using Halvex.Platform;

namespace Halvex.Game;

/// <summary>
/// The backend controller as level completion uses it: the high-score report. It calls the backend
/// when a player is logged in there and does nothing otherwise.
/// </summary>
public sealed class PlayfabGameController : Behaviour
{
    /// <summary>The single instance; it survives scene loads and a later copy removes itself.</summary>
    public static PlayfabGameController? instance;

    /// <summary>The statistic the accumulated level score is posted to.</summary>
    public const string ScoreStatistic = "PlayerScore";

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false, IsDestroyRequested: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Reports <paramref name="score"/> by the server function "UpdateHighScore"; once it is accepted the
    /// score is also posted to the "PlayerScore" leaderboard. A refused call posts nothing.
    /// </summary>
    public void CheckHighScore(int score)
    {
        if (PlatformServices.Backend is not { IsLoggedIn: true } backend) return;
        backend.ExecuteFunction("UpdateHighScore", new { amount = score },
            onSuccess: result =>
            {
                // A refused score (a reply with success false) is not posted behind the server's back.
                if (!result.TryGetReply(out var reply) || !reply.Success) return;
                Debug.Log("Updated");
                PostScoreToLeaderboard(score);
            },
            onError: null);
    }

    /// <summary>The lucky wheel's template, spawned by <see cref="OpenLuckyWheelPanel"/> (set by the menu scene).</summary>
    public Prefab? LuckyWheelPanel;

    /// <summary>Where the menu's economy panels hang (set by the menu scene each visit).</summary>
    public Transform? PanelsRoot;

    private GameObject? _openWheel;

    /// <summary>
    /// Shows the lucky wheel. The wheel destroys its panel when closed, so every opening builds a
    /// fresh one from the template; while one is open a second tap does nothing.
    /// </summary>
    public void OpenLuckyWheelPanel()
    {
        if (_openWheel is { IsDestroyed: false, IsDestroyRequested: false }) return;
        if (LuckyWheelPanel is null || PanelsRoot is not { IsDestroyed: false } root)
        {
            Debug.LogWarning("No lucky wheel in this scene");
            return;
        }
        _openWheel = Instantiate(LuckyWheelPanel, root);
    }

    /// <summary>Credits <paramref name="amount"/> points to the player's balance by the server function "addPoint"; failures are ignored.</summary>
    public void AddPoint(int amount)
    {
        if (PlatformServices.Backend is not { IsLoggedIn: true } backend) return;
        backend.ExecuteFunction("addPoint", new { amount },
            onSuccess: _ => Debug.Log("Points added: " + amount),
            onError: null);
    }

    private static void PostScoreToLeaderboard(int score)
    {
        if (PlatformServices.Backend is not { IsLoggedIn: true } backend) return;
        backend.UpdatePlayerStatistic(ScoreStatistic, score,
            onSuccess: _ => Debug.Log("Score posted to leaderboard: " + ScoreStatistic),
            onError: error => Debug.Log("Failed to post score to leaderboard: " + error.Report));
    }

    /// <summary>Makes sure the single instance exists (a level opened straight from the command line has no menu before it).</summary>
    public static PlayfabGameController Ensure()
    {
        if (instance is { IsDestroyed: false } live) return live;
        return new GameObject("PlayfabGameController").AddComponent<PlayfabGameController>();
    }
}
