using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Records;
using Halvex.Game.Tests.Support;
using Halvex.Platform.Ads;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Ads;

/// <summary>
/// A headless run with the ad manager on a network of known timings (loads 0.25 s, interstitials 2 s,
/// rewarded adverts 3 s, every load fills), a fresh progress store in a throw-away data folder, and
/// scenes 0 (a menu with its controller) and 1 (a game scene with the HUD) built by the test.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float FrameTime = 1f / 50f;
    private readonly ScratchData _data;
    private readonly KnownAdNetwork _adverts;

    public AdsFixture(bool inGame = false, bool noFill = false)
    {
        _data = new ScratchData("ads");
        CloudKeyValueStore.Use(new CloudKeyValueStore(_data.Folder));
        _adverts = new KnownAdNetwork(_data.Folder, noFill);

        Host = new HeadlessHost(seed: 5, frameTime: FrameTime);
        Host.RegisterScene(0, "MainMenu", BuildMenu);
        Host.RegisterScene(1, "Game", BuildGame);
        Host.LoadScene(inGame ? 1 : 0);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public AdNetworkSettings Settings => _adverts.Settings;
    public AdNetwork Network => _adverts.Network;
    public List<AdLoadRequest> Requests => _adverts.Requests;
    public HomeScreen Ads => HomeScreen.instance ?? throw new InvalidOperationException("no ad manager");

    private static void BuildMenu()
    {
        Save.Ensure();
        new GameObject("HomeScreen").AddComponent<HomeScreen>();
        new GameObject("MenuController") { Tag = "GameController" }.AddComponent<MenuManager>();
    }

    private static void BuildGame()
    {
        Save.Ensure();
        new GameObject("HomeScreen").AddComponent<HomeScreen>();
        new GameObject("GameController") { Tag = "GameController" }.AddComponent<IngameUI>();
    }

    /// <summary>Runs until the ad manager has its interstitial and rewarded adverts loaded.</summary>
    public void WaitUntilLoaded()
    {
        Assert.True(Host.RunUntil(() => Network.IsInterstitialReady(HomeScreen.InterstitialAdUnitId) && Network.IsRewardedAdReady(HomeScreen.RewardedAdUnitId), 500),
            "the ad manager did not load its adverts");
    }

    /// <summary>Watches the advert on screen to its end and closes it, as a player would.</summary>
    public void WatchAndClose()
    {
        var view = Network.ShownAd ?? throw new InvalidOperationException("no advert on screen");
        Assert.True(Host.RunUntil(() => view.CanClose, 1000));
        Host.Step();
        Tap(view.CloseButton);
        Host.RunFrames(2);
    }

    /// <summary>Leaves a rewarded advert early through its skip button.</summary>
    public void SkipEarly(double afterSeconds)
    {
        var view = Network.ShownAd ?? throw new InvalidOperationException("no advert on screen");
        Host.RunSeconds(afterSeconds);
        Tap(view.SkipButton!);
        Host.RunFrames(2);
    }

    public void Tap(Button button) => Host.Tap(button.Rect.ScreenRect.Center);

    /// <summary>Real times at which the unit was asked to load.</summary>
    public List<double> LoadTimes(string unit) => Requests.Where(r => r.AdUnitIdentifier == unit).Select(r => r.RealTime).ToList();

    public PlayerData Player => Save.Instance!.GetPlayerData();

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
