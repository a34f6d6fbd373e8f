using System.Collections;
using Halvex.Game.Art.Combat;
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Play;

namespace Halvex.Game.Level;

/// <summary>
/// An enemy (tag "gegner"). The builder sets its options and calls <see cref="Setup"/>; a tenth of a
/// second later it picks its look from its kind. While the level runs it regenerates, slides, chases
/// the player's projectiles and costs a heart when it gets past the bottom. Each projectile takes one
/// hit point; a destroyed enemy gives the card one experience point and leaves loot.
/// </summary>
public sealed class gegner : Behaviour
{
    public const string EnemyTag = "gegner";
    /// <summary>An enemy below this height has got past the player.</summary>
    public const float PassedY = -12f;
    /// <summary>Projectiles farther away than this are not chased.</summary>
    public const float SearchRange = 999f;
    public const string NoFeatureLine = "No enemy feature selected.";

    /// <summary>Full hit points; set by the builder.</summary>
    public int MaxHP = 4;
    /// <summary>Current hit points; set to <see cref="MaxHP"/> by the set-up.</summary>
    public int HP;
    /// <summary>Sliding and chasing speed in world units per second.</summary>
    public float Speed = 2f;
    /// <summary>A standing enemy (the template sets it; the builder clears it for sliding or chasing enemies).</summary>
    public bool IsStatic;
    public bool IsMovingX;
    /// <summary>Half-width of the sliding band, world units.</summary>
    public int RangeX;
    /// <summary>World x of the centre of the sliding band.</summary>
    public int OffsetX;
    /// <summary>Currently sliding to the right.</summary>
    public bool richtungRechts = true;
    /// <summary>Chases the player's projectiles.</summary>
    public bool IsSearching;
    /// <summary>The projectile being chased.</summary>
    public projectile? AimedProcetile;
    public bool IsRegenerating;
    /// <summary>One hit point per 5 / RegenerationSpeed seconds.</summary>
    public int RegenerationSpeed = 1;
    /// <summary>Regeneration progress, 0 to 1.</summary>
    public float regTimer;
    public bool HasShield;
    /// <summary>The health display: the enemy's look, filled to HP / MaxHP (set in the scene).</summary>
    public SpriteFillRenderer? MyAliveImage;
    /// <summary>The twelve enemy looks, indexed by <see cref="GetSpriteIndex"/> (set in the scene).</summary>
    public Sprite?[] CoinSprites = [];
    /// <summary>The shield pieces, hidden until the set-up shows them (set in the scene).</summary>
    public GameObject[] ShieldDudes = [];
    /// <summary>The enemy's own image renderer, found at set-up.</summary>
    public SpriteRenderer? SR;
    /// <summary>Spawned one to four times on death (set in the scene).</summary>
    public Prefab? LootParticle;
    /// <summary>The loot chest, spawned instead on a lucky death (set in the scene).</summary>
    public Prefab? LootChest;
    /// <summary>The enemy has got past the bottom; guards against charging the heart twice.</summary>
    public bool tot;
    /// <summary>The card experience on the object tagged "GameController".</summary>
    public playerSc? ps;

    private static readonly WaitForSeconds SetupDelay = new(0.1f);
    private bool _dead;

    /// <summary>Starts the delayed set-up; called by the builder once the options are set.</summary>
    public void Setup() => StartCoroutine(DelayedSetup());

