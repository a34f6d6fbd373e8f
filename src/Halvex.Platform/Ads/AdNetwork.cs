namespace Halvex.Platform.Ads;

/// <summary>
/// The advert network the game's ad manager talks to, a local stand-in for an ad mediation service with
/// the same shape: set the app key and initialise (an initialised notification follows); load, ask
/// whether ready and show per unit; create, show and hide banners and medium rectangles. Units load
/// after <see cref="AdNetworkSettings.LoadLatencySeconds"/> of the world's real time and fill with
/// <see cref="AdNetworkSettings.FillRate"/> (or never, under <see cref="AdNetworkSettings.ForceNoFill"/>).
/// Shown adverts are house adverts drawn over the game on a top canvas.
/// <para>
/// Every notification is queued on the main thread and raised when the frame drains the queue, never
/// inside the call that caused it. The network keeps time with a small object of its own in the running
/// world (kept across scenes), created at the first call.
/// </para>
/// </summary>
public sealed class AdNetwork
{
    /// <summary>Canvas order of full-screen adverts: above every game canvas.</summary>
    public const int FullscreenSortingOrder = 30_000;
    /// <summary>Canvas order of banners and medium rectangles: above the game, below full-screen adverts.</summary>
    public const int BannerSortingOrder = 29_000;

    private static AdNetwork? _shared;

    private readonly Dictionary<(AdFormat, string), AdUnit> _units = new();
    private readonly List<(double Due, Action Work)> _schedule = new();
    private readonly System.Random _random;
    private AdNetworkDriver? _driver;
    private World? _world;
    private string _sdkKey = "";
    private IReadOnlyList<HouseAdCreative> _creatives = [HouseAdCreative.Fallback];
    private int _nextCreative;
    private int _impressions;

    public AdNetwork(AdNetworkSettings? settings = null, AdAnalytics? analytics = null)
    {
        Settings = settings ?? AdNetworkSettings.Default;
        Analytics = analytics ?? new AdAnalytics(Settings.AnalyticsLogFileName);
        _random = Settings.Seed is { } seed ? new System.Random(seed) : new System.Random();
        Interstitial = new AdUnitCallbacks(AdFormat.Interstitial);
        Rewarded = new AdUnitCallbacks(AdFormat.Rewarded);
        RewardedInterstitial = new AdUnitCallbacks(AdFormat.RewardedInterstitial);
        Banner = new AdUnitCallbacks(AdFormat.Banner);
        MRec = new AdUnitCallbacks(AdFormat.MRec);
        AppOpen = new AdUnitCallbacks(AdFormat.AppOpen);
    }

    /// <summary>The app's network. The app sets it at start (with its settings); otherwise one with the shipped settings is made on first use.</summary>
    public static AdNetwork Shared
    {
        get => _shared ??= new AdNetwork(AdNetworkSettings.Default);
        set => _shared = value ?? throw new ArgumentNullException(nameof(value));
    }

    public AdNetworkSettings Settings { get; }
    public AdAnalytics Analytics { get; }

    /// <summary>The player the network credits rewards to (the game's backend id), as an SDK's user id; null before login.</summary>
    public string? UserId { get; set; }

    /// <summary>Where the network confirms rewarded adverts to the game's backend; null sends no confirmations.</summary>
    public AdRewardCallbacks? RewardCallbacks { get; set; }

    /// <summary>The slot the game named for the advert on screen (sent with the confirmation).</summary>
    public int RewardSlot { get; set; }

    public AdUnitCallbacks Interstitial { get; }
    public AdUnitCallbacks Rewarded { get; }
    public AdUnitCallbacks RewardedInterstitial { get; }
    public AdUnitCallbacks Banner { get; }
    public AdUnitCallbacks MRec { get; }
    public AdUnitCallbacks AppOpen { get; }

    /// <summary>Raised (on the main thread) once the network is initialised, for every initialisation asked for.</summary>
    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>Raised at once for every load asked for (tools and tests follow retry timing with it).</summary>
    public event Action<AdLoadRequest>? LoadRequested;

