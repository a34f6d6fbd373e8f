using System.Collections;
using Halvex.Game.Hud;
using Halvex.Platform.Ads;

namespace Halvex.Game.Menu.Ads;

/// <summary>
/// Keeps the advert icons of the level setup panel's boost buttons in step with whether the ad manager
/// has a rewarded advert ready, and holds one advert unit per slot for its own loads and shows. It
/// listens to no advert notification, so it never grants anything: granting is the ad manager's job.
/// </summary>
public sealed class MAX_Ads : Behaviour
{
    public const int SlotCount = 5;

    public static MAX_Ads? instance;

    // Units for the slots 0 to 4 (level start, heart, speed, second card, revive); settings, not logic.
    private string adUnitId_StartLevel = MaxAdsUnits.Current.StartLevel;
    private string adUnitId_UnlockHearth = MaxAdsUnits.Current.UnlockHearth;
    private string adUnitId_UnlockSpeed = MaxAdsUnits.Current.UnlockSpeed;
    private string adUnitId_UnlockGC = MaxAdsUnits.Current.UnlockGC;
    private string adUnitId_Wiederbeleben = MaxAdsUnits.Current.Wiederbeleben;

    /// <summary>True for the game scene's instance, false for the menu's.</summary>
    public bool Ingame;

    /// <summary>The five units by slot, filled at start.</summary>
    public string[] adUnitIds = new string[SlotCount];

    // Nothing reads or changes it.
#pragma warning disable CS0414
    private int retryAttempt = 0;
#pragma warning restore CS0414

    /// <summary>Optional debug line (scene value).</summary>
    public Label? DebugText;

    /// <summary>Scene value; nothing uses it.</summary>
    public GameObject? MyEventSystem;

    private int currentWantedAdSlot;
    private MenuManager? menuManager;
    private IngameUI? IGUI;

    /// <summary>Advert icons of the five boost buy buttons.</summary>
    public GameObject?[] WatchAdButtonss = new GameObject?[SlotCount];

    /// <summary>Covers over those icons that tell that no advert is ready.</summary>
    public GameObject?[] WatchAdOverlays = new GameObject?[SlotCount];

    private static AdNetwork Ads => AdNetwork.Shared;

    /// <summary>Slot of this component's own last show request.</summary>
    internal int CurrentWantedAdSlot => currentWantedAdSlot;

    protected override void Start()
    {
        instance = this;
        adUnitIds[0] = adUnitId_StartLevel;
        adUnitIds[1] = adUnitId_UnlockHearth;
        adUnitIds[2] = adUnitId_UnlockSpeed;
        adUnitIds[3] = adUnitId_UnlockGC;
        adUnitIds[4] = adUnitId_Wiederbeleben;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the advert icons of the boost buttons, covered while the ad manager has no rewarded advert ready.</summary>
    public void ModifyAllAdButtons()
    {
        if (SuperFeatures.KeineWerbungenMehr || Ingame) return;
        var ready = Ads.IsRewardedAdReady(HomeScreen.RewardedAdUnitId);
        for (var k = 0; k < SlotCount; k++)
        {
            // A scene with fewer entries than the five buttons leaves the missing ones alone.
            if (k < WatchAdButtonss.Length) WatchAdButtonss[k]?.SetActive(true);
            if (k < WatchAdOverlays.Length) WatchAdOverlays[k]?.SetActive(!ready);
        }
    }

    public void StartMaxAds() => StartCoroutine(StartMaxAdsSteps());

    private IEnumerator StartMaxAdsSteps()
    {
        if (Ingame) IGUI = GetComponent<IngameUI>();
        else menuManager = GetComponent<MenuManager>();
        if (!Ads.IsInitialized)
        {
            // Not tried again: the ad manager keeps its own units loaded.
            yield return new WaitForSeconds(0.5f);
            yield break;
        }
        if (Ingame)
        {
            LoadInterstitialAd(4);
        }
        else
        {
            LoadInterstitialAd(0);
            LoadRewardedAd(1);
            LoadRewardedAd(2);
            LoadRewardedAd(3);
        }
    }

    public void ShowInterstitialAd(int index)
    {
        currentWantedAdSlot = index;
        if (Unit(index) is { } unit && Ads.IsInterstitialReady(unit)) Ads.ShowInterstitial(unit);
    }

    public void ShowRewardedAd(int index)
    {
        currentWantedAdSlot = index;
        if (Unit(index) is { } unit && Ads.IsRewardedAdReady(unit)) Ads.ShowRewardedAd(unit);
    }

    public void LoadInterstitialAd(int index)
    {
        if (Unit(index) is { } unit) Ads.LoadInterstitial(unit);
    }

    public void LoadRewardedAd(int index)
    {
        if (Unit(index) is { } unit) Ads.LoadRewardedAd(unit);
    }

    private string? Unit(int index) => index >= 0 && index < adUnitIds.Length ? adUnitIds[index] : null;

}
