using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Game.Tests.Combat;

/// <summary>
/// A bare headless world for combat tests: fresh class-wide state, a camera that maps the 540×960
/// playfield onto y −16..16, the run switched on at a chosen scroll speed, and helpers that build
/// only what a behaviour needs.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    public const float Frame = 1f / 64f;

    public CombatFixture(float frameTime = Frame, int seed = 11, bool running = true, float scrollSpeed = 0f)
    {
        ClassWideState.Reset();
        Debug.EchoToConsole = false;
        Host = new HeadlessHost(seed, frameTime);
        IngameManager.GameRunning = running;
        IngameManager.LevelMovSpeed = scrollSpeed;

        var camera = new GameObject("Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.OrthographicSize = 16f);
    }

    public HeadlessHost Host { get; }

    /// <summary>A progress store holding card levels, with <paramref name="selected"/> chosen.</summary>
    public static Save Store(int selected, int cardLevel)
    {
        var save = Save.Ensure();
        save.LocalPlayerData.selectedGc = selected;
        save.SetGcLevel(1, cardLevel);
        save.SetGcLevel(2, cardLevel);
        return save;
    }

    /// <summary>The controller the enemies report to: hearts and card experience.</summary>
    public static GameObject Controller()
    {
        var go = new GameObject("GameController") { Tag = "GameController" };
        go.AddComponent<IngameUI>();
        go.AddComponent<playerSc>();
        return go;
    }

    /// <summary>A ship at x with a projectile template that counts the projectiles fired.</summary>
    public (movement Ship, GameObject Container) Ship(float x = 0f, Prefab? projectiles = null)
    {
        var container = new GameObject("Projectiles");
        var ship = CombatTemplates.Ship(new Vector3(x, movement.RowY, 0), container);
        var m = ship.GetComponent<movement>()!;
        if (projectiles is not null) m.ProjectileTemplate = projectiles;
        return (m, container);
    }

    /// <summary>An enemy from the game's template, configured the way the builder does it.</summary>
    public static gegner Enemy(Vector3 at, Action<gegner>? configure = null)
    {
        var go = CombatTemplates.Enemy.Spawn(at);
        var g = go.GetComponent<gegner>()!;
        g.MaxHP = 1;
        configure?.Invoke(g);
        g.Setup();
        return g;
    }

    public static movingLevelPart Wall(Vector3 at, bool destroyable, int hp, Action<movingLevelPart>? configure = null)
    {
        var go = CombatTemplates.Wall.Spawn(at);
        var w = go.GetComponent<movingLevelPart>()!;
        w.Destroyable = destroyable;
        w.WallHP = hp;
        configure?.Invoke(w);
        w.Setup();
        return w;
    }

    public static GameObject Shot(float x, float y) => CombatTemplates.Projectile.Spawn(new Vector3(x, y, 0));

    /// <summary>Screen pixel of a world point through the 30 px per unit camera.</summary>
    public static Vector2 ScreenOf(float worldX, float worldY) => new(270f + worldX * 30f, 480f - worldY * 30f);

    /// <summary>Live (not yet removed) objects carrying <typeparamref name="T"/>.</summary>
    public List<T> Live<T>() where T : class
        => Host.World.Objects.Where(o => !o.IsDestroyed && o.GetComponent<T>() is not null && !IsRemoving(o)).Select(o => o.GetComponent<T>()!).ToList();

    // Projectiles carry a delayed removal from birth, so "requested" alone does not mean gone.
    private static bool IsRemoving(GameObject o) => o.IsDestroyRequested && o.GetComponent<projectile>() is null;

    public void Dispose()
    {
        Host.Dispose();
        ClassWideState.Reset();
    }
}