    /// <summary>True once the initialised notification has been delivered with a valid key.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen advert on screen, or null.</summary>
    public HouseAdView? ShownAd { get; private set; }

    /// <summary>The house adverts shown, in turn. The game gives its own; a plain one is used until then.</summary>
    public IReadOnlyList<HouseAdCreative> Creatives
    {
        get => _creatives;
        set => _creatives = value is { Count: > 0 } ? value : [HouseAdCreative.Fallback];
    }

    // ---------------------------------------------------------------- initialisation

    /// <summary>The app key: 86 characters of letters, digits, '-' and '_'. A malformed key fails the initialisation.</summary>
    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    /// <summary>Starts the initialisation; the initialised notification follows after the load latency.</summary>
    public void InitializeSdk()
    {
        if (!EnsureDriver()) return;
        var keyValid = IsValidSdkKey(_sdkKey);
        if (!keyValid) Debug.LogError("The advert network refuses the app key: it needs 86 letters, digits, '-' or '_'.");
        Schedule(Settings.LoadLatencySeconds, () => Post(() =>
        {
            IsInitialized = IsInitialized || keyValid;
            var config = new AdSdkConfiguration(keyValid, keyValid ? null : AdErrorCode.InvalidSdkKey.ToString());
            AdUnitCallbacks.Raise(OnSdkInitializedEvent, h => h(config));
        }));
    }

