using System.Collections;
using System.Globalization;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game;

/// <summary>
/// The player's login with the game backend and the satoshi side of the economy: logs in by the
/// device's identifier (creating the account on first use), makes sure the player has a display name,
/// registers the player on the partner platform, keeps the satoshi balance and today's withdrawn amount,
/// runs the withdraw panel with its daily-limit bar, and reports the level score. It lives on the
/// economy's object, which survives scene loads; a copy from a reloaded menu removes itself.
/// While the backend cannot be reached the login is retried with a growing pause and
/// <see cref="IsOffline"/> is set, so the menu header can say so; after the login the mark follows every
/// call (set when one finds no server, cleared by the next reply), the server is looked for again every
/// few seconds, credits and reports wait in <see cref="Pending"/> until it is back, and today's withdrawn
/// amount is re-read now and then so a new UTC day shows without a restart.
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

    /// <summary>True while the backend cannot be reached (or there is none this run); the login keeps retrying.</summary>
    public static bool IsOffline { get; private set; }

    /// <summary>Credits and reports waiting for the server, kept on disk (null until first needed).</summary>
    internal static PendingCalls? Pending;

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
    public bool LoggedIn { get; private set; }

    /// <summary>The last login reply (the referral code comes from it).</summary>
    public LoginResult? LoginReply { get; private set; }

    /// <summary>Where the menu's economy panels hang (set by the menu scene each visit).</summary>
    public Transform? PanelsRoot;

    private GameObject? _openWheel;
    private Coroutine? _keepUp;
    private Coroutine? _messageRoutine;
    private bool _isCopy;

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
        StartCoroutine(LoginUntilDone());
    }

    protected override void Update()
    {
        if (RedeemSatsTxt is not null) RedeemSatsTxt.Text = Totalsats.ToString(CultureInfo.InvariantCulture) + " sats";
    }

    // ---- Login --------------------------------------------------------------------------------

    private void TutorialCheck()
    {
        var count = PlayerPrefs.GetInt(TutorialCountKey, 0);
        if (count > 1) return;
        PlayerPrefs.SetInt(TutorialCountKey, count + 1);
        TutorialPanel?.SetActive(true);
    }

    /// <summary>Shows the wallet tutorial while it has been shown fewer than two times.</summary>
    public void ActivateTutorialPanel() => TutorialCheck();

    private IEnumerator LoginUntilDone()
    {
        var pause = LoginRetrySeconds;
        var waited = 0f;
        while (!LoggedIn)
        {
            if (PlatformServices.Backend is not { } backend)
            {
                // The embedded backend starts in the background; without one at all the player plays offline.
                yield return null;
                waited += Time.UnscaledDeltaTime;
                if (waited >= BackendWaitSeconds) GoOffline();
                continue;
            }
            var finished = false;
            backend.LoginWithCustomId(SystemInfo.DeviceUniqueIdentifier, createAccount: true,
                onSuccess: login =>
                {
                    finished = true;
                    OnLoginSuccess(login);
                },
                onError: error =>
                {
                    finished = true;
                    Debug.LogWarning("Login failed: " + error.Report);
                });
            while (!finished) yield return null;
            if (LoggedIn) yield break;
            GoOffline();
            yield return new WaitForSecondsRealtime(pause);
            pause = Math.Min(pause * 2f, LoginRetryMaxSeconds);
        }
    }

    private void GoOffline()
    {
        if (IsOffline) return;
        IsOffline = true;
        // What the player earns offline stays local; the menu must stay usable meanwhile.
        loding_canva?.SetActive(false);
    }

    private void OnLoginSuccess(LoginResult login)
    {
        Debug.Log("Successfully logged in with the backend");
        LoggedIn = true;
        IsOffline = false;
        LoginReply = login;
        Totalsats = login.Currency(VirtualCurrencies.Points);
        satsRedeemed = login.Currency(VirtualCurrencies.SatsRedeemed);
        ConfirmAdvertsTo(login.PlayerId);
        GetAccountInfo();
        loding_canva?.SetActive(false);
        GetComponent<ReferralCodeDemo>()?.OnLoginCallback(login);
        CheckHasDayPassed();
        loginLumoraServer();
        if (_keepUp is null) _keepUp = StartCoroutine(KeepUp());
    }

    /// <summary>
    /// Once logged in: while the server cannot be reached, a cheap call looks for it every
    /// <see cref="KeepUpSeconds"/>; waiting credits and reports go out once it answers; and every
    /// <see cref="DayCheckSeconds"/>, and as soon as the device's UTC date changes, today's withdrawn
    /// amount is re-read (the day is the server's UTC day).
    /// </summary>
    private IEnumerator KeepUp()
    {
        var sinceDayCheck = 0f;
        var day = WorldTime.Clock.Now().Date;
        while (true)
        {
            yield return new WaitForSecondsRealtime(KeepUpSeconds);
            sinceDayCheck += KeepUpSeconds;
            if (PlatformServices.Backend is not { IsLoggedIn: true } backend) continue;
            // Past 00:00 UTC on this device's clock the new day is looked for at once, not at the next regular check.
            var today = WorldTime.Clock.Now().Date;
            if (!backend.IsReachable || sinceDayCheck >= DayCheckSeconds || today != day)
            {
                sinceDayCheck = 0f;
                day = today;
                // The same re-read as the panel's, without a player event each time.
                Call("getsatRedeemed", null, OnReRead, LogScriptFailure);
            }
            else SendPending();
        }
    }

    /// <summary>The advert network credits this player's rewarded adverts and confirms them to this backend.</summary>
    private static void ConfirmAdvertsTo(string playerId)
    {
        var ads = Halvex.Platform.Ads.AdNetwork.Shared;
        ads.UserId = playerId;
        if (PlatformServices.BackendAddress is { } backend)
            ads.RewardCallbacks ??= new Halvex.Platform.Ads.AdRewardCallbacks(new Uri(backend, "ads/rewards"), ads.Settings.RewardCallbackKey);
    }

    internal void GetAccountInfo()
    {
        if (Backend is not { } backend) return;
        backend.GetAccountInfo(
            onSuccess: info =>
            {
                var name = info.DisplayName;
                Debug.Log("Player display name: " + name);
                if (!string.IsNullOrEmpty(name)) ActivateTutorialPanel();
                else UserNamePanel?.SetActive(true);
            },
            onError: error =>
            {
                UserNamePanel?.SetActive(true);
                Debug.Log("Failed to get player profile: " + error.Report);
            });
    }

    /// <summary>The name panel's button: sends the typed name, the empty text included.</summary>
    public void SetName() => SetPlayerDisplayName(UserNameField?.Text ?? "");

    public void SetPlayerDisplayName(string displayName)
    {
        if (string.IsNullOrWhiteSpace(displayName))
        {
            if (UserNoticeText is not null) UserNoticeText.Text = NameEmptyText;
            return;
        }
        if (Backend is not { } backend)
        {
            if (UserNoticeText is not null) UserNoticeText.Text = NameTakenText;
            return;
        }
        backend.UpdateDisplayName(displayName,
            onSuccess: _ =>
            {
                Debug.Log("Display name updated successfully");
                UserNamePanel?.SetActive(false);
                ReferralPanel?.SetActive(true);
            },
            onError: error =>
            {
                if (UserNoticeText is not null) UserNoticeText.Text = NameTakenText;
                Debug.Log("Failed to set display name: " + error.Report);
            });
    }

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
    public void AddVisitReward(string url, Action<bool>? done = null) =>
        CallQueued("addPoint", new { cause = "visit", url }, reply =>
        {
            if (reply.success && TryInt(reply.data, out var paid)) Totalsats += paid;
            else Debug.Log("Visit reward refused: " + reply.data);
            done?.Invoke(reply.success || reply.data.Contains("paid already", StringComparison.Ordinal));
            GetPoint();
        });

    /// <summary>Debits <paramref name="amount"/> sats; the local balance follows once the server agreed.</summary>
    public void SubtractPoint(int amount) =>
        Call("subtractPoint", new { amount }, _ =>
        {
            Totalsats -= amount;
            GetPoint();
        }, null);

    public void GetPoint() => Call("getPoints", null, OnReRead, LogScriptFailure, recordEvent: true);

    public void GetsatRedeemed() => Call("getsatRedeemed", null, OnReRead, LogScriptFailure, recordEvent: true);

    private void OnReRead(ResponseData reply)
    {
        Debug.Log("Successfully executed cloud script.");
        // The success flag is not consulted: the server's figure is the truth either way.
        if (reply.type == "getPoints" && TryInt(reply.data, out var points)) Totalsats = points;
        else if (reply.type == "getsatRedeemed" && TryInt(reply.data, out var redeemed)) ApplyRedeemed(redeemed);
        Debug.Log("type " + reply.type + " Success: " + reply.success + " Data: " + reply.data);
    }

    public void CheckHasDayPassed() =>
        Call("hasDayPassed", null, reply =>
        {
            if (reply.type != "hasDayPassed") return;
            if (reply.success)
            {
                Debug.Log("A day has passed!");
                ApplyRedeemed(0);
            }
            else Debug.Log("A day has not passed yet. " + reply.data);
        }, error => Debug.LogError("Cloud Script execution failed: " + error.Report));

    /// <summary>
    /// Reports the accumulated level score (kept until the server has it, so a level played while the
    /// server was away still counts); once accepted it is posted to the "PlayerScore" leaderboard.
    /// </summary>
    public void CheckHighScore(int score) =>
        CallQueued("UpdateHighScore", new { amount = score }, reply =>
        {
            // A refused score is not posted behind the server's back.
            if (!reply.success) return;
            Debug.Log("Updated");
            PostScoreToLeaderboard(score);
        });

    public void PostScoreToLeaderboard(int score)
    {
        if (Backend is not { } backend) return;
        backend.UpdatePlayerStatistic(ScoreStatistic, score,
            onSuccess: _ => Debug.Log("Score posted to leaderboard: " + ScoreStatistic),
            onError: error => Debug.Log("Failed to post score to leaderboard: " + error.Report));
    }

    // ---- Withdraw -----------------------------------------------------------------------------

    public void OnOpenWithdrawPanel()
    {
        totalSatoshiRedeemed = satsRedeemed;
        if (FillSlider is not null) FillSlider.Value = (float)totalSatoshiRedeemed / satsRedeemedValue;
        ShowCaption();
    }

    public void WithdrawAll() => Withdraw(Totalsats);

    /// <summary>Withdraws the whole balance, capped by what is left of today's limit; the argument is not used.</summary>
    public void Withdraw(int amount)
    {
        if (ZBDLoginController.instance is not { LoggedIn: true } zbd)
        {
            ZBDLoginController.instance?.StartLogin();
            return;
        }
        if (Totalsats < 1)
        {
            Notice(NotEnoughBalanceText);
            return;
        }
        var ask = Totalsats;
        if (totalSatoshiRedeemed + Totalsats > satsRedeemedValue) ask = Math.Max(0, satsRedeemedValue - totalSatoshiRedeemed);
        satoshiToDetuct = ask;
        var limitUsedUp = totalSatoshiRedeemed >= satsRedeemedValue;
        Call("withdraw", new { amount = ask }, reply =>
        {
            if (reply.data == LoginNeededReply) zbd.StartLogin();
            else if (reply.success && reply.type == "withdraw")
            {
                if (limitUsedUp) TimeCashOutMnager.instance?.rewardClicked();
                PaymentSuccessful();
            }
            else if (reply.success && reply.type == "hasDayPassed")
            {
                Debug.Log("A day has passed!");
                // The server's answer holds the new day's withdrawn amount: the bar follows it at once.
                Call("setsatRedeemed", null, update =>
                {
                    Debug.Log("Sat Update");
                    if (TryInt(update.data, out var today)) ApplyRedeemed(today);
                }, null);
            }
            else if (!reply.success && reply.type == "hasDayPassed") Debug.Log("A day has not passed yet.");
            Notice(reply.data);
            GetPoint();
        }, LogScriptFailure);
    }

    /// <summary>Today's withdrawn amount as the server reported it: the bar and its caption follow.</summary>
    private void ApplyRedeemed(int redeemed)
    {
        // Less withdrawn than before: a new day began, and the cash-out lock looks at the date again.
        if (redeemed < totalSatoshiRedeemed) TimeCashOutMnager.instance?.CheckNow();
        satsRedeemed = redeemed;
        totalSatoshiRedeemed = redeemed;
        if (FillSlider is not null) FillSlider.Value = (float)totalSatoshiRedeemed / satsRedeemedValue;
        ShowCaption();
    }

    public void PaymentSuccessful()
    {
        Notice(WithdrawSuccessfulText);
        if (FillSlider is not null) FillSlider.Value += (float)satoshiToDetuct / satsRedeemedValue;
        totalSatoshiRedeemed += satoshiToDetuct;
        GetsatRedeemed();
        ShowCaption();
    }

    /// <summary>
    /// Checks the wallet-app withdraw amount (a whole number of at least 1) against the chosen currency's
    /// balance, then hands over to the wallet-app flow, which books it on the server before the wallet opens.
    /// </summary>
    public void AmountValidate()
    {
        var text = withdrawalAmountInput?.Text ?? "";
        // The wallet books whole units: a fractional or non-positive amount never opens it.
        if (!mithdraw.TryWholeAmount(text, out var amount))
        {
            ShowMessage(InvalidAmountText);
            return;
        }
        var balance = dropDownCurrencyText?.Text == "DRV" ? WalletWithdraw.Instance?.dravaAmount ?? 0f : Totalsats;
        if (amount > balance)
        {
            ShowMessage(InsufficientBalanceText);
            return;
        }
        withdrawalObject?.CheckWalletApp();
    }

    private void ShowMessage(string text)
    {
        if (errorMessage is null) return;
        if (_messageRoutine is not null) StopCoroutine(_messageRoutine);
        _messageRoutine = StartCoroutine(MessageFor(text, 1.5f));
    }

    private IEnumerator MessageFor(string text, float seconds)
    {
        errorMessage!.Text = text;
        errorMessage.GameObject.SetActive(true);
        yield return new WaitForSecondsRealtime(seconds);
        errorMessage.GameObject.SetActive(false);
        _messageRoutine = null;
    }

    private void Notice(string text)
    {
        if (ErrorMsg is not null) ErrorMsg.Text = text;
        NoticeMsg?.SetActive(true);
    }

    private void ShowCaption()
    {
        if (FillText is not null)
            FillText.Text = totalSatoshiRedeemed.ToString(CultureInfo.InvariantCulture) + "/" + satsRedeemedValue.ToString(CultureInfo.InvariantCulture);
    }

    // ---- Calls --------------------------------------------------------------------------------

    /// <summary>The backend client once logged in; null before (every call then quietly does nothing).</summary>
    internal static BackendClient? Backend => PlatformServices.Backend is { IsLoggedIn: true } b ? b : null;

    /// <summary>Runs a server function and hands its common reply over; unreadable replies count as failures.</summary>
    internal static void Call(string function, object? argument, Action<ResponseData>? onReply, Action<BackendError>? onError,
        bool recordEvent = false, Action<string>? onRawReply = null)
    {
        if (Backend is not { } backend) return;
        backend.ExecuteFunction(function, argument,
            onSuccess: result =>
            {
                IsOffline = false;
                if (onRawReply is not null)
                {
                    onRawReply(result.ResultJson);
                    return;
                }
                if (!result.TryGetReply(out var reply))
                {
                    onError?.Invoke(new BackendError(0, BackendErrorCodes.InvalidReply, "The reply of " + function + " had no type."));
                    return;
                }
                onReply?.Invoke(ToResponse(reply));
            },
            onError: error =>
            {
                if (!backend.IsReachable) IsOffline = true;
                onError?.Invoke(error);
            }, recordEvent: recordEvent);
    }

    private static ResponseData ToResponse(FunctionReply reply) => new() { type = reply.Type, success = reply.Success, data = reply.DataText };

    /// <summary>
    /// A credit or report that must reach the server: kept on disk first, then sent (now, or once the
    /// server is back, also after a restart), once, its id making a repeat harmless.
    /// </summary>
    internal static void CallQueued(string function, object? argument, Action<ResponseData>? onReply = null)
    {
        (Pending ??= PendingCalls.InDataFolder()).Enqueue(function, argument, result =>
        {
            if (onReply is not null && result.TryGetReply(out var reply)) onReply(ToResponse(reply));
        });
        SendPending();
    }

    /// <summary>Sends the waiting calls when logged in.</summary>
    internal static void SendPending()
    {
        if (Backend is not { } backend || (Pending ??= PendingCalls.InDataFolder()).Calls.Count == 0) return;
        Pending.Send(backend, (_, _) => IsOffline = false);
    }

    private static void LogScriptFailure(BackendError error) => Debug.LogWarning("Failed to execute cloud script. Error: " + error.Report);

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Makes sure the single instance exists (a level opened straight from the command line has no menu before it).</summary>
    public static PlayfabGameController Ensure()
    {
        if (Instance is { IsDestroyed: false } live) return live;
        // The whole economy, panels included, so the menu that follows finds them.
        return EconomyMenu.BuildRoot();
    }

}
