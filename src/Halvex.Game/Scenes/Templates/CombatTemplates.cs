using Halvex.Game.Art.Combat;
using Halvex.Game.Level;

namespace Halvex.Game.Scenes.Templates;

/// <summary>
/// The combat objects of the game scene, built in code: the ship (one graphics card of each model,
/// with its touch area), projectiles, enemies with their shield pieces, walls, loot chests, coins and
/// loot sparks, plus the per-card reload and agility tables. The game scene composes them.
/// </summary>
/// <remarks>
/// Physics set-up: projectiles are kinematic trigger bodies; enemies, shield pieces and walls are
/// static triggers, so every projectile contact is reported and nothing else touches. The ship's
/// colliders sit on a body taken out of the simulation: projectiles start below the ship's row and
/// must not stop on it, while the steering still tests the finger against them directly.
/// </remarks>
public static class CombatTemplates
{
    // Draw order inside the world: walls under enemies under loot, the ship and sparks on top.
    public const int WallOrder = 10;
    public const int ProjectileOrder = 12;
    public const int EnemyOrder = 14;
    public const int LootOrder = 18;
    public const int ShipOrder = 20;
    public const int SparkOrder = 24;

    // Per-card tables, index = card − 1. A fresh card fires about twice a second, so the first levels
    // can be cleared with three hearts. Card 1 carries the first chapter up to level 101. Card 2 (owned
    // from level 50) starts a little quicker than card 1 has become by then and grows through most of
    // the career: level 101 around level 250, its top level 200 around level 550, its reload time
    // falling from 0.30 s to 0.07 s, so the card's progress is felt far past the first chapters.
    // Reload times stay positive at every level a card can reach (card 1 0.147 s at 101, card 2 0.07 s at 200).
    public static readonly float[] StartReloadTime = [0.45f, 0.30f];
    public static readonly float[] LevelupReloadTime = [0.003f, 0.00115f];
    public static readonly float[] StartAgility = [2.5f, 3f];
    public static readonly float[] LevelupAgility = [0.04f, 0.015f];
    public static readonly int[] TopLevel = [data.DefaultTopLevel, 200];

    /// <summary>Positions of the three shield pieces under an enemy, local units.</summary>
    public static readonly Vector2[] ShieldLayout = [new(-0.8f, -1.5f), new(0f, -1.5f), new(0.8f, -1.5f)];
    private static readonly string[] GradeNames = ["Grade1", "Grade2", "Grade3", "Grade4"];
    private static readonly string[] ShieldNames = ["Shield0", "Shield1", "Shield2"];
    public const float EnemyRadius = 0.65f;
    public const float ShieldRadius = 0.42f;

    /// <summary>Adds the per-card tables (<see cref="data"/>) to an object of the scene.</summary>
    public static data AddCardTables(GameObject host) => host.AddComponent<data>(d =>
    {
        d.GraficcardsStartReloadTime = (float[])StartReloadTime.Clone();
        d.GraficcardsLevelupReloadTime = (float[])LevelupReloadTime.Clone();
        d.GraficcardStartAgility = (float[])StartAgility.Clone();
        d.GraficcardLevelupAgility = (float[])LevelupAgility.Clone();
        d.GraficcardTopLevel = (int[])TopLevel.Clone();
    });

