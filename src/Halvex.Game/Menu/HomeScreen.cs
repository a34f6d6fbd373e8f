using System.Collections;
using Halvex.Game.Art.Ads;
using Halvex.Game.Economy;
using Halvex.Game.Menu.Ads;
using Halvex.Game.Records;
using Halvex.Game.Runs;
using Halvex.Platform.Ads;

namespace Halvex.Game.Menu;

/// <summary>
/// The live ad manager. It starts the advert client with the app's key, keeps one interstitial and one
/// rewarded advert loaded (retrying failed loads after 2, 4, 8 … 64 s), offers banner, medium-rectangle
/// and app-open adverts, and routes a finished advert to the game operation that asked for it by its
/// advert slot (see <see cref="AdSlots"/>). One instance lives for the whole run; a copy made by a
/// reloaded scene removes itself.
/// </summary>
public sealed class HomeScreen : Behaviour
{
    public static HomeScreen? instance;

    // Key and unit identifiers are settings of the advert network, never part of the logic.
    private static string SdkKey => Ads.Settings.SdkKey;
    public static string InterstitialAdUnitId => Ads.Settings.InterstitialAdUnitId;
    public static string RewardedAdUnitId => Ads.Settings.RewardedAdUnitId;
    public static string BannerAdUnitId => Ads.Settings.BannerAdUnitId;
    public static string AppOpenAdUnitId => Ads.Settings.AppOpenAdUnitId;
    public static string RewardedInterstitialAdUnitId => Ads.Settings.RewardedInterstitialAdUnitId;
    public static string MRecAdUnitId => Ads.Settings.MRecAdUnitId;

    public bool isBannerShowing;
    public bool isMRecShowing;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;
    public int currentWantedAdSlot;
    public MenuManager? menuManager;

    /// <summary>Longest wait between two loads of a unit that keeps failing.</summary>
    public const int MaxRetryExponent = 6;

    private readonly AdSubscriptions _subscriptions = new();

    /// <summary>The advert client this manager drives.</summary>
    internal static AdNetwork Ads => AdNetwork.Shared;

    protected override void Start()
    {
        var live = instance is { IsDestroyed: false, IsDestroyRequested: false } && instance != this;
        if (!live)
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else Destroy(GameObject);

        var ads = Ads;
        if (!live)
        {
            ads.Creatives = HouseAdArt.Creatives;
            // The set-up runs once: a later initialised notification (a copy asking again) must not register every handler a second time.
            Subscribe(h => ads.OnSdkInitializedEvent += h, h => ads.OnSdkInitializedEvent -= h, (Action<AdSdkConfiguration>)OnSdkInitialized);
        }
        ads.SetSdkKey(SdkKey);
        ads.InitializeSdk();

        // A copy only asks the client again: its own handlers would route every completion twice.
        if (!live)
        {
            ads.Analytics.CheckAndFixDependencies(available =>
            {
                if (!available) return;
                Debug.Log("Analytics initialised");
                ads.Analytics.SetAnalyticsCollectionEnabled(true);
            });
        }
        menuManager = GameObject.FindObjectOfType<MenuManager>();
    }