    private IEnumerator DelayedSetup()
    {
        yield return SetupDelay;
        ps = FindCardExperience();
        SR = GetComponent<SpriteRenderer>();
        var look = GetSpriteIndex();
        if (look == -1)
        {
            Debug.LogError(NoFeatureLine);
            yield break;
        }
        var sprite = look < CoinSprites.Length ? CoinSprites[look] : null;
        if (SR is not null) SR.Sprite = sprite;
        if (MyAliveImage is not null) MyAliveImage.Sprite = sprite;
        HP = MaxHP;
        if (MyAliveImage is not null) MyAliveImage.FillAmount = 1f;
        if (!HasShield) yield break;
        foreach (var piece in ShieldDudes)
        {
            if (piece is null || piece.IsDestroyed) continue;
            if (piece.GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
            piece.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (!IngameManager.GameRunning) return;
        var dt = Time.DeltaTime;
        if (IsRegenerating) Regenerate(dt);
        if (IsMovingX) Slide(dt);
        if (IsSearching) Chase(dt);
        CheckPassed();
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Hit(other);

    protected override void OnCollisionEnter2D(Collider2D other) => Hit(other);

    /// <summary>The look index: by kind (standing, sliding, chasing), then regeneration and shield; −1 without a kind.</summary>
    public int GetSpriteIndex()
    {
        int kind;
        if (IsStatic) kind = 0;
        else if (IsMovingX) kind = 1;
        else if (IsSearching) kind = 2;
        else return -1;
        int feature;
        if (IsRegenerating) feature = HasShield ? 1 : 0;
        else feature = HasShield ? 2 : 3;
        return kind * 4 + feature;
    }

    /// <summary>Changes the hit points: −1 for a hit, +1 for regeneration (never above full); at 0 the enemy dies.</summary>
    public void addToHP(int value)
    {
        if (_dead || tot) return;
        if (value >= 0 && HP >= MaxHP) return;
        HP += value;
        if (MyAliveImage is not null) MyAliveImage.FillAmount = HP / (float)MaxHP;
        if (HP > 0) return;
        Die();
    }

    private void Die()
    {
        // Two projectiles in one physics step must not pay out twice.
        _dead = true;
        LevelStats.EnemiesDestroyed++;
        ps ??= FindCardExperience();
        ps?.AddXP();

        var position = Transform.Position;
        var r = Rand.Range(0, 4);
        if (r == 3 || MenuManager.BonusLuckInt > 1)
        {
            LootChest?.Spawn(position);
        }
        else if (LootParticle is not null)
        {
            var k = Rand.Range(1, 5);
            for (var i = 0; i < k; i++) LootParticle.Spawn(position);
        }
        Destroy(GameObject);
        AudioManager.instanceIngame?.PlayAudio(5);
    }

    private void Hit(Collider2D other)
    {
        if (!other.GameObject.CompareTag(projectile.ProjTag) || _dead || tot) return;
        if (projectile.From(other) is { } shot)
        {
            if (!shot.TryConsume()) return;
        }
        else
        {
            Destroy(other.GameObject);
        }
        addToHP(-1);
    }

    private void Regenerate(float dt)
    {
        regTimer += dt * RegenerationSpeed / 5f;
        if (regTimer < 1f) return;
        addToHP(1);
        regTimer = 0;
    }

    private void Slide(float dt)
    {
        var p = Transform.Position;
        var x = SlidingBand.Step(p.X, dt, Speed, RangeX, OffsetX, ref richtungRechts);
        Transform.Position = new Vector3(x, p.Y, 0);
    }

    private void Chase(float dt)
    {
        if (AimedProcetile is null || AimedProcetile.IsDestroyed || AimedProcetile.GameObject.IsDestroyed)
        {
            AimedProcetile = FindProjectileToChase();
            return;
        }
        var p = Transform.Position;
        var target = AimedProcetile.Transform.Position;
        var from = new Vector2(p.X, p.Y);
        var to = new Vector2(target.X, target.Y);
        var next = MoveTowards(from, to, Speed * dt);
        Transform.Position = new Vector3(next.X, next.Y, 0);
    }

    /// <summary>A step of at most <paramref name="maxStep"/> towards the target, landing on it when nearer.</summary>
    internal static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= maxStep || length <= 0f) return to;
        return from + d / length * maxStep;
    }

    private projectile? FindProjectileToChase()
    {
        var p = Transform.Position;
        var here = new Vector2(p.X, p.Y);
        projectile? found = null;
        var live = projectile.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var shot = live[i];
            if (shot.IsDestroyed || !shot.GameObject.CompareTag(projectile.ProjTag)) continue;
            var q = shot.Transform.Position;
            if (Vector2.Distance(here, new Vector2(q.X, q.Y)) < SearchRange) found = shot;
        }
        return found;
    }

    private void CheckPassed()
    {
        if (tot || Transform.Position.Y >= PassedY) return;
        Destroy(GameObject);
        LevelStats.EnemiesPassed++;
        if (!MenuManager.tutorial) FindHud()?.AddHP(-1);
        tot = true;
    }

    private static playerSc? FindCardExperience()
        => GameObject.FindWithTag("GameController")?.GetComponent<playerSc>();

    private static IngameUI? FindHud()
        => GameObject.FindWithTag("GameController")?.GetComponent<IngameUI>() ?? (IngameUI.instance is { IsDestroyed: false } hud ? hud : null);
}
