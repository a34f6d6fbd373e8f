using System.Collections;
using System.Globalization;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Menu.Ads;
using Halvex.Platform.Ads;

namespace Halvex.Game.FortuneWheel;

/// <summary>
/// The lucky wheel: eight prize pieces built at creation, a 5 s spin on physics steps that stops on a
/// piece chosen in advance, a popup with the prize and its claim (directly, or with a rewarded advert
/// on top). Spins are free; the turn cost is only shown. Closing destroys the panel.
/// </summary>
public sealed class GameController : Behaviour
{
    public enum RewardEnum { None = 0, Gold = 1, Life = 2, Energy = 3, Gem1 = 4, Gem2 = 5, Gem3 = 6, Gem4 = 7, Money = 8 }

    /// <summary>One piece of the wheel, as set in the scene.</summary>
    public sealed class PieceFeatures
    {
        public RewardEnum rewardCategory;
        public Color backgroundColor = Color.White;
        public Sprite? backgroundSprite;
        public Sprite? rewardIcon;
        public int rewardAmount;
        /// <summary>Threshold 0 to 100 of the chance rule (thresholds in piece order, not weights).</summary>
        public int rewardChance;
        public Sprite? confetiIcon;
    }

    /// <summary>The icon of one reward category.</summary>
    public sealed class CategoryIcons
    {
        public RewardEnum category;
        public Sprite? rewardIcon;
    }

    public const string TotalCoinsKey = "TotalCoins";
    public const string NoRewardLine = "There is no reward for this angle, please check angles";
    public const int PieceCount = 8;

    /// <summary>The first wheel created; read through <see cref="ins"/>.</summary>
    public static GameController? instance;

    public int retryAttempt;
    /// <summary>The wheel's own rewarded unit (a setting).</summary>
    public string adUnitId = WheelAdSettings.Current.AdUnitId;
    public PieceFeatures[] PiecesOfWheel = [];
    public GameObject? wheelParent;
    public Prefab? pieceTemplate;
    public Sprite?[] CustomBackgrounds = [];
    public CategoryIcons[] categoryIcons = [];
    public int turnCost;
    public bool controlResultReward = true;
    public bool useCustomBackgrounds;
    public GameObject? popupPanel;
    public Button? turnButton;
    public Image? rewardImageHeader;
    public Image? rewardImagePopup;
    public Label? rewardTextHeader;
    public Label? rewardTextPopup;
    public Label? turnCostText;
    public Confetti? confetiEffect;
    /// <summary>Read by no operation.</summary>
    public Sprite? confetiCurrency;
    /// <summary>Stopping angle of each piece, degrees.</summary>
    public float[] sectorsAngles = [-90, -135, -180, -225, -270, -315, -360, -45];
    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;
    public float maxLerpRotationTime = 5;
    public int totalGold, totalEnergy, totalLife, totalGem1, totalGem2, totalGem3, totalGem4, totalMoney;
    public int previousGold, previousEnergy, previousLife, previousGem1, previousGem2, previousGem3, previousGem4, previousMoney;
    public int rewardIndex;
    public int randomChange;
    public int rewardMultiplier = 1;
    public int selectedRewardIndex;
    public bool isStarted;
    public bool firstSpin = true;
    public bool rewardSelected;
    /// <summary>The wheel's panel, destroyed by <see cref="ClosePanel"/>.</summary>
    public GameObject? WheelPanel;

    public const string NeedsServerText = "The lucky wheel needs the server: try again once it is back.";

    private static readonly WaitForSeconds PopupDelay = new(0.1f);
    // The server's draw of the current spin.
    private WheelDraw? _draw;
    private bool _asking;
    private readonly AdSubscriptions _subscriptions = new();
    // The popup's prize is granted once, however many ways (claim, advert, reward notification) ask.
    private bool _prizePending;

    public static GameController? ins => instance;

    private static AdNetwork Ads => AdNetwork.Shared;

    /// <summary>The prize shown in the popup is still to be claimed.</summary>
    public bool PrizePending => _prizePending;