    protected override void OnDestroy()
    {
        _subscriptions.Clear();
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- what callers ask for

    /// <summary>Shows the interstitial for <paramref name="index"/> if one is loaded; otherwise nothing happens (the slot is still remembered).</summary>
    /// <summary>True when an interstitial is loaded, so <see cref="ShowInterstitial"/> would show one now.</summary>
    public bool IsInterstitialReady => Ads.IsInterstitialReady(InterstitialAdUnitId);

    public void ShowInterstitial(int index)
    {
        currentWantedAdSlot = index;
        if (Ads.IsInterstitialReady(InterstitialAdUnitId)) Ads.ShowInterstitial(InterstitialAdUnitId);
    }

    /// <summary>Shows the rewarded advert for <paramref name="index"/> if one is loaded; otherwise nothing happens.</summary>
    public void ShowRewardedAd(int index)
    {
        currentWantedAdSlot = index;
        Ads.RewardSlot = index;
        if (Ads.IsRewardedAdReady(RewardedAdUnitId)) Ads.ShowRewardedAd(RewardedAdUnitId);
    }

    /// <summary>Shows the app-open advert if loaded, else starts loading one.</summary>
    public void ShowOpenAd()
    {
        if (Ads.IsAppOpenAdReady(AppOpenAdUnitId)) Ads.ShowAppOpenAd(AppOpenAdUnitId);
        else Ads.LoadAppOpenAd(AppOpenAdUnitId);
    }

    /// <summary>Shows the rewarded interstitial if loaded; the slot is left as it is.</summary>
    public void ShowRewardedInterstitialAd()
    {
        if (Ads.IsRewardedInterstitialAdReady(RewardedInterstitialAdUnitId)) Ads.ShowRewardedInterstitialAd(RewardedInterstitialAdUnitId);
    }

    public void ShowBanner() => Ads.ShowBanner(BannerAdUnitId);

    public void HideBanner() => Ads.HideBanner(BannerAdUnitId);

    public void ToggleBannerVisibility()
    {
        if (!isBannerShowing) Ads.ShowBanner(BannerAdUnitId);
        else Ads.HideBanner(BannerAdUnitId);
        isBannerShowing = !isBannerShowing;
    }

    public void ToggleMRecVisibility()
    {
        if (!isMRecShowing) Ads.ShowMRec(MRecAdUnitId);
        else Ads.HideMRec(MRecAdUnitId);
        isMRecShowing = !isMRecShowing;
    }

    // ---------------------------------------------------------------- set-up

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Ads.OnSdkInitializedEvent -= OnSdkInitialized;
        Debug.Log(configuration.IsSuccessfullyInitialized
            ? "Ad client initialised"
            : "Ad client initialisation failed: " + configuration.ErrorMessage);
        InitializeInterstitialAds();
        InitializeRewardedAds();
        if (IsConfigured(RewardedInterstitialAdUnitId, "Rewarded interstitial")) InitializeRewardedInterstitialAds();
        if (IsConfigured(BannerAdUnitId, "Banner")) InitializeBannerAds();
        if (IsConfigured(MRecAdUnitId, "MRec")) InitializeMRecAds();
        InitializeAppOpenAds();
    }

    // A unit with no identifier set can never fill: loading it would only fail and back off for good.
    private static bool IsConfigured(string unit, string what)
    {
        if (AdNetwork.IsValidAdUnitId(unit)) return true;
        Debug.Log(what + " ad unit has no identifier configured; it is not loaded.");
        return false;
    }

    private void InitializeInterstitialAds()
    {
        var c = Ads.Interstitial;
        KeepLoaded(c, Kept.Interstitial);
        Subscribe(h => c.OnAdHiddenEvent += h, h => c.OnAdHiddenEvent -= h, Own(InterstitialAdUnitId, OnInterstitialDismissedEvent));
        Subscribe(h => c.OnAdRevenuePaidEvent += h, h => c.OnAdRevenuePaidEvent -= h, Own(InterstitialAdUnitId, _ => Debug.Log("Interstitial revenue paid")));
        Load(Kept.Interstitial);
    }

    private void InitializeRewardedAds()
    {
        var c = Ads.Rewarded;
        KeepLoaded(c, Kept.Rewarded);
        Subscribe(h => c.OnAdDisplayedEvent += h, h => c.OnAdDisplayedEvent -= h, Own(RewardedAdUnitId, OnRewardedAdDisplayedEvent));
        Subscribe(h => c.OnAdClickedEvent += h, h => c.OnAdClickedEvent -= h, Own(RewardedAdUnitId, _ => Debug.Log("Rewarded ad clicked")));
        Subscribe(h => c.OnAdHiddenEvent += h, h => c.OnAdHiddenEvent -= h, Own(RewardedAdUnitId, OnRewardedAdDismissedEvent));
        Subscribe(h => c.OnAdReceivedRewardEvent += h, h => c.OnAdReceivedRewardEvent -= h, Own(RewardedAdUnitId, (AdReward reward, AdInfo _) => OnRewardedAdReceivedRewardEvent(reward)));
        Subscribe(h => c.OnAdRevenuePaidEvent += h, h => c.OnAdRevenuePaidEvent -= h, Own(RewardedAdUnitId, _ => Debug.Log("Rewarded ad revenue paid")));
        Load(Kept.Rewarded);
    }

