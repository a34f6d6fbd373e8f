using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Support;
using Halvex.Platform.Ads;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Menu;

/// <summary>
/// The real menu scene, headless: a throw-away data folder with its own preferences and cloud save
/// (optionally holding stored progress before the menu loads), an advert network of known timings,
/// no backend, fresh class-wide state. The fixture waits until the menu has loaded its data.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const float FrameTime = 1f / 40f;
    private readonly ScratchData _data;
    private readonly KnownAdNetwork _adverts;

    public MenuFixture(int[]? loot = null, int[]? cardLevels = null, int[]? cardXp = null, bool tutorialDone = true,
        bool noAdverts = false, bool noFill = false, bool termsAccepted = true, bool load = true)
    {
        _data = new ScratchData("menu");
        MenuScene.StartupShown = true;
        NoAdverts = noAdverts;

        _adverts = new KnownAdNetwork(_data.Folder, noFill);

        var cloud = CloudKeyValueStore.Shared;
        if (loot is not null || cardLevels is not null || cardXp is not null)
        {
            var lootTable = new int[Save.LevelCount];
            loot?.CopyTo(lootTable, 0);
            var levels = new int[Save.GcCount];
            levels[0] = 1;
            cardLevels?.CopyTo(levels, 0);
            var xp = new int[Save.GcCount];
            cardXp?.CopyTo(xp, 0);
            cloud.SetBool(Save.FirstLoginDoneKey, true);
            cloud.SetString(Save.PlayerDataKey, JsonUtility.ToJson(Save.DefaultPlayerData()));
            cloud.SetString(Save.LevelLootKey, Save.ArrayToString(lootTable));
            cloud.SetString(Save.GcLevelKey, Save.ArrayToString(levels));
            cloud.SetString(Save.GcXpKey, Save.ArrayToString(xp));
        }
        if (tutorialDone) cloud.SetBool(MenuManager.TutorialDoneKey, true);
        if (termsAccepted) PlayerPrefs.SetInt(agbs.AcceptedKey, 1);
        // The wallet tutorial of the economy was seen twice already: it does not cover the menu.
        PlayerPrefs.SetInt(PlayfabGameController.TutorialCountKey, 2);

        Host = new HeadlessHost(seed: 5, frameTime: FrameTime);
        GameScenes.Register(Host.World);
        if (load) Load();
    }

    public HeadlessHost Host { get; }
    public AdNetworkSettings Settings => _adverts.Settings;
    public AdNetwork Network => _adverts.Network;
    public bool NoAdverts { get; }
    public List<AdLoadRequest> Requests => _adverts.Requests;

    public MenuManager Menu => GameObject.FindObjectOfType<MenuManager>() ?? throw new InvalidOperationException("no menu");
    public Save Store => Save.Instance ?? throw new InvalidOperationException("no store");

    /// <summary>Opens the menu scene and runs until it has loaded its data.</summary>
    public void Load()
    {
        MenuScene.NoAdverts = NoAdverts;
        var previous = GameObject.FindObjectOfType<MenuManager>();
        GameLaunch.OpenMenu();
        Assert.True(Host.RunUntil(() => GameObject.FindObjectOfType<MenuManager>() is { IsLoaded: true } m && m != previous, 400), "the menu loaded");
        // The loading screen takes the taps until it has uncovered the menu.
        Assert.True(Host.RunUntil(() => GameObject.FindObjectOfType<loading>() is { LoadingCanvas.ActiveSelf: false }, 400), "the menu uncovered");
        Host.RunFrames(2);
    }

    /// <summary>Runs until the ad manager has its interstitial and rewarded adverts.</summary>
    public void WaitForAdverts() =>
        Assert.True(Host.RunUntil(() => Network.IsInterstitialReady(HomeScreen.InterstitialAdUnitId) && Network.IsRewardedAdReady(HomeScreen.RewardedAdUnitId), 500), "adverts loaded");

    /// <summary>Watches the advert on screen to its end and closes it, as a player would.</summary>
    public void WatchAndClose()
    {
        var view = Network.ShownAd ?? throw new InvalidOperationException("no advert on screen");
        Assert.True(Host.RunUntil(() => view.CanClose, 1000));
        Host.Step();
        Tap(view.CloseButton);
        Host.RunFrames(2);
    }

    public void Tap(Button button)
    {
        Host.Tap(button.Rect.ScreenRect.Center);
        Host.Step();
    }

    /// <summary>The first active button of that name (the name of the operation it calls).</summary>
    public Button Button(string name) =>
        Canvases.SelectMany(c => c.GetComponentsInChildren<Button>()).FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException("no active button " + name);

    private static IEnumerable<GameObject> Canvases =>
        new[] { "agbs", "TutorialCanvas", "EconomyPanels", "BonusFeatureCanvas", "GcSelectionCanvas", "SettingsCanvas", "MenuCanvas" }
            .Select(GameObject.Find).OfType<GameObject>();

    public static string NextLevelLabel(MenuManager menu) =>
        menu.PlayNextLevelButton!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
