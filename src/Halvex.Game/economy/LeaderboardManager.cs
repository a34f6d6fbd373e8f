/*
 * Runs the tournament panel from tab press to filled board. A tab picks the tournament type, the
 * server says whether the player is enrolled, and the reply decides which of the child views is
 * shown. For an enrolled player the own entry is fetched first and kept in playerData, because the
 * top list that follows uses it to mark and repeat the player's row; the countdown starts from the
 * same reply. Server functions go through PlayfabGameController.Call and board reads through its
 * Backend, and both do nothing before login. Playing a run only sets a saved flag and the level to
 * build, then loads the game scene.
 */
using System.Collections;
using System.Globalization;
using Halvex.Platform.Backend;

namespace Halvex.Game;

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
    /// <summary>
    /// Keeps the countdown loop alive. Setting it back to true does not revive a countdown that has
    /// ended; only GetPlayerLeaderboardData starts one.
    /// </summary>
    public bool isTimerActive;
    /// <summary>
    /// The player's own entry from the last non-empty reply of GetPlayerLeaderboardData;
    /// GetTopPlayers matches rows against its zero-based Position.
    /// </summary>
    public LeaderboardEntry? playerData;
    /// <summary>
    /// The balance needed to be offered the join view. The amount charged is JoiningFee, a separate
    /// value, so a change to one needs the same change to the other.
    /// </summary>
    public int AmountRequiredToJoinTournament = 10;
    /// <summary>
    /// Used only in the join view's text; nothing in this class pays it out.
    /// </summary>
    public int AmountOfRewardAtTournamentEnd = 17000;
    public Label? DravaRequiredText;
    public Label? RewardInfoText;
    public TournamentType tournamentType = TournamentType.WEEKLY;
    /// <summary>
    /// Balance from the last successful GetDrava, 0 until the first one arrives.
    /// </summary>
    public float dravaValue;
    public GameObject? tutorial;

    /// <summary>The level a tournament run plays.</summary>
    public int TournamentLevel = 1;

    private static readonly WaitForSecondsRealtime CountdownTick = new(1f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this panel, so destroying an older panel cannot
        // wipe out a newer one that has registered since.
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        isTimerActive = true;
        Invoke(GetDrava, 2f);
        // Opening the panel ends tournament mode, so a level started afterwards by another route
        // does not carry the flag; PlayTournament sets it again.
        PlayerPrefs.SetInt(TournamentKey, 0);
    }

    protected override void OnDisable() => isTimerActive = false;

    public void StartTimer(bool value) => isTimerActive = value;

    public void OpenWalletApp(string url) => Application.OpenURL(url);

    /// <summary>
    /// Takes the raw JSON because the balance is read through its own reply type, not the common
    /// ResponseData. An unreadable reply or a failed call leaves the old balance in place.
    /// </summary>
    public void GetDrava() =>
        PlayfabGameController.Call("getDrava", null, null, null, onRawReply: json =>
        {
            if (!JsonUtility.TryFromJson<LeaderBoard.ResponseGetDrava>(json, out var reply)) return;
            dravaValue = reply.data;
            PlayerPrefs.SetFloat(DravaKey, reply.data);
            if (WalletWithdraw.Instance is { } wallet) wallet.dravaAmount = reply.data;
        });

    /// <summary>The tab buttons: "daily", "weekly" or "monthly".</summary>
    public void ShowTournament(string value)
    {
        if (!TournamentTypes.TryFromTab(value, out var type))
        {
            Debug.LogError("Unknown tournament " + value);
            return;
        }
        // Stored before the tutorial check, so a later GetPlayer asks about the tab that was
        // pressed.
        tournamentType = type;
        // Only the key's presence counts, not its value. The first press ever opens the tutorial
        // at child 1 and returns without asking the server about enrolment.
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
        // The check below compares with the balance of the previous read.
        var balance = dravaValue;
        GetDrava();
        // Success here means "already enrolled". Otherwise the balance picks the view: with 10
        // required, 9 leads to the not-enough view and 10 to the join view.
        if (reply.success)
        {
            GetPlayerLeaderboardData();
            loading?.SetActive(true);
            View(0)?.SetActive(true);
            View(2)?.SetActive(false);
        }
        else if (balance < AmountRequiredToJoinTournament)
        {
            View(0)?.SetActive(false);
            View(1)?.SetActive(true);
            if (DravaRequiredText is not null)
                DravaRequiredText.Text = "You Need " + AmountRequiredToJoinTournament.ToString(CultureInfo.InvariantCulture) + " DRAVAS to Participate in Tournament";
        }
        else
        {
            View(0)?.SetActive(false);
            View(2)?.SetActive(true);
            if (RewardInfoText is not null)
                RewardInfoText.Text = " The Top Player will get " + AmountOfRewardAtTournamentEnd.ToString(CultureInfo.InvariantCulture) + " SATS at the end of tournament";
        }
    }

    /// <summary>
    /// The fee is a negative credit: score is sent as -10, marked as a tournament fee for the
    /// selected tab.
    /// </summary>
    public void EnrollTournament() => AddDrava(-JoiningFee, "Tournament Joining Fee", true);

    public void EnrollTournamentViaDrava() => EnrollTournament();

    public void AddDrava(int score, string type, bool isTrounament) =>
        PlayfabGameController.Call("addDrava",
            new { score, type, timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), isTournamentFee = isTrounament, tournament = tournamentType.Tab() },
            reply =>
            {
                // The balance is read back from the server instead of being adjusted locally.
                if (reply.success) GetDrava();
                else Debug.Log("addDrava refused: " + reply.data);
            }, null);

    public void GetPlayerLeaderboardData()
    {
        if (PlayfabGameController.Backend is not { } backend) return;
        // Asking for one entry around the player yields the player's own place.
        backend.GetLeaderboardAroundPlayer(tournamentType.Statistic(), 1,
            onSuccess: reply =>
            {
                // Without an own entry the top list is still loaded, but no countdown starts.
                if (reply.Entries.Count == 0)
                {
                    GetTopPlayers();
                    return;
                }
                playerData = reply.Entries[0];
                GetTopPlayers();
                StartCoroutine(Countdown(reply.NextReset));
            },
            onError: error => Debug.LogError("Failed to retrieve player leaderboard data: " + error.Report));
    }

    public void GetTopPlayers()
    {
        if (PlayfabGameController.Backend is not { } backend) return;
        backend.GetLeaderboard("PlayerScore", 0, TopCount,
            onSuccess: reply =>
            {
                // Old rows go only once the new list has arrived, so a failed request leaves the
                // previous board standing.
                ClearRows();
                foreach (var entry in reply.Entries)
                {
                    var row = AddRow(entry);
                    if (row is null) continue;
                    if (entry.Position == 0) row.badge = 0;
                    if (playerData is { } own && entry.Position == own.Position)
                    {
                        row.state = true;
                        if (row.Transform.ChildCount > 0) row.Transform.GetChild(0).LocalScale = new Vector3(1.05f, 1.05f, 1f);
                    }
                }
                // Position counts from zero, so 10 is rank 11. A player at position 12 is
                // highlighted in the top list and shown again below the separator as rank 13, this
                // time at normal size.
                if (playerData is { Position: >= 10 } me)
                {
                    if (footerUI is not null && leaderboardContainer is not null) Instantiate(footerUI, leaderboardContainer);
                    var own = AddRow(me);
                    if (own is not null)
                    {
                        own.state = true;
                        if (own.Transform.ChildCount > 0) own.Transform.GetChild(0).LocalScale = Vector3.One;
                    }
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
        // Runs backwards because detaching a child shortens the list; going forwards, removing
        // index 0 would move the next child into its place and skip it.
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
        // Checked only between ticks, so the labels may be updated once more after the flag is
        // cleared.
        while (isTimerActive)
        {
            yield return CountdownTick;
            // Worked out afresh from the clock, so late ticks add no drift. With 2 days, 3 hours,
            // 4 minutes and 5 seconds left the labels read "02 :", "03 :", "04 :" and "05".
            var left = reset - DateTimeOffset.UtcNow;
            // After the reset moment the labels stay at zero instead of going negative.
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            SetText(daysText, (int)left.TotalDays, " :");
            SetText(HoursText, left.Hours, " :");
            SetText(MinutesText, left.Minutes, " :");
            SetText(SecondsText, left.Seconds, "");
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
        // TournamentLevel counts from 1 and the table from 0, so level 1 is table[0]. If the table
        // does not load or the level is out of range, the previously chosen level string and index
        // stay, and the scene loads anyway.
        if (levelGenerator.LoadShippedTable() && levelGenerator.AllLevelData is { } table && TournamentLevel >= 1 && TournamentLevel <= table.Length)
        {
            IngameManager.LevelBuildString = table[TournamentLevel - 1];
            MenuManager.currentLevelIndex = TournamentLevel;
        }
        SceneManager.LoadScene(GameScenes.GameSceneIndex);
    }

    /// <summary>The end of a tournament run: the score goes to the server and the weekly board.</summary>
    public void CheckHighScore(int score) =>
        PlayfabGameController.Call("UpdateHighScore", new { amount = score }, reply =>
        {
            // A score the server refuses stops here and never reaches the leaderboard statistic.
            if (!reply.success) return;
            Debug.Log("Updated score " + score.ToString(CultureInfo.InvariantCulture));
            PlayfabGameController.Backend?.UpdatePlayerStatistic("PlayerScore", score, null,
                error => Debug.LogError("Failed to retrieve leaderboard: " + error.Report));
        }, null);

    private GameObject? View(int index) => Child(Transform, index);

    /// <summary>
    /// A missing child gives null, so callers use ?. and a panel with fewer children skips that
    /// view.
    /// </summary>
    private static GameObject? Child(Transform parent, int index) =>
        index < parent.ChildCount ? parent.GetChild(index).GameObject : null;
}