    private void InitializeRewardedInterstitialAds()
    {
        var c = Ads.RewardedInterstitial;
        var unit = RewardedInterstitialAdUnitId;
        KeepLoaded(c, Kept.RewardedInterstitial);
        Subscribe(h => c.OnAdDisplayedEvent += h, h => c.OnAdDisplayedEvent -= h, Own(unit, _ => Debug.Log("Rewarded interstitial ad displayed")));
        Subscribe(h => c.OnAdClickedEvent += h, h => c.OnAdClickedEvent -= h, Own(unit, _ => Debug.Log("Rewarded interstitial ad clicked")));
        Subscribe(h => c.OnAdHiddenEvent += h, h => c.OnAdHiddenEvent -= h, Own(unit, OnRewardedInterstitialAdDismissedEvent));
        Subscribe(h => c.OnAdReceivedRewardEvent += h, h => c.OnAdReceivedRewardEvent -= h, Own(unit, (AdReward _, AdInfo _) => OnRewardedInterstitialAdReceivedRewardEvent()));
        Subscribe(h => c.OnAdRevenuePaidEvent += h, h => c.OnAdRevenuePaidEvent -= h, Own(unit, _ => Debug.Log("Rewarded interstitial ad revenue paid")));
        Load(Kept.RewardedInterstitial);
    }

    private void InitializeBannerAds()
    {
        var c = Ads.Banner;
        var unit = BannerAdUnitId;
        Subscribe(h => c.OnAdLoadedEvent += h, h => c.OnAdLoadedEvent -= h, Own(unit, _ => Debug.Log("Banner ad loaded")));
        Subscribe(h => c.OnAdLoadFailedEvent += h, h => c.OnAdLoadFailedEvent -= h, Own<AdErrorInfo>(unit, e => Debug.Log("Banner ad failed to load with error code: " + e.CodeName)));
        Subscribe(h => c.OnAdClickedEvent += h, h => c.OnAdClickedEvent -= h, Own(unit, _ => Debug.Log("Banner ad clicked")));
        Subscribe(h => c.OnAdRevenuePaidEvent += h, h => c.OnAdRevenuePaidEvent -= h, Own(unit, _ => Debug.Log("Banner ad revenue paid")));
        // Created at the bottom centre, not shown until asked for.
        Ads.CreateBanner(unit, AdViewPosition.BottomCenter);
        Ads.SetBannerBackgroundColor(unit, Color.Black);
    }

    private void InitializeMRecAds()
    {
        var c = Ads.MRec;
        var unit = MRecAdUnitId;
        Subscribe(h => c.OnAdLoadedEvent += h, h => c.OnAdLoadedEvent -= h, Own(unit, _ => Debug.Log("MRec ad loaded")));
        Subscribe(h => c.OnAdLoadFailedEvent += h, h => c.OnAdLoadFailedEvent -= h, Own<AdErrorInfo>(unit, e => Debug.Log("MRec ad failed to load with error code: " + e.CodeName)));
        Subscribe(h => c.OnAdClickedEvent += h, h => c.OnAdClickedEvent -= h, Own(unit, _ => Debug.Log("MRec ad clicked")));
        Subscribe(h => c.OnAdRevenuePaidEvent += h, h => c.OnAdRevenuePaidEvent -= h, Own(unit, _ => Debug.Log("MRec ad revenue paid")));
        Ads.CreateMRec(unit, AdViewPosition.BottomCenter);
    }

    private void InitializeAppOpenAds()
    {
        Ads.LoadAppOpenAd(AppOpenAdUnitId);
        // At the client's next initialised notification, each closed app-open advert is followed by a new load.
        Action<AdSdkConfiguration>? once = null;
        once = _ =>
        {
            Ads.OnSdkInitializedEvent -= once;
            var c = Ads.AppOpen;
            Subscribe(h => c.OnAdHiddenEvent += h, h => c.OnAdHiddenEvent -= h, Own(AppOpenAdUnitId, _ => Ads.LoadAppOpenAd(AppOpenAdUnitId)));
        };
        Subscribe(h => Ads.OnSdkInitializedEvent += h, h => Ads.OnSdkInitializedEvent -= h, once);
    }

    // ---------------------------------------------------------------- keeping a unit loaded

    // The interstitial, rewarded and rewarded-interstitial units are kept loaded the same way, each
    // with its own counter of failed loads and its own words in the log.
    private enum Kept { Interstitial, Rewarded, RewardedInterstitial }

