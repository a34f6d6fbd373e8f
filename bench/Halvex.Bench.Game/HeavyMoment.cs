using Halvex.Game;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Bench.Game;

/// <summary>
/// The busiest stretch of a level, composed from the game's own combat templates: three cards with
/// triple shot and faster shooting, two level parts' worth of enemies on screen (seven per part:
/// standing, sliding and chasing, with shields and regeneration), sliding and breakable walls, and a
/// new loot chest every few tenths of a second. Enemies that die or get past are replaced at the top,
/// and the hearts are topped up, so the moment lasts as long as the benchmark runs.
/// </summary>
internal sealed class HeavyMoment : Behaviour
{
    public const int EnemiesOnScreen = 14;
    public const int Walls = 6;
    public const float ChestInterval = 0.3f;

    private readonly List<gegner> _enemies = new(EnemiesOnScreen);
    private readonly List<movingLevelPart> _walls = new(Walls);
    private float _chestTimer;
    private int _spawned;

    /// <summary>Frames in which something was spawned by this stage (enemies, walls or chests).</summary>
    public static int SpawnFrames;

    /// <summary>Keeps the stage full; off, nothing new is spawned.</summary>
    public static bool Refill = true;

    protected override void Update()
    {
        var spawnedNow = false;
        IngameUI.CurrentHP = 3;
        if (!Refill) return;
        IngameUI.ShootFaster = true;
        IngameUI.MultishotThree = true;
        movement.graficcardLevelIngame = 3;

        _enemies.RemoveAll(static e => e.IsDestroyRequested || e.IsDestroyed);
        while (_enemies.Count < EnemiesOnScreen)
        {
            _enemies.Add(SpawnEnemy());
            spawnedNow = true;
        }

        _walls.RemoveAll(static w => w.IsDestroyRequested || w.IsDestroyed);
        while (_walls.Count < Walls)
        {
            _walls.Add(SpawnWall());
            spawnedNow = true;
        }

        _chestTimer += Time.DeltaTime;
        if (_chestTimer >= ChestInterval)
        {
            _chestTimer = 0;
            CombatTemplates.LootChest.Spawn(new Vector3(Rand.Range(-7f, 7f), Rand.Range(-2f, 10f), 0));
            spawnedNow = true;
        }
        if (spawnedNow) SpawnFrames++;
    }

    private gegner SpawnEnemy()
    {
        var n = _spawned++;
        var go = CombatTemplates.Enemy.Spawn(new Vector3(Rand.Range(-7, 8), Rand.Range(4f, 15f), 0));
        var g = go.GetComponent<gegner>()!;
        var kind = n % 3;
        g.IsMovingX = kind == 1;
        g.IsSearching = kind == 2;
        g.IsStatic = kind == 0;
        g.Speed = 2 + n % 3;
        g.RangeX = 3;
        g.OffsetX = (n % 5 - 2) * 3;
        g.MaxHP = 3;
        g.HasShield = n % 4 == 0;
        g.IsRegenerating = n % 5 == 0;
        g.RegenerationSpeed = 2;
        g.Setup();
        go.AddComponent<Sink>();
        return g;
    }

    private movingLevelPart SpawnWall()
    {
        var n = _spawned++;
        var go = CombatTemplates.Wall.Spawn(new Vector3(Rand.Range(-8, 9), Rand.Range(0f, 14f), 0), (n % 3 - 1) * 20f);
        var w = go.GetComponent<movingLevelPart>()!;
        w.MoveX = n % 2 == 0;
        w.Speed = 2;
        w.RangeX = 3;
        w.OffsetX = (n % 5 - 2) * 2;
        w.Destroyable = n % 3 != 0;
        w.WallHP = 3;
        w.Setup();
        go.AddComponent<Sink>();
        return w;
    }
}

/// <summary>Scrolls a stage object down with the world and removes it below the screen, as a level part would.</summary>
internal sealed class Sink : Behaviour
{
    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - Time.DeltaTime * IngameManager.LevelMovSpeed, 0);
        if (p.Y < -14f) Destroy(GameObject);
    }
}
