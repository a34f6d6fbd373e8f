using System.Collections;
using System.Globalization;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Records;
using Halvex.Game.Scenes;
using Halvex.Game.Wallet;
using Halvex.Platform.Backend;

namespace Halvex.Game.Economy;

/// <summary>
/// The tournament panel: daily, weekly and monthly tournaments, each joined for a Drava fee. Its first
/// three children are the leaderboard view (0), the not-enough-Dravas view (1) and the join view (2).
/// Enrolled players see the top 50, their own place (again after a separator when they are below the
/// first ten) and a countdown to the statistic's reset. A tournament run is a level played with
/// "IsInTournamanet" set; its score comes back through <see cref="CheckHighScore"/>.
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    public const string TournamentKey = "IsInTournamanet";
    public const string TutorialKey = "Tutorial";
    public const string DravaKey = "drava";
    public const int JoiningFee = 10;
    public const int TopCount = 50;

    public static LeaderboardManager? instance;

    public Transform? leaderboardContainer;
    public Prefab? leaderboardScoreUI;
    public Prefab? footerUI;
    public GameObject? loading;
    public Label? daysText;
    public Label? HoursText;
    public Label? MinutesText;
    public Label? SecondsText;
    public bool isTimerActive;
    public LeaderboardEntry? playerData;
    public int AmountRequiredToJoinTournament = 10;
    public int AmountOfRewardAtTournamentEnd = 17000;
    public Label? DravaRequiredText;
    public Label? RewardInfoText;
    public TournamentType tournamentType = TournamentType.WEEKLY;
    public float dravaValue;
    public GameObject? tutorial;

    /// <summary>The level a tournament run plays.</summary>
    public int TournamentLevel = 1;

    private static readonly WaitForSecondsRealtime CountdownTick = new(1f);
    private Coroutine? _countdown;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        isTimerActive = true;
        Invoke(GetDrava, 2f);
        PlayerPrefs.SetInt(TournamentKey, 0);
    }

    protected override void OnDisable() => isTimerActive = false;

    public void StartTimer(bool value) => isTimerActive = value;

    public void OpenWalletApp(string url) => Application.OpenURL(url);

    public void GetDrava()
    {
        var read = WalletWithdraw.Instance?.NextDravaRead();
        PlayfabGameController.Call("getDrava", null, null, null, onRawReply: json =>
        {
            if (JsonUtility.TryFromJson<LeaderBoard.ResponseGetDrava>(json, out var reply)) ApplyDrava(reply.data, read);
        });
    }

    private void ApplyDrava(float balance, long? read)
    {
        dravaValue = balance;
        PlayerPrefs.SetFloat(DravaKey, balance);
        if (WalletWithdraw.Instance is { } wallet) wallet.TakeDravaRead(read ?? wallet.NextDravaRead(), balance);
    }

    /// <summary>The tab buttons: "daily", "weekly" or "monthly".</summary>
    public void ShowTournament(string value)
    {
        if (!TournamentTypes.TryFromTab(value, out var type))
        {
            Debug.LogError("Unknown tournament " + value);
            return;
        }
        tournamentType = type;
        if (!PlayerPrefs.HasKey(TutorialKey))
        {
            PlayerPrefs.SetInt(TutorialKey, 1);
            if (tutorial is not null)
            {
                tutorial.SetActive(true);
                Child(tutorial.Transform, 1)?.SetActive(true);
                Child(tutorial.Transform, 2)?.SetActive(false);
                Child(tutorial.Transform, 3)?.SetActive(false);
            }
            return;
        }
        EnrolledInTournament();
    }

    public void GetPlayer() => EnrolledInTournament();

    public void EnrolledInTournament() =>
        PlayfabGameController.Call("isEnrolledInTournament", new { tournament = tournamentType.Tab() }, OnEnrolment, null, recordEvent: true);

    private void OnEnrolment(ResponseData reply)
    {
        if (reply.success)
        {
            GetDrava();
            GetPlayerLeaderboardData();
            loading?.SetActive(true);
            ShowView(0);
            return;
        }
        // Not enrolled: the balance decides between the join view and the not-enough view, so it is read
        // now (a tab tapped before the panel's own first read must not count as no Dravas).
        var read = WalletWithdraw.Instance?.NextDravaRead();
        PlayfabGameController.Call("getDrava", null, null, null, onRawReply: json =>
        {
            if (IsDestroyed) return;
            if (JsonUtility.TryFromJson<LeaderBoard.ResponseGetDrava>(json, out var balance)) ApplyDrava(balance.data, read);
            if (dravaValue < AmountRequiredToJoinTournament)
            {
                ShowView(1);
                if (DravaRequiredText is not null)
                    DravaRequiredText.Text = "You Need " + AmountRequiredToJoinTournament.ToString(CultureInfo.InvariantCulture) + " DRAVAS to Participate in Tournament";
            }
            else
            {
                ShowView(2);
                if (RewardInfoText is not null)
                    RewardInfoText.Text = " The Top Player will get " + AmountOfRewardAtTournamentEnd.ToString(CultureInfo.InvariantCulture) + " SATS at the end of tournament";
            }
        });
    }

    /// <summary>One of the three views (board, not enough Dravas, join) is shown, the other two hidden.</summary>
    private void ShowView(int shown)
    {
        for (var i = 0; i < 3; i++) View(i)?.SetActive(i == shown);
    }

    public void EnrollTournament() => AddDrava(-JoiningFee, "Tournament Joining Fee", true);

    public void EnrollTournamentViaDrava() => EnrollTournament();

    public void AddDrava(int score, string type, bool isTrounament) =>
        PlayfabGameController.Call("addDrava",
            new { score, type, timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), isTournamentFee = isTrounament, tournament = tournamentType.Tab() },
            reply =>
            {
                if (reply.success) GetDrava();
                else Debug.Log("addDrava refused: " + reply.data);
            }, null);

    public void GetPlayerLeaderboardData()
    {
        if (PlayfabGameController.Backend is not { } backend) return;
        playerData = null;
        backend.GetLeaderboardAroundPlayer(tournamentType.Statistic(), 1,
            onSuccess: reply =>
            {
                // The countdown runs for an enrolled player with no score yet as well.
                if (reply.Entries.Count > 0) playerData = reply.Entries[0];
                GetTopPlayers();
                if (_countdown is not null) StopCoroutine(_countdown);
                _countdown = StartCoroutine(Countdown(reply.NextReset));
            },
            onError: error => Debug.LogError("Failed to retrieve player leaderboard data: " + error.Report));
    }

    /// <summary>The top of the chosen tournament's board, the player's own row highlighted (in the list's width).</summary>
    public void GetTopPlayers()
    {
        if (PlayfabGameController.Backend is not { } backend) return;
        backend.GetLeaderboard(tournamentType.Statistic(), 0, TopCount,
            onSuccess: reply =>
            {
                ClearRows();
                foreach (var entry in reply.Entries)
                {
                    var row = AddRow(entry);
                    if (row is null) continue;
                    if (entry.Position == 0) row.badge = 0;
                    if (playerData is { } own && entry.Position == own.Position) row.state = true;
                }
                if (playerData is { Position: >= 10 } me)
                {
                    if (footerUI is not null && leaderboardContainer is not null) Instantiate(footerUI, leaderboardContainer);
                    if (AddRow(me) is { } own) own.state = true;
                }
                loading?.SetActive(false);
            },
            onError: error => Debug.LogError("Failed to retrieve leaderboard: " + error.Report));
    }

    private LeaderboardUI? AddRow(LeaderboardEntry entry)
    {
        if (leaderboardScoreUI is null || leaderboardContainer is null) return null;
        var go = Instantiate(leaderboardScoreUI, leaderboardContainer);
        var name = (entry.DisplayName ?? "") + "1";
        go.Name = name;
        var row = go.GetComponent<LeaderboardUI>();
        if (row is null) return null;
        row.rank = (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
        row.userName = name;
        row.score = entry.Value.ToString(CultureInfo.InvariantCulture);
        row.runId = entry.RunId;
        return row;
    }

    private void ClearRows()
    {
        if (leaderboardContainer is null) return;
        for (var i = leaderboardContainer.ChildCount - 1; i >= 0; i--)
        {
            var child = leaderboardContainer.GetChild(i).GameObject;
            // Rows removed now are gone from the list this frame, before the new ones are added.
            child.Transform.SetParent(null, keepWorld: false);
            Destroy(child);
        }
    }

    private IEnumerator Countdown(DateTimeOffset? nextReset)
    {
        // A statistic without a reset period has nothing to count down to.
        if (nextReset is not { } reset) yield break;
        while (isTimerActive)
        {
            // The reset is the server's UTC moment; the game's clock is the one tests and --clock move.
            var left = reset - new DateTimeOffset(DateTime.SpecifyKind(WorldTime.Clock.Now(), DateTimeKind.Utc));
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            SetText(daysText, (int)left.TotalDays, " :");
            SetText(HoursText, left.Hours, " :");
            SetText(MinutesText, left.Minutes, " :");
            SetText(SecondsText, left.Seconds, "");
            yield return CountdownTick;
        }
    }

    private static void SetText(Label? label, int value, string suffix)
    {
        if (label is not null) label.Text = value.ToString("00", CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>The play button: a tournament run of the tournament level, loaded straight away.</summary>
    public void PlayTournament()
    {
        PlayerPrefs.SetInt(TournamentKey, 1);
        Resources.Register(typeof(IngameManager).Assembly);
        if (levelGenerator.LoadShippedTable() && levelGenerator.AllLevelData is { } table && TournamentLevel >= 1 && TournamentLevel <= table.Length)
        {
            IngameManager.LevelBuildString = table[TournamentLevel - 1];
            MenuManager.currentLevelIndex = TournamentLevel;
        }
        SceneManager.LoadScene(GameScenes.GameSceneIndex);
    }

    /// <summary>The end of a tournament run: the score goes to the server (kept until it has it) and the weekly board.</summary>
    public void CheckHighScore(int score) =>
        PlayfabGameController.CallQueued("UpdateHighScore", new { amount = score }, reply =>
        {
            if (!reply.success) return;
            Debug.Log("Updated score " + score.ToString(CultureInfo.InvariantCulture));
            PlayfabGameController.Backend?.UpdatePlayerStatistic("PlayerScore", score, null,
                error => Debug.LogError("Failed to retrieve leaderboard: " + error.Report));
        });

    private GameObject? View(int index) => Child(Transform, index);

    private static GameObject? Child(Transform parent, int index) =>
        index < parent.ChildCount ? parent.GetChild(index).GameObject : null;
}