    private static string Label(Kept kind) => kind switch
    {
        Kept.Interstitial => "Interstitial",
        Kept.Rewarded => "Rewarded ad",
        _ => "Rewarded interstitial ad",
    };

    private static string UnitOf(Kept kind) => kind switch
    {
        Kept.Interstitial => InterstitialAdUnitId,
        Kept.Rewarded => RewardedAdUnitId,
        _ => RewardedInterstitialAdUnitId,
    };

    private ref int FailedLoads(Kept kind)
    {
        switch (kind)
        {
            case Kept.Interstitial: return ref interstitialRetryAttempt;
            case Kept.Rewarded: return ref rewardedRetryAttempt;
            default: return ref rewardedInterstitialRetryAttempt;
        }
    }

    private static void Load(Kept kind)
    {
        var unit = UnitOf(kind);
        switch (kind)
        {
            case Kept.Interstitial: Ads.LoadInterstitial(unit); break;
            case Kept.Rewarded: Ads.LoadRewardedAd(unit); break;
            default: Ads.LoadRewardedInterstitialAd(unit); break;
        }
    }

    /// <summary>Loaded resets the counter; a failed load waits 2^failures s (at most 64) and loads again; a failed show loads again at once.</summary>
    private void KeepLoaded(AdUnitCallbacks c, Kept kind)
    {
        var unit = UnitOf(kind);
        Subscribe(h => c.OnAdLoadedEvent += h, h => c.OnAdLoadedEvent -= h, Own(unit, _ => OnLoaded(kind)));
        Subscribe(h => c.OnAdLoadFailedEvent += h, h => c.OnAdLoadFailedEvent -= h, Own<AdErrorInfo>(unit, e => OnLoadFailed(kind, e)));
        Subscribe(h => c.OnAdDisplayFailedEvent += h, h => c.OnAdDisplayFailedEvent -= h, Own(unit, (AdErrorInfo e, AdInfo? _) => OnDisplayFailed(kind, e)));
    }

    private void OnLoaded(Kept kind)
    {
        Debug.Log(Label(kind) + " loaded");
        FailedLoads(kind) = 0;
    }

    private void OnLoadFailed(Kept kind, AdErrorInfo errorInfo)
    {
        var failures = ++FailedLoads(kind);
        Debug.Log(Label(kind) + " failed to load with error code: " + errorInfo.CodeName);
        StartCoroutine(LoadAfter(RetryDelay(failures), () => Load(kind)));
    }

    private static void OnDisplayFailed(Kept kind, AdErrorInfo errorInfo)
    {
        Debug.Log(Label(kind) + " failed to display with error code: " + errorInfo.CodeName);
        Load(kind);
    }

    // ---------------------------------------------------------------- interstitial

    private void OnInterstitialDismissedEvent(AdInfo adInfo)
    {
        Debug.Log("Interstitial dismissed");
        switch (currentWantedAdSlot)
        {
            case AdSlots.Revive:
                LevelRuns.Deliver(OutsideEventKind.ReviveAdvertWatched);
                currentWantedAdSlot = 0;
                break;
            case AdSlots.LevelSetup:
                if (MenuController() is { } menu) menu.OpenbonusFeatureTabSucceed();
                else Debug.LogWarning("Level advert closed with no menu to open the setup panel in");
                currentWantedAdSlot = 0;
                break;
        }
        Load(Kept.Interstitial);
    }

    // ---------------------------------------------------------------- rewarded

    private void OnRewardedAdDisplayedEvent(AdInfo adInfo)
    {
        // The game pauses and falls silent behind the advert.
        Time.ClockScale = 0f;
        AudioListener.Volume = 0f;
        Debug.Log("Rewarded ad displayed");
    }

    private void OnRewardedAdDismissedEvent(AdInfo adInfo)
    {
        Time.ClockScale = 1f;
        AudioListener.Volume = 1f;
        Debug.Log("Rewarded ad dismissed");
        Load(Kept.Rewarded);
    }

