using System.Globalization;
using Halvex.Game.Records;
using Halvex.Game.Wallet;
using Halvex.Platform.Backend;

namespace Halvex.Game.Economy;

/// <summary>
/// The player's login with the game backend and the satoshi side of the economy. It holds the panels
/// and figures the scene and the other components use and hands the jobs to its collaborators: the
/// login by the device's identifier with its retries and keep-up (<see cref="BackendLogin"/>), the
/// display name (<see cref="PlayerNaming"/>), the balance and today's withdrawn amount
/// (<see cref="SatsBalance"/>), the withdraw panel with its daily-limit bar (<see cref="SatsWithdraw"/>)
/// and the level score (<see cref="ScoreReport"/>); every call goes through <see cref="BackendCalls"/>.
/// It also opens the menu's economy panels. It lives on the economy's object, which survives scene
/// loads; a copy from a reloaded menu removes itself.
/// </summary>
public sealed class PlayfabGameController : Behaviour
{
    public const string TutorialCountKey = "dadedOdurirTutorial";
    public const string ScoreStatistic = "PlayerScore";
    public const string NameTakenText = "*Name is already exist.";

    /// <summary>Shown when the name field is left empty (nothing is sent).</summary>
    public const string NameEmptyText = "*Please enter a name.";
    public const string NotEnoughBalanceText = "NOT ENOUGH BALANCE!";
    public const string WithdrawSuccessfulText = "WITHDRAW SUCCESSFUL!";
    public const string LoginNeededReply = "please login with ZEBEDEE";
    public const string InvalidAmountText = "Invalid Amount";
    public const string InsufficientBalanceText = "Insufficient Balance";

    /// <summary>The single live instance.</summary>
    public static PlayfabGameController? Instance;

    /// <summary>The same instance under its older lower-case name.</summary>
    public static PlayfabGameController? instance => Instance;

    /// <summary>
    /// True while the backend cannot be reached (or there is none this run); the login keeps retrying,
    /// and after it the mark follows every call.
    /// </summary>
    public static bool IsOffline => BackendCalls.IsOffline;

    /// <summary>Credits and reports waiting for the server, kept on disk (null until first needed).</summary>
    internal static PendingCalls? Pending => BackendCalls.Pending;

    // Login and name (fields in the order the panels use them).
    public InputField? UserNameField;
    public GameObject? loding_canva;
    public GameObject? WithdrawPanel;
    public GameObject? UserNamePanel;
    public GameObject? ReferralPanel;
    public GameObject? ReferralCodePanel;
    public GameObject? FollowPanel;
    public GameObject? SharePanel;
    /// <summary>The lucky wheel's template, spawned by <see cref="OpenLuckyWheelPanel"/> (set by the menu scene).</summary>
    public Prefab? LuckyWheelPanel;
    public GameObject? LeaderboardPanel;
    public Label? UserNoticeText;
    public string titleId = "halvex";
    public GameObject? TutorialPanel;

    // Balance and withdraw.
    public Label? ErrorMsg;
    public GameObject? NoticeMsg;
    public Slider? FillSlider;
    public Label? FillText;
    public int totalSatoshiRedeemed;
    public Label? RedeemSatsTxt;
    public int Totalsats;
    public int satsRedeemedValue = 200;
    public int satsRedeemed;
    public int satoshiToDetuct;
    public mithdraw? withdrawalObject;
    public Label? errorMessage;
    public InputField? withdrawalAmountInput;
    public Label? dropDownCurrencyText;

    /// <summary>First pause after a failed login, doubled after each further failure up to <see cref="LoginRetryMaxSeconds"/>.</summary>
    public float LoginRetrySeconds = 2f;
    public float LoginRetryMaxSeconds = 60f;
    /// <summary>How long the login waits for a backend to appear before the header shows the offline mark.</summary>
    public float BackendWaitSeconds = 3f;
    /// <summary>How often, once logged in, a lost server is looked for and waiting calls are sent.</summary>
    public float KeepUpSeconds = 3f;
    /// <summary>How often today's withdrawn amount is re-read, so a new UTC day shows without a restart.</summary>
    public float DayCheckSeconds = 60f;

    /// <summary>True once the login succeeded in this run.</summary>
    public bool LoggedIn => _login.LoggedIn;

    /// <summary>The last login reply (the referral code comes from it).</summary>
    public LoginResult? LoginReply => _login.LoginReply;

    /// <summary>Where the menu's economy panels hang (set by the menu scene each visit).</summary>
    public Transform? PanelsRoot;

    private readonly BackendLogin _login;
    private readonly PlayerNaming _naming;
    private readonly SatsBalance _balance;
    private readonly SatsWithdraw _withdraw;
    private GameObject? _openWheel;
    private bool _isCopy;

