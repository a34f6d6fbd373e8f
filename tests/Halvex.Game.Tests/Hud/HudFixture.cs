using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Hud;
using Halvex.Game.Tests.Support;
using Halvex.Platform.Ads;

namespace Halvex.Game.Tests.Hud;

/// <summary>
/// A headless world with the game scene's HUD built onto a controller (beside level completion):
/// fresh class-wide state, a throw-away data folder, the run switched on at scroll speed 4, no
/// backend and no advert manager unless a test adds one.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public const float Frame = 1f / 40f;
    private readonly ScratchData _data;

    public HudFixture(int bonusHearts = 0, bool tournament = false, float frameTime = Frame, int seed = 5)
    {
        _data = new ScratchData("hud");
        MenuManager.BonusHerzen = bonusHearts;
        if (tournament) PlayerPrefs.SetInt(IngameUI.TournamentKey, 1);

        Host = new HeadlessHost(seed, frameTime);
        IngameManager.GameRunning = true;
        IngameManager.LevelMovSpeed = 4f;
        Controller = new GameObject("GameController") { Tag = "GameController" };
        Controller.AddComponent<LevelDone>();
        Parts = HudBuilder.Build(Controller, levelText: null, loader: null, ensureAdManager: false);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameObject Controller { get; }
    public HudBuilder.Parts Parts { get; }
    public IngameUI Hud => Parts.Hud;
    public BonusFeatures Bonus => Parts.Bonus;

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public GameObject Slot(int k) => Parts.BoostSlots.Transform.GetChild(k).GameObject;

    public string CountLabel(int k) => Slot(k).Transform.GetChild(2).GameObject.GetComponent<Label>()!.Text;

    public float Fill(int k) => Hud.BonusUIFillImages[k]!.FillAmount;

    public GameObject Heart(int i) => Parts.Hearts.Transform.GetChild(i - 1).GameObject;

    public bool HeartLost(int i) => Heart(i).Transform.GetChild(0).GameObject.ActiveSelf;

    public int VisibleHearts() => Parts.Hearts.Transform.Children.Count(c => c.GameObject.ActiveSelf);

    public Button ReviveButton => Hud.RespawnButton!;

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