    private void OnRewardedAdReceivedRewardEvent(AdReward? reward = null)
    {
        // The reward may come before or after the close; either one restores the clock and the sound.
        Time.ClockScale = 1f;
        AudioListener.Volume = 1f;
        switch (currentWantedAdSlot)
        {
            case AdSlots.BonusHeart:
                GrantMenuBoost(reward, "heart", m => m.AddHerzSucceed());
                break;
            case AdSlots.SpeedBoost:
                GrantMenuBoost(reward, "speed", m => m.ActivateSpeedSucceed());
                break;
            case AdSlots.SecondCard:
                GrantMenuBoost(reward, "card", m => m.AddGCSucceed());
                break;
        }
        Debug.Log("Rewarded ad received reward");
    }

    /// <summary>How often, a second apart, a reward the network has not confirmed to the server yet is asked for again.</summary>
    public int RewardClaimAttempts = 5;

    /// <summary>
    /// A boost paid by an advert. With the server, the boost is granted once the server used the
    /// network's confirmation of that advert (its reward id, once); without one (no login this run) it
    /// is granted here as before.
    /// </summary>
    private void GrantMenuBoost(AdReward? reward, string purpose, Action<MenuManager> grant)
    {
        currentWantedAdSlot = 0;
        void Grant()
        {
            if (MenuController() is { } menu) grant(menu);
            else Debug.LogWarning("Boost advert paid out with no menu to grant it in");
        }
        if (PlayfabGameController.Backend is null)
        {
            Grant();
            return;
        }
        if (reward?.RewardId is not { } rewardId)
        {
            Debug.LogWarning("The advert's reward was not confirmed to the server; no " + purpose + " granted");
            return;
        }
        StartCoroutine(ClaimAdReward(rewardId, purpose, Grant));
    }

    private IEnumerator ClaimAdReward(string rewardId, string purpose, Action grant)
    {
        for (var attempt = 0; attempt < RewardClaimAttempts; attempt++)
        {
            ResponseData? answer = null;
            var failed = false;
            PlayfabGameController.Call("claimAdReward", new { rewardId, purpose }, r => answer = r, _ => failed = true);
            while (answer is null && !failed) yield return null;
            if (answer is { success: true })
            {
                grant();
                yield break;
            }
            if (answer is { type: not "notConfirmed" })
            {
                Debug.LogWarning("claimAdReward refused: " + answer.data);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }
        Debug.LogWarning("The advert's reward was never confirmed to the server; no " + purpose + " granted");
    }

    // ---------------------------------------------------------------- rewarded interstitial

    private void OnRewardedInterstitialAdDismissedEvent(AdInfo adInfo)
    {
        Debug.Log("Rewarded interstitial ad dismissed");
        Load(Kept.RewardedInterstitial);
    }

    private void OnRewardedInterstitialAdReceivedRewardEvent()
    {
        Debug.Log("Rewarded interstitial ad received reward");
        switch (currentWantedAdSlot)
        {
            case AdSlots.Revive:
                LevelRuns.Deliver(OutsideEventKind.ReviveAdvertWatched);
                currentWantedAdSlot = 0;
                break;
            case AdSlots.LevelSetup:
                MenuController()?.OpenbonusFeatureTabSucceed();
                currentWantedAdSlot = 0;
                break;
        }
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2, Math.Clamp(failures, 0, MaxRetryExponent));

    // Real seconds: an advert must still load while the game clock stands (dead, paused).
    private static IEnumerator LoadAfter(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    /// <summary>The menu controller of the menu scene loaded now (looked up again after a scene change).</summary>
    private MenuManager? MenuController()
    {
        if (menuManager is not { IsDestroyed: false }) menuManager = GameObject.FindObjectOfType<MenuManager>();
        return menuManager;
    }

    // This manager acts only on its own units (the lucky wheel loads a rewarded unit of its own).
    private void Subscribe<T>(Action<T> add, Action<T> remove, T handler) where T : Delegate => _subscriptions.Add(add, remove, handler);
    private static Action<string, AdInfo> Own(string unit, Action<AdInfo> handler) => AdSubscriptions.Own(unit, handler);
    private static Action<string, TError> Own<TError>(string unit, Action<TError> handler) => AdSubscriptions.Own(unit, handler);
    private static Action<string, AdErrorInfo, AdInfo?> Own(string unit, Action<AdErrorInfo, AdInfo?> handler) => AdSubscriptions.Own(unit, handler);
    private static Action<string, AdReward, AdInfo> Own(string unit, Action<AdReward, AdInfo> handler) => AdSubscriptions.Own(unit, handler);
}