    public PlayfabGameController()
    {
        _withdraw = new SatsWithdraw(this);
        _balance = new SatsBalance(this, _withdraw);
        _login = new BackendLogin(this, _balance);
        _naming = new PlayerNaming(this);
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false, IsDestroyRequested: false } live && live != this)
        {
            // A copy from a reloaded menu: the tutorial check still runs, on the live panel.
            _isCopy = true;
            live.TutorialCheck();
            Destroy(GameObject);
            return;
        }
        Instance = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        TutorialCheck();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (_isCopy) return;
        loding_canva?.SetActive(true);
        StartCoroutine(_login.LoginUntilDone());
    }

    protected override void Update()
    {
        if (RedeemSatsTxt is not null) RedeemSatsTxt.Text = Totalsats.ToString(CultureInfo.InvariantCulture) + " sats";
    }

    // ---- Login and name -----------------------------------------------------------------------

    private void TutorialCheck()
    {
        var count = PlayerPrefs.GetInt(TutorialCountKey, 0);
        if (count > 1) return;
        PlayerPrefs.SetInt(TutorialCountKey, count + 1);
        TutorialPanel?.SetActive(true);
    }

    /// <summary>Shows the wallet tutorial while it has been shown fewer than two times.</summary>
    public void ActivateTutorialPanel() => TutorialCheck();

    internal void GetAccountInfo() => _naming.GetAccountInfo();

    /// <summary>The name panel's button: sends the typed name, the empty text included.</summary>
    public void SetName() => SetPlayerDisplayName(UserNameField?.Text ?? "");

    public void SetPlayerDisplayName(string displayName) => _naming.SetPlayerDisplayName(displayName);

    /// <summary>Registers the player on the partner platform, then reads the Drava balance.</summary>
    public void loginLumoraServer()
    {
        Debug.Log("loginLumoraServer");
        Call("createUser", null, _ => WalletWithdraw.Instance?.GetDrava(), _ => Debug.Log("createUser failed"));
    }

    // ---- Panels -------------------------------------------------------------------------------

    public void OpenWithdrawPanel()
    {
        WithdrawPanel?.SetActive(true);
        OnOpenWithdrawPanel();
    }

    public void OpenSharePanel() => SharePanel?.SetActive(true);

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

    public void OpenLeaderboardPanel() => LeaderboardPanel?.SetActive(true);

    public void OpenWalletAppOnStore() => Application.OpenURL(EconomySettings.WalletStoreUrl);

    // ---- Balance ------------------------------------------------------------------------------

    /// <summary>
    /// Asks the server for a link's visit reward: it pays the first visit of one of its rewarding links
    /// once, and refuses any credit without such a cause. <paramref name="done"/> hears whether the visit
    /// is paid now (or was already).
    /// </summary>
    public void AddVisitReward(string url, Action<bool>? done = null) => _balance.AddVisitReward(url, done);

    /// <summary>Debits <paramref name="amount"/> sats; the local balance follows once the server agreed.</summary>
    public void SubtractPoint(int amount) => _balance.SubtractPoint(amount);

    /// <summary>The client's copy of the balance and of today's withdrawn amount.</summary>
    internal SatsBalance Balance => _balance;

    public void GetPoint() => _balance.GetPoint();

    public void GetsatRedeemed() => _balance.GetsatRedeemed();

    public void CheckHasDayPassed() => _balance.CheckHasDayPassed();

    // ---- Score --------------------------------------------------------------------------------

    /// <summary>
    /// Reports the accumulated level score (kept until the server has it, so a level played while the
    /// server was away still counts); once accepted it is posted to the "PlayerScore" leaderboard.
    /// </summary>
    public void CheckHighScore(int score) => ScoreReport.CheckHighScore(score);

    public void PostScoreToLeaderboard(int score) => ScoreReport.PostScoreToLeaderboard(score);

    // ---- Withdraw -----------------------------------------------------------------------------

    public void OnOpenWithdrawPanel() => _withdraw.OnOpenWithdrawPanel();

    public void WithdrawAll() => Withdraw(Totalsats);

    /// <summary>Withdraws the whole balance, capped by what is left of today's limit; the argument is not used.</summary>
    public void Withdraw(int amount) => _withdraw.Withdraw();

    public void PaymentSuccessful() => _withdraw.PaymentSuccessful();

    /// <summary>
    /// Checks the wallet-app withdraw amount (a whole number of at least 1) against the chosen currency's
    /// balance, then hands over to the wallet-app flow, which books it on the server before the wallet opens.
    /// </summary>
    public void AmountValidate() => _withdraw.AmountValidate();

    // ---- Calls --------------------------------------------------------------------------------

    /// <summary>The backend client once logged in; null before (every call then quietly does nothing).</summary>
    internal static BackendClient? Backend => BackendCalls.Backend;

    /// <summary>Runs a server function and hands its common reply over; unreadable replies count as failures.</summary>
    internal static void Call(string function, object? argument, Action<ResponseData>? onReply, Action<BackendError>? onError,
        bool recordEvent = false, Action<string>? onRawReply = null) =>
        BackendCalls.Call(function, argument, onReply, onError, recordEvent, onRawReply);

    /// <summary>A credit or report that must reach the server: kept on disk first, then sent once.</summary>
    internal static void CallQueued(string function, object? argument, Action<ResponseData>? onReply = null) =>
        BackendCalls.CallQueued(function, argument, onReply);

    /// <summary>Makes sure the single instance exists (a level opened straight from the command line has no menu before it).</summary>
    public static PlayfabGameController Ensure()
    {
        if (Instance is { IsDestroyed: false } live) return live;
        // The whole economy, panels included, so the menu that follows finds them.
        return EconomyMenu.BuildRoot();
    }
}
