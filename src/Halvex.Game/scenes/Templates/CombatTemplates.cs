namespace Halvex.Game;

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

    // Per-card tables, index = card − 1. The reload time stays positive up to card level 150, well
    // past 101, the highest level a card can reach (card 1: 0.295 s, card 2: 0.2465 s at level 101).
    public static readonly float[] StartReloadTime = [0.8f, 0.6f];
    public static readonly float[] LevelupReloadTime = [0.005f, 0.0035f];
    public static readonly float[] StartAgility = [1.5f, 2f];
    public static readonly float[] LevelupAgility = [0.03f, 0.04f];

    /// <summary>Positions of the three shield pieces under an enemy, local units.</summary>
    public static readonly Vector2[] ShieldLayout = [new(-0.8f, -1.5f), new(0f, -1.5f), new(0.8f, -1.5f)];
    public const float EnemyRadius = 0.65f;
    public const float ShieldRadius = 0.42f;

    /// <summary>Adds the per-card tables (<see cref="data"/>) to an object of the scene.</summary>
    public static data AddCardTables(GameObject host) => host.AddComponent<data>(d =>
    {
        d.GraficcardsStartReloadTime = (float[])StartReloadTime.Clone();
        d.GraficcardsLevelupReloadTime = (float[])LevelupReloadTime.Clone();
        d.GraficcardStartAgility = (float[])StartAgility.Clone();
        d.GraficcardLevelupAgility = (float[])LevelupAgility.Clone();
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
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = EffectArt.Projectile;
            r.SortingOrder = ProjectileOrder;
        });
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
        var sr = go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = looks[3];
            r.Color = new Color(0.32f, 0.3f, 0.42f);
            r.SortingOrder = EnemyOrder;
        });
        go.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = EnemyRadius;
        });
        var alive = Child(go, "Health", Vector2.Zero).AddComponent<SpriteFillRenderer>(r =>
        {
            r.Sprite = looks[3];
            r.SortingOrder = EnemyOrder + 1;
        });
        var shields = new GameObject[ShieldLayout.Length];
        for (var i = 0; i < shields.Length; i++) shields[i] = ShieldPiece(go, i, looks[2]);
        var sparks = Sparks(go, Paint.NeonCyan);
        go.AddComponent<HitSparks>(h => h.Sparks = sparks);
        go.AddComponent<gegner>(g =>
        {
            g.IsStatic = true;
            g.CoinSprites = (Sprite?[])looks.Clone();
            g.MyAliveImage = alive;
            g.SR = sr;
            g.ShieldDudes = shields;
            g.LootParticle = LootParticle;
            g.LootChest = LootChest;
        });
        return go;
    });

    /// <summary>One wall, 3 × 1 world units; a breakable wall shows its 3, 2, 1 hit points.</summary>
    public static readonly Prefab Wall = new("Wall", () =>
    {
        var go = new GameObject("Wall");
        var renderer = go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = WallArt.Solid;
            r.Size = WallArt.WallSize;
            r.SortingOrder = WallOrder;
        });
        go.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = WallArt.WallSize;
        });
        var sparks = Sparks(go, CombatPalette.SteelLight);
        go.AddComponent<HitSparks>(h =>
        {
            h.Sparks = sparks;
            h.Count = 3;
        });
        go.AddComponent<movingLevelPart>(w =>
        {
            w.DestroyableWallSprites = (Sprite?[])WallArt.Breakable.Clone();
            w.MySpriteRenderer = renderer;
        });
        return go;
    });

    /// <summary>One flying coin.</summary>
    public static readonly Prefab Coin = new("Coin", () =>
    {
        var go = new GameObject("Coin");
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = LootArt.Coin;
            r.SortingOrder = LootOrder + 2;
        });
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
        Child(go, "Halo", Vector2.Zero).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = LootArt.Halo;
            r.SortingOrder = LootOrder;
        });
        Child(go, "Sparkles", new Vector2(0, 0.2f)).AddComponent<particleSpawner>(p => p.ParticleTemplate = Sparkle);
        for (var grade = 1; grade <= 4; grade++)
        {
            var chest = Child(go, "Grade" + grade, Vector2.Zero);
            var sprite = LootArt.Chests[grade - 1];
            chest.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = sprite;
                r.SortingOrder = LootOrder + 1;
            });
            chest.SetActive(false);
        }
        go.AddComponent<LootBox>(b => b.CoinTemplate = Coin);
        return go;
    });

    /// <summary>The burst an enemy leaves when it dies without a chest: hot embers flying apart.</summary>
    public static readonly Prefab LootParticle = new("LootParticle", () =>
    {
        var go = new GameObject("LootParticle");
        go.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = EffectArt.Ember;
            p.MaxParticles = 16;
            p.BurstCount = 10;
            p.Lifetime = 0.45f;
            p.StartSpeedMin = 2f;
            p.StartSpeedMax = 7f;
            p.StartSize = 0.45f;
            p.EndSize = 0.1f;
            p.StartColor = Paint.NeonYellow;
            p.EndColor = Paint.NeonOrange.WithAlpha(0f);
            p.PlayOnAwake = true;
            p.SortingOrder = SparkOrder;
        });
        go.AddComponent<TimedRemoval>(t => t.Seconds = 0.6f);
        return go;
    });

    /// <summary>A short twinkle rising from a chest.</summary>
    public static readonly Prefab Sparkle = new("Sparkle", () =>
    {
        var go = new GameObject("Sparkle");
        go.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = EffectArt.Spark;
            p.MaxParticles = 4;
            p.BurstCount = 2;
            p.Lifetime = 0.6f;
            p.StartSpeedMin = 0.5f;
            p.StartSpeedMax = 1.5f;
            p.SpreadAngle = 60f;
            p.StartSize = 0.35f;
            p.EndSize = 0.05f;
            p.StartColor = CombatPalette.White;
            p.EndColor = CombatPalette.Gold.WithAlpha(0f);
            p.PlayOnAwake = true;
            p.SortingOrder = SparkOrder;
        });
        go.AddComponent<TimedRemoval>(t => t.Seconds = 0.7f);
        return go;
    });

    private static GameObject ShieldPiece(GameObject enemy, int index, Sprite look)
    {
        var piece = Child(enemy, "Shield" + index, ShieldLayout[index]);
        piece.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Child(piece, "Bubble", Vector2.Zero).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = EnemyArt.ShieldBubble;
            r.Size = new Vector2(1.8f, 1.8f);
            r.SortingOrder = EnemyOrder + 2;
        });
        piece.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = look;
            r.SortingOrder = EnemyOrder + 3;
        });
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

    private static ParticleSystem Sparks(GameObject owner, Color colour)
        => Child(owner, "Sparks", new Vector2(0, -0.4f)).AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = EffectArt.Spark;
            p.MaxParticles = 24;
            p.BurstCount = 0;
            p.Lifetime = 0.25f;
            p.StartSpeedMin = 2f;
            p.StartSpeedMax = 5f;
            p.Direction = 180f;
            p.SpreadAngle = 120f;
            p.StartSize = 0.3f;
            p.EndSize = 0.05f;
            p.StartColor = CombatPalette.White;
            p.EndColor = colour.WithAlpha(0f);
            p.SortingOrder = SparkOrder;
        });

    private static void CardDisplay(GameObject holder, string name, Vector2 at, Sprite sprite, bool on)
    {
        var card = Child(holder, name, at);
        card.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = ShipOrder;
        });
        card.SetActive(on);
    }

    private static GameObject Child(GameObject parent, string name, Vector2 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.LocalPosition = new Vector3(local, 0);
        return go;
    }
}