    protected override void Awake()
    {
        // A wheel closed earlier no longer counts: the new one shows its own pieces.
        if (instance is not { IsDestroyed: false, IsDestroyRequested: false }) instance = this;
        previousGold = totalGold;
        if (turnCostText is not null) turnCostText.Text = turnCost.ToString(CultureInfo.InvariantCulture);
        BuildWheel();
    }

    protected override void Start()
    {
        Ads.SetSdkKey(WheelAdSettings.Current.SdkKey);
        Ads.LoadRewardedAd(adUnitId);
    }

    protected override void OnDestroy()
    {
        _subscriptions.Clear();
        if (instance == this) instance = null;
    }

    private void BuildWheel()
    {
        if (wheelParent is null || pieceTemplate is null) return;
        for (var n = 0; n < PiecesOfWheel.Length; n++)
        {
            var piece = Instantiate(pieceTemplate, wheelParent.Transform);
            piece.Name = "Piece " + (n + 1).ToString(CultureInfo.InvariantCulture);
            piece.Transform.LocalPosition = Vector3.Zero;
            piece.Transform.Rotation += n * 45f;
            piece.GetComponent<WheelPiece>()?.Show(this, n);
        }
    }

    // ---------------------------------------------------------------- spin

    /// <summary>
    /// The turn button: asks the server to draw the piece (its chance rule, its random numbers), then
    /// spins 5 to 7 turns onto it in 5 s. Without the server the wheel does not turn.
    /// </summary>
    public void TurnWheel()
    {
        if (isStarted || _asking || PiecesOfWheel.Length == 0) return;
        if (PlayfabGameController.Backend is null)
        {
            Refuse(NeedsServerText);
            return;
        }
        if (turnButton is not null) turnButton.Interactable = false;
        _asking = true;
        PlayfabGameController.Call("spinWheel", null,
            reply =>
            {
                _asking = false;
                if (IsDestroyed) return;
                if (!reply.success || WheelDraw.Read(reply.data) is not { } draw || draw.Piece >= sectorsAngles.Length)
                {
                    Refuse(reply.success ? "The server's spin could not be read." : reply.data);
                    return;
                }
                StartSpin(draw);
            },
            error =>
            {
                _asking = false;
                if (IsDestroyed) return;
                Debug.LogWarning("spinWheel failed: " + error.Report);
                Refuse(NeedsServerText);
            });
    }

    /// <summary>Spins onto a drawn piece; the first spin shows the top prize in the header.</summary>
    internal void StartSpin(WheelDraw draw)
    {
        _draw = draw;
        randomChange = draw.Easing;
        currentLerpRotationTime = 0;
        if (turnButton is not null) turnButton.Interactable = false;
        if (firstSpin)
        {
            if (PiecesOfWheel.Length > 6)
            {
                if (rewardImageHeader is not null)
                {
                    rewardImageHeader.Sprite = PiecesOfWheel[6].rewardIcon;
                    rewardImageHeader.GameObject.SetActive(true);
                }
                if (rewardTextHeader is not null)
                {
                    rewardTextHeader.Text = PiecesOfWheel[6].rewardAmount.ToString(CultureInfo.InvariantCulture);
                    rewardTextHeader.GameObject.SetActive(true);
                }
            }
            firstSpin = false;
        }
        var index = Math.Clamp(draw.Piece, 0, sectorsAngles.Length - 1);
        selectedRewardIndex = index;
        finalAngle = -(draw.Turns * 360 - sectorsAngles[index]);
        isStarted = true;
        StartCoroutine(Spin());
    }

    private void Refuse(string why)
    {
        Debug.Log(why);
        Toast.Instance?.ShowPopup(why, Toast.Note);
        if (turnButton is not null) turnButton.Interactable = true;
    }

    /// <summary>Eased share of the spin done at <paramref name="t"/> (0..1): smoother-step, or ease-out for choice 0.</summary>
    public static float Ease(float t, int choice)
    {
        var e = choice != 0 ? t * t * t * (t * (6f * t - 15f) + 10f) : 1f - (1f - t) * (1f - t);
        return Math.Clamp(e, 0f, 1f);
    }