    /// <summary>
    /// The ship at <paramref name="position"/>: child 0 is card model 1, child 1 model 2, each with the
    /// five card displays (single, pair, the triple's outer two); child 2 is the touch area.
    /// </summary>
    public static GameObject Ship(Vector3 position, GameObject projectileContainer)
    {
        var ship = new GameObject("Ship");
        ship.Transform.Position = position;
        for (var model = 1; model <= 2; model++)
        {
            var holder = Child(ship, "Model" + model, Vector2.Zero);
            var sprite = ShipArt.Card(model);
            CardDisplay(holder, "Single", new Vector2(0, 0), sprite, true);
            CardDisplay(holder, "PairLeft", new Vector2(-2.7f, 0), sprite, false);
            CardDisplay(holder, "PairRight", new Vector2(2.7f, 0), sprite, false);
            CardDisplay(holder, "TripleLeft", new Vector2(-3.8f, -1.3f), sprite, false);
            CardDisplay(holder, "TripleRight", new Vector2(3.8f, -1.3f), sprite, false);
            holder.SetActive(model == 1);
        }
        ship.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Simulated = false;
        });
        ship.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = ShipArt.CardSize;
        });
        // The finger steers from anywhere in the lower band of the screen, not only on the card.
        var area = Child(ship, "TouchArea", new Vector2(0, 1.5f));
        var touch = area.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(60f, 13f);
        });
        ship.AddComponent<movement>(m =>
        {
            m.ProjectileTemplate = Projectile;
            m.ProjectileContainer = projectileContainer;
            m.TouchArea = touch;
            m.newPos = new Vector2(position.X, movement.RowY);
        });
        return ship;
    }

    /// <summary>One projectile (tag "proj"), a kinematic trigger body.</summary>
    public static readonly Prefab Projectile = new("Projectile", () =>
    {
        var go = new GameObject("Projectile") { Tag = projectile.ProjTag };
        Draw(go, EffectArt.Projectile, ProjectileOrder);
        go.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.GravityScale = 0;
        });
        go.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(0.2f, 0.6f);
        });
        go.AddComponent<projectile>();
        return go;
    });

    /// <summary>
    /// One enemy (tag "gegner", standing unless the builder says otherwise): a dimmed look under a bright
    /// copy filled to its health, three hidden shield pieces below it, and hit sparks.
    /// </summary>
    public static readonly Prefab Enemy = new("Enemy", () =>
    {
        var looks = EnemyArt.Looks;
        var go = new GameObject("Enemy") { Tag = gegner.EnemyTag };
        var sr = Draw(go, looks[3], EnemyOrder, color: new Color(0.32f, 0.3f, 0.42f));
        go.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = EnemyRadius;
        });
        var alive = Child(go, "Health", Vector2.Zero).AddComponent<SpriteFillRenderer>();
        alive.Sprite = looks[3];
        alive.SortingOrder = EnemyOrder + 1;
        var shields = new GameObject[ShieldLayout.Length];
        for (var i = 0; i < shields.Length; i++) shields[i] = ShieldPiece(go, i, looks[2]);
        go.AddComponent<HitSparks>();
        // Fields are set right after adding: the tree is asleep until spawned, so the enemy wakes with them.
        var g = go.AddComponent<gegner>();
        g.IsStatic = true;
        g.CoinSprites = looks; // pictures are shared assets, never written
        g.MyAliveImage = alive;
        g.SR = sr;
        g.ShieldDudes = shields;
        g.LootParticle = LootParticle;
        g.LootChest = LootChest;
        return go;
    });

    /// <summary>One wall, 3 × 1 world units; a breakable wall shows its 3, 2, 1 hit points.</summary>
    public static readonly Prefab Wall = new("Wall", () =>
    {
        var go = new GameObject("Wall");
        var renderer = Draw(go, WallArt.Solid, WallOrder, size: WallArt.WallSize);
        go.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = WallArt.WallSize;
        });
        go.AddComponent<HitSparks>().Count = 3;
        var wall = go.AddComponent<movingLevelPart>();
        wall.DestroyableWallSprites = WallArt.Breakable;
        wall.MySpriteRenderer = renderer;
        return go;
    });

    /// <summary>One flying coin.</summary>
    public static readonly Prefab Coin = new("Coin", () =>
    {
        var go = new GameObject("Coin");
        Draw(go, LootArt.Coin, LootOrder + 2);
        go.AddComponent<CoinsCollect>();
        return go;
    });

    /// <summary>
    /// One loot chest: child 0 its halo, child 1 a sparkle emitter, children 2 to 5 the chest in grades
    /// 1 to 4 (hidden; the chest switches on its own grade).
    /// </summary>
    public static readonly Prefab LootChest = new("LootChest", () =>
    {
        var go = new GameObject("LootChest");
        Draw(Child(go, "Halo", Vector2.Zero), LootArt.Halo, LootOrder);
        Child(go, "Sparkles", new Vector2(0, 0.2f)).AddComponent<particleSpawner>(p => p.ParticleTemplate = Sparkle);
        for (var grade = 1; grade <= 4; grade++)
        {
            var chest = Child(go, GradeNames[grade - 1], Vector2.Zero);
            var sprite = LootArt.Chests[grade - 1];
            Draw(chest, sprite, LootOrder + 1);
            chest.SetActive(false);
        }
        go.AddComponent<LootBox>(b => b.CoinTemplate = Coin);
        return go;
    });

    /// <summary>The burst an enemy leaves when it dies without a chest: hot embers flying apart.</summary>
    public static readonly Prefab LootParticle = new("LootParticle", () =>
    {
        var go = new GameObject("LootParticle");
        go.AddComponent<SparkBurst>().Count = 10;
        return go;
    });

    /// <summary>A short twinkle rising from a chest.</summary>
    public static readonly Prefab Sparkle = new("Sparkle", () =>
    {
        var go = new GameObject("Sparkle");
        var burst = go.AddComponent<SparkBurst>();
        burst.Kind = SparkField.Kind.Twinkle;
        burst.Count = 2;
        return go;
    });

    private static GameObject ShieldPiece(GameObject enemy, int index, Sprite look)
    {
        var piece = Child(enemy, ShieldNames[index], ShieldLayout[index]);
        piece.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Draw(Child(piece, "Bubble", Vector2.Zero), EnemyArt.ShieldBubble, EnemyOrder + 2, size: new Vector2(1.8f, 1.8f));
        Draw(piece, look, EnemyOrder + 3);
        // Radius in the piece's own (half-size) units.
        piece.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = ShieldRadius / 0.5f;
        });
        piece.AddComponent<ShieldDude>();
        piece.SetActive(false);
        return piece;
    }

    private static void CardDisplay(GameObject holder, string name, Vector2 at, Sprite sprite, bool on)
    {
        var card = Child(holder, name, at);
        Draw(card, sprite, ShipOrder);
        card.SetActive(on);
    }

    private static SpriteRenderer Draw(GameObject go, Sprite sprite, int order, Vector2? size = null, Color? color = null)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Size = size;
        if (color is { } c) r.Color = c;
        return r;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.LocalPosition = new Vector3(local, 0);
        return go;
    }
}