    internal static bool IsValidSdkKey(string key)
        => key.Length == 86 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A configured unit identifier is 16 lowercase hex digits; anything else (a placeholder) is no unit.</summary>
    public static bool IsValidAdUnitId(string? unit)
        => unit is { Length: 16 } && unit.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    // ---------------------------------------------------------------- full-screen formats

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null) => ShowFullscreen(AdFormat.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null) => ShowFullscreen(AdFormat.Rewarded, adUnitId, placement);

    public void LoadRewardedInterstitialAd(string adUnitId) => Load(AdFormat.RewardedInterstitial, adUnitId);
    public bool IsRewardedInterstitialAdReady(string adUnitId) => IsReady(AdFormat.RewardedInterstitial, adUnitId);
    public void ShowRewardedInterstitialAd(string adUnitId, string? placement = null) => ShowFullscreen(AdFormat.RewardedInterstitial, adUnitId, placement);

    public void LoadAppOpenAd(string adUnitId) => Load(AdFormat.AppOpen, adUnitId);
    public bool IsAppOpenAdReady(string adUnitId) => IsReady(AdFormat.AppOpen, adUnitId);
    public void ShowAppOpenAd(string adUnitId, string? placement = null) => ShowFullscreen(AdFormat.AppOpen, adUnitId, placement);

    // ---------------------------------------------------------------- banners and medium rectangles

    /// <summary>Creates the banner (hidden) and starts loading it.</summary>
    public void CreateBanner(string adUnitId, AdViewPosition position) => CreateView(AdFormat.Banner, adUnitId, position);
    public void SetBannerBackgroundColor(string adUnitId, Color color) => ViewOf(AdFormat.Banner, adUnitId)?.SetBackground(color);
    public void ShowBanner(string adUnitId) => SetViewVisible(AdFormat.Banner, adUnitId, true);
    public void HideBanner(string adUnitId) => SetViewVisible(AdFormat.Banner, adUnitId, false);
    public bool IsBannerShowing(string adUnitId) => Find(AdFormat.Banner, adUnitId) is { Visible: true };

    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(AdFormat.MRec, adUnitId, position);
    public void ShowMRec(string adUnitId) => SetViewVisible(AdFormat.MRec, adUnitId, true);
    public void HideMRec(string adUnitId) => SetViewVisible(AdFormat.MRec, adUnitId, false);
    public bool IsMRecShowing(string adUnitId) => Find(AdFormat.MRec, adUnitId) is { Visible: true };

    // ---------------------------------------------------------------- the work

    public AdUnitCallbacks CallbacksOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.RewardedInterstitial => RewardedInterstitial,
        AdFormat.Banner => Banner,
        AdFormat.MRec => MRec,
        _ => AppOpen,
    };

    private static bool IsRewardedFormat(AdFormat format) => format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    private double Now => _world?.Clock.RealTime ?? 0;

    private void Load(AdFormat format, string adUnitId)
    {
        adUnitId ??= "";
        if (!EnsureDriver()) return;
        LoadRequested?.Invoke(new AdLoadRequest(format, adUnitId, Now));
        var unit = Unit(format, adUnitId);
        // One request per unit at a time; a unit with an advert keeps it until it is shown.
        if (unit.State is AdUnitState.Loading or AdUnitState.Showing) return;
        if (unit.State == AdUnitState.Loaded)
        {
            Post(() => CallbacksOf(format).RaiseLoaded(adUnitId, unit.Info!));
            return;
        }
        unit.State = AdUnitState.Loading;
        Schedule(Settings.LoadLatencySeconds, () => FinishLoad(unit));
    }

    private void FinishLoad(AdUnit unit)
    {
        var error = LoadError(unit);
        if (error is not null)
        {
            Post(() =>
            {
                unit.State = AdUnitState.Idle;
                Analytics.LogEvent("ad_load_failed", Parameters(unit.Format, unit.Id, ("error", error.CodeName)));
                CallbacksOf(unit.Format).RaiseLoadFailed(unit.Id, error);
            });
            return;
        }
        var creative = NextCreative();
        var info = new AdInfo(unit.Id, unit.Format, AdInfo.HouseNetworkName, creative.Id, null, DrawRevenue(unit.Format), "estimated");
        Post(() =>
        {
            unit.State = AdUnitState.Loaded;
            unit.Info = info;
            unit.Creative = creative;
            unit.LoadedAt = Now;
            unit.ImpressionPaid = false;
            unit.View?.ShowCreative(creative);
            CallbacksOf(unit.Format).RaiseLoaded(unit.Id, info);
            if (unit.Visible) PayViewImpression(unit);
        });
    }

    private AdErrorInfo? LoadError(AdUnit unit)
    {
        if (!IsInitialized) return new AdErrorInfo(AdErrorCode.SdkNotInitialized, "The advert network is not initialised.");
        if (!IsValidAdUnitId(unit.Id)) return new AdErrorInfo(AdErrorCode.InvalidAdUnitId, "\"" + unit.Id + "\" is not a configured advert unit.");
        if (AdNetworkSettings.ForceNoFill) return new AdErrorInfo(AdErrorCode.NoFill, "No fill (failures forced).");
        if (_random.NextDouble() >= Settings.FillRate) return new AdErrorInfo(AdErrorCode.NoFill, "No advert available.");
        return null;
    }

    private bool IsReady(AdFormat format, string adUnitId) => Find(format, adUnitId) is { State: AdUnitState.Loaded };

    private void ShowFullscreen(AdFormat format, string adUnitId, string? placement)
    {
        adUnitId ??= "";
        var unit = Find(format, adUnitId);
        if (unit is not { State: AdUnitState.Loaded, Info: not null, Creative: not null })
        {
            PostDisplayFailed(format, adUnitId, new AdErrorInfo(AdErrorCode.FullscreenAdNotReady, "No advert is loaded in this unit."), null);
            return;
        }
        if (ShownAd is not null)
        {
            PostDisplayFailed(format, adUnitId, new AdErrorInfo(AdErrorCode.FullscreenAdAlreadyShowing, "Another advert is on screen."), unit.Info);
            return;
        }
        if (!EnsureDriver())
        {
            PostDisplayFailed(format, adUnitId, new AdErrorInfo(AdErrorCode.DisplayFailed, "No running world to show the advert in."), unit.Info);
            return;
        }
        var info = unit.Info with { Placement = placement };
        unit.Info = info;
        unit.State = AdUnitState.Showing;
        var seconds = format switch
        {
            AdFormat.Rewarded or AdFormat.RewardedInterstitial => Settings.RewardedWatchSeconds,
            AdFormat.AppOpen => Settings.AppOpenSeconds,
            _ => Settings.InterstitialSeconds,
        };
        ShownAd = HouseAdView.Open(this, unit, unit.Creative, new AdCountdown(seconds, IsRewardedFormat(format)));
        _impressions++;
        Post(() =>
        {
            var callbacks = CallbacksOf(format);
            callbacks.RaiseDisplayed(adUnitId, info);
            Analytics.LogEvent("ad_impression", Parameters(format, adUnitId, ("value", info.Revenue), ("currency", AdInfo.Currency), ("ad_source", info.NetworkName)));
            callbacks.RaiseRevenuePaid(adUnitId, info);
        });
    }

    private void PostDisplayFailed(AdFormat format, string adUnitId, AdErrorInfo error, AdInfo? info)
        => Post(() => CallbacksOf(format).RaiseDisplayFailed(adUnitId, error, info));

    /// <summary>The view tells that the player closed it; a rewarded advert pays first when it was watched to the end.</summary>
    internal void OnFullscreenClosed(HouseAdView view, AdUnit unit, bool watchedToTheEnd)
    {
        if (ShownAd == view) ShownAd = null;
        unit.State = AdUnitState.Idle;
        var info = unit.Info!;
        unit.Info = null;
        unit.Creative = null;
        var pays = IsRewardedFormat(unit.Format) && watchedToTheEnd;
        var reward = new AdReward(Settings.RewardLabel, Settings.RewardAmount);
        if (pays && RewardCallbacks is { } confirmations && UserId is { } user)
        {
            // The confirmation reaches the backend before the game hears of the reward, as a network's
            // callback usually does; the game's use of the reward id waits for it anyway.
            var rewardId = AdRewardCallbacks.NewRewardId();
            var slot = RewardSlot;
            _ = Task.Run(async () =>
            {
                // Only a confirmation the backend took names the reward; one it never got would be refused there.
                if (await confirmations.SendAsync(rewardId, user, unit.Id, slot, reward.Amount).ConfigureAwait(false))
                    reward = reward with { RewardId = rewardId };
                Notify();
            });
        }
        else Notify();

        void Notify() => Post(() =>
        {
            var callbacks = CallbacksOf(unit.Format);
            if (pays)
            {
                Analytics.LogEvent("ad_reward", Parameters(unit.Format, unit.Id, ("reward", reward.Label), ("amount", reward.Amount)));
                callbacks.RaiseReward(unit.Id, reward, info);
            }
            callbacks.RaiseHidden(unit.Id, info);
        });
    }

    internal void OnClicked(AdUnit unit)
    {
        if (unit.Info is not { } info) return;
        Post(() =>
        {
            Analytics.LogEvent("ad_click", Parameters(unit.Format, unit.Id));
            CallbacksOf(unit.Format).RaiseClicked(unit.Id, info);
        });
    }

    private void CreateView(AdFormat format, string adUnitId, AdViewPosition position)
    {
        adUnitId ??= "";
        if (!EnsureDriver()) return;
        var unit = Unit(format, adUnitId);
        if (unit.View is null || unit.View.IsDestroyed)
        {
            unit.View = AdBannerView.Create(this, unit, position);
            unit.Visible = false;
        }
        Load(format, adUnitId);
    }

    private AdBannerView? ViewOf(AdFormat format, string adUnitId)
        => Find(format, adUnitId)?.View is { IsDestroyed: false } view ? view : null;

    private void SetViewVisible(AdFormat format, string adUnitId, bool visible)
    {
        var unit = Find(format, adUnitId);
        if (unit?.View is not { IsDestroyed: false } view)
        {
            Debug.LogWarning("Advert view " + adUnitId + " was not created; create it before showing or hiding it.");
            return;
        }
        unit.Visible = visible;
        view.GameObject.SetActive(visible);
        if (visible && unit.State == AdUnitState.Loaded) PayViewImpression(unit);
    }

    // A banner earns once per advert it shows.
    private void PayViewImpression(AdUnit unit)
    {
        if (unit.ImpressionPaid || unit.Info is not { } info) return;
        unit.ImpressionPaid = true;
        _impressions++;
        Post(() =>
        {
            Analytics.LogEvent("ad_impression", Parameters(unit.Format, unit.Id, ("value", info.Revenue), ("currency", AdInfo.Currency), ("ad_source", info.NetworkName)));
            CallbacksOf(unit.Format).RaiseRevenuePaid(unit.Id, info);
        });
    }

    /// <summary>Runs what is due (loads finishing, banner refreshes). Called every frame by the network's object.</summary>
    internal void Tick()
    {
        var now = Now;
        for (var i = 0; i < _schedule.Count;)
        {
            if (_schedule[i].Due > now) { i++; continue; }
            var work = _schedule[i].Work;
            _schedule.RemoveAt(i);
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        foreach (var unit in _units.Values)
        {
            if (unit.View is null || !unit.Visible || unit.State != AdUnitState.Loaded) continue;
            if (now - unit.LoadedAt < Settings.BannerRefreshSeconds) continue;
            unit.State = AdUnitState.Idle;
            Load(unit.Format, unit.Id);
        }
    }

    private void Schedule(double seconds, Action work) => _schedule.Add((Now + Math.Max(0, seconds), work));

    private static void Post(Action notify) => Application.MainThread.Post(notify);

    private AdUnit Unit(AdFormat format, string id)
    {
        if (!_units.TryGetValue((format, id), out var unit))
            _units[(format, id)] = unit = new AdUnit(format, id);
        return unit;
    }

    private AdUnit? Find(AdFormat format, string? id) => id is not null && _units.TryGetValue((format, id), out var unit) ? unit : null;

    private HouseAdCreative NextCreative()
    {
        var list = _creatives;
        var creative = list[_nextCreative % list.Count];
        _nextCreative++;
        return creative;
    }

    // House revenue is small and varies a little per advert; rewarded adverts earn the most.
    private double DrawRevenue(AdFormat format)
    {
        var (low, high) = format switch
        {
            AdFormat.Rewarded or AdFormat.RewardedInterstitial => (0.004, 0.012),
            AdFormat.Interstitial or AdFormat.AppOpen => (0.002, 0.006),
            _ => (0.0001, 0.0006),
        };
        return Math.Round(low + _random.NextDouble() * (high - low), 6);
    }

    private static Dictionary<string, object?> Parameters(AdFormat format, string unit, params (string Key, object? Value)[] extra)
    {
        var p = new Dictionary<string, object?>
        {
            ["ad_platform"] = AdInfo.HouseNetworkName,
            ["ad_format"] = format.ToString(),
            ["ad_unit_name"] = unit,
        };
        foreach (var (key, value) in extra) p[key] = value;
        return p;
    }

    /// <summary>
    /// Makes sure the network's object runs in the current world. A new world (a test, a restarted
    /// host) starts the network over: what was loading or loaded belonged to the old one.
    /// </summary>
    private bool EnsureDriver()
    {
        var world = World.Current;
        if (world is null)
        {
            Debug.LogError("The advert network needs a running world.");
            return false;
        }
        if (_world == world && _driver is { IsDestroyed: false }) return true;
        if (_world != world)
        {
            _units.Clear();
            _schedule.Clear();
            ShownAd = null;
            IsInitialized = false;
        }
        _world = world;
        var go = new GameObject("AdNetwork");
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<AdNetworkDriver>(d => d.Network = this);
        return true;
    }
}

/// <summary>Keeps the network's clock going: finishes due loads once per frame, in real time (adverts load while the game is paused).</summary>
public sealed class AdNetworkDriver : Behaviour
{
    internal AdNetwork? Network { get; set; }

    protected override void Update() => Network?.Tick();
}