    private IEnumerator Spin()
    {
        while (isStarted)
        {
            var t = currentLerpRotationTime / maxLerpRotationTime;
            var angle = startAngle + (finalAngle - startAngle) * Ease(t, randomChange);
            SetWheelAngle(angle);
            currentLerpRotationTime += Time.FixedDeltaTime;
            if (currentLerpRotationTime > maxLerpRotationTime || angle == finalAngle)
            {
                currentLerpRotationTime = maxLerpRotationTime;
                isStarted = false;
                // The wheel rests exactly where the prize is read from.
                SetWheelAngle(finalAngle);
                startAngle = finalAngle % 360f;
                GiveAwardByAngle();
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private void SetWheelAngle(float angle)
    {
        if (wheelParent is not null) wheelParent.Transform.LocalRotation = angle;
    }

    /// <summary>The piece that rests under the pointer at <paramref name="angle"/> (cut to whole degrees), or −1.</summary>
    public static int PieceAtAngle(float angle) => (int)angle switch
    {
        0 => 6,
        -45 => 7,
        -90 => 0,
        -135 => 1,
        -180 => 2,
        -225 => 3,
        -270 => 4,
        -315 => 5,
        -360 => 6,
        _ => -1,
    };

    private void GiveAwardByAngle()
    {
        Debug.Log(startAngle.ToString(CultureInfo.InvariantCulture));
        var piece = PieceAtAngle(startAngle);
        if (piece < 0 || piece >= PiecesOfWheel.Length)
        {
            Debug.Log(NoRewardLine);
            if (turnButton is not null) turnButton.Interactable = true;
            return;
        }
        rewardIndex = piece;
        StartCoroutine(RewardPopup(rewardIndex));
    }

    private IEnumerator RewardPopup(int index)
    {
        Debug.Log(index.ToString(CultureInfo.InvariantCulture));
        yield return PopupDelay;
        var piece = PiecesOfWheel[index];
        // The server's prize is the one claimed, so it is the one shown.
        var amount = _draw is { } draw ? (int)Math.Min(draw.Amount, int.MaxValue) : piece.rewardAmount;
        if (rewardImagePopup is not null) rewardImagePopup.Sprite = piece.rewardIcon;
        if (rewardTextPopup is not null) rewardTextPopup.Text = amount.ToString(CultureInfo.InvariantCulture);
        if (amount <= 0)
        {
            rewardMultiplier = 1;
            if (turnButton is not null) turnButton.Interactable = true;
            yield break;
        }
        _prizePending = true;
        popupPanel?.SetActive(true);
    }

    // ---------------------------------------------------------------- claim

    /// <summary>
    /// The popup's claim button: confetti, and the server credits the spin's prize (once, however often
    /// it is asked); coins are counted here once the server accepted the claim.
    /// </summary>
    public void ClaimReward() => ClaimReward(null);

    /// <summary>The claim; with <paramref name="adRewardId"/> the server also uses up that confirmed advert.</summary>
    private void ClaimReward(string? adRewardId)
    {
        if (!_prizePending) return;
        _prizePending = false;
        var piece = PiecesOfWheel[rewardIndex];
        if (confetiEffect is not null)
        {
            confetiEffect.Texture = piece.confetiIcon;
            confetiEffect.Play();
        }
        popupPanel?.SetActive(false);
        if (_draw is { SpinId: { } spinId } draw) Claim(spinId, adRewardId, draw);
        else Debug.Log(NoRewardLine);
        rewardMultiplier = 1;
        if (turnButton is not null) turnButton.Interactable = true;
    }

    // The claim is kept until the server has it: a server lost after the spin still credits it once.
    private static void Claim(string spinId, string? rewardId, WheelDraw draw) =>
        PlayfabGameController.CallQueued("claimWheelPrize", rewardId is null ? new { spinId } : (object)new { spinId, rewardId }, reply =>
        {
            if (!reply.success)
            {
                Debug.Log("claimWheelPrize refused: " + reply.data);
                Toast.Instance?.ShowPopup(reply.data, Toast.Note);
                return;
            }
            Grant(ParseCategory(draw.Category), (int)Math.Min(draw.Amount, int.MaxValue));
        });

    private static RewardEnum ParseCategory(string category) =>
        Enum.TryParse<RewardEnum>(category, ignoreCase: false, out var value) ? value : RewardEnum.None;

    /// <summary>What a claim the server accepted does here: coins into the local counter, sats re-read (the server credited them).</summary>
    private static void Grant(RewardEnum category, int amount)
    {
        switch (category)
        {
            case RewardEnum.None:
                Debug.Log(NoRewardLine);
                break;
            case RewardEnum.Gold:
                PlayerPrefs.SetInt(TotalCoinsKey, PlayerPrefs.GetInt(TotalCoinsKey, 0) + amount);
                PlayerPrefs.Save();
                break;
            case RewardEnum.Money:
                PlayfabGameController.Instance?.GetPoint();
                break;
        }
    }

    /// <summary>The popup's advert button: with the ad manager's rewarded advert ready, it plays and the prize is granted at once.</summary>
    public void CallRewardedAd()
    {
        if (!Ads.IsRewardedAdReady(HomeScreen.RewardedAdUnitId) || HomeScreen.instance is not { IsDestroyed: false } ads) return;
        ads.ShowRewardedAd(AdSlots.LevelSetup);
        DoubleReward();
    }

    public void DoubleReward() => DoubleReward(null);

    /// <summary>The advert's claim: with the network's confirmed reward id the server uses that advert for this spin, once.</summary>
    private void DoubleReward(string? adRewardId)
    {
        rewardMultiplier = 1;
        Debug.Log("Rewards multiplier setted as " + rewardMultiplier.ToString(CultureInfo.InvariantCulture));
        ClaimReward(adRewardId);
    }

    /// <summary>The close button.</summary>
    public void ClosePanel()
    {
        rewardMultiplier = 1;
        if (turnButton is not null) turnButton.Interactable = true;
        if (WheelPanel is not null) Destroy(WheelPanel);
    }

    public void CallRewardedAdCost()
    {
        Debug.Log("some");
        Debug.Log("should show reward");
        Debug.LogWarning("Here you should call your show rewarded ad function and when rewarded ad completed call DoubleReward() function as result.");
    }

    // ---------------------------------------------------------------- the wheel's own rewarded unit

    /// <summary>
    /// Registers the handlers of the wheel's own rewarded unit and loads it: failed loads come again
    /// after 2, 4 … 64 s, and its reward grants the popup's prize. The client's notifications are
    /// shared by every rewarded unit, so only the wheel's own unit is acted on.
    /// </summary>
    public void InitializeRewardedAds()
    {
        var c = Ads.Rewarded;
        var unit = adUnitId;
        var events = _subscriptions;
        events.Add(h => c.OnAdLoadedEvent += h, h => c.OnAdLoadedEvent -= h, AdSubscriptions.Own(unit, _ => retryAttempt = 0));
        events.Add(h => c.OnAdLoadFailedEvent += h, h => c.OnAdLoadFailedEvent -= h, AdSubscriptions.Own<AdErrorInfo>(unit, _ =>
        {
            retryAttempt++;
            StartCoroutine(LoadAfter(HomeScreen.RetryDelay(retryAttempt)));
        }));
        events.Add(h => c.OnAdDisplayFailedEvent += h, h => c.OnAdDisplayFailedEvent -= h, AdSubscriptions.Own(unit, (AdErrorInfo _, AdInfo? _) => Ads.LoadRewardedAd(unit)));
        events.Add(h => c.OnAdHiddenEvent += h, h => c.OnAdHiddenEvent -= h, AdSubscriptions.Own(unit, _ => Ads.LoadRewardedAd(unit)));
        events.Add(h => c.OnAdClickedEvent += h, h => c.OnAdClickedEvent -= h, AdSubscriptions.Own(unit, _ => Debug.Log("clciked")));
        events.Add(h => c.OnAdRevenuePaidEvent += h, h => c.OnAdRevenuePaidEvent -= h, AdSubscriptions.Own(unit, _ => Debug.Log("NOW WORK1")));
        events.Add(h => c.OnAdReceivedRewardEvent += h, h => c.OnAdReceivedRewardEvent -= h, AdSubscriptions.Own(unit, (AdReward reward, AdInfo _) => DoubleReward(reward.RewardId)));
        Ads.LoadRewardedAd(adUnitId);
    }

    // Real seconds, as the ad manager waits: the clock stands while a rewarded advert plays.
    private IEnumerator LoadAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Ads.LoadRewardedAd(adUnitId);
    }

}
