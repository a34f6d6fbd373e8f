using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Support;

namespace Halvex.Game.Tests.Level;

/// <summary>
/// A headless world for level-run tests: fresh class-wide state, a throw-away data folder, and a small
/// controller (builder, run manager, HUD, completion, card experience) with plain wall and enemy templates.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    private readonly ScratchData _data;

    public LevelFixture(float frameTime = 1f / 40f, int seed = 7)
    {
        _data = new ScratchData("level");
        Host = new HeadlessHost(seed, frameTime);
        Resources.Register(typeof(IngameManager).Assembly);
    }

    public HeadlessHost Host { get; }
    public string DataFolder => _data.Folder;

    public static readonly Prefab Wall = new("TestWall", () =>
    {
        var go = new GameObject("Wall");
        go.AddComponent<movingLevelPart>();
        return go;
    });

    public static readonly Prefab Enemy = new("TestEnemy", () =>
    {
        var go = new GameObject("Enemy") { Tag = "gegner" };
        go.AddComponent<gegner>(g => g.IsStatic = true);
        return go;
    });

    /// <summary>The controller of a game scene, built and woken; the run manager is left out unless asked for.</summary>
    public GameObject Controller(bool withManager, Slider? progress = null)
    {
        var go = new GameObject("GameController") { Tag = "GameController" };
        go.AddComponent<createLevel>(c =>
        {
            c.LevelTemplate = GameScene.LevelPartTemplate;
            c.WallTemplate = Wall;
            c.EnemyTemplate = Enemy;
        });
        go.AddComponent<LevelDone>(d => d.SecondsBeforeMenu = 1000);
        go.AddComponent<IngameUI>();
        go.AddComponent<playerSc>();
        if (withManager) go.AddComponent<IngameManager>(m => m.CurrentProgressSlider = progress);
        return go;
    }

    public static Slider ProgressBar()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = new GameObject("Progress");
        bar.Transform.SetParent(canvas.Transform, keepWorld: false);
        return bar.AddComponent<Slider>();
    }

    /// <summary>Live (not yet removed) objects carrying <typeparamref name="T"/>.</summary>
    public List<T> Live<T>() where T : class
        => Host.World.Objects.Where(o => !o.IsDestroyRequested).Select(o => o.GetComponent<T>()).OfType<T>().ToList();

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
