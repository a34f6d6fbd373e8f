using Halvex.Game.Hud;
using Halvex.Game.Menu;

namespace Halvex.Game.Level;

/// <summary>
/// The player's ship, a graphics card on the row y = −11: follows the finger sideways at the card's
/// agility, fires volleys straight up on the reload timer, and shows one, two or three cards
/// depending on the extra-card boost.
/// </summary>
public sealed class movement : Behaviour
{
    /// <summary>The ship's row.</summary>
    public const float RowY = -11f;
    /// <summary>Reload time while faster shooting runs, whatever the card.</summary>
    public const float FastReloadTime = 0.14f;
    /// <summary>Seconds one extra-card request adds.</summary>
    public const float BonusCardSeconds = 15f;
    /// <summary>Seconds a projectile lives at most.</summary>
    public const float ProjectileLifetime = 8f;
    /// <summary>Within this distance the ship snaps onto the finger.</summary>
    public const float SnapDistance = 0.25f;

    /// <summary>Seconds since the last volley.</summary>
    public float shootTimer;
    /// <summary>Seconds between volleys in effect this frame.</summary>
    public float reloadTime = 0.8f;
    /// <summary>The chosen card's own seconds between volleys.</summary>
    public float StartReloadTime = 0.8f;
    /// <summary>The ship's x, refreshed every frame and before each volley.</summary>
    public float x;
    /// <summary>One projectile, carrying <see cref="projectile"/> (set in the scene).</summary>
    public Prefab? ProjectileTemplate;
    /// <summary>Parent of all spawned projectiles (set in the scene).</summary>
    public GameObject? ProjectileContainer;

    /// <summary>How many cards fire: 1, 2 or 3.</summary>
    public static int graficcardLevelIngame = 1;
    /// <summary>The extra-card boost was bought in the menu for this level.</summary>
    public static bool graficcardBonusFromMenu;
    /// <summary>Seconds left of the in-game extra-card boost.</summary>
    public float graficcardBonusTimer;
    /// <summary>Request from the HUD to start or extend the in-game extra-card boost.</summary>
    public static bool graficcardBonusActive;

    /// <summary>Which card display (one, two or three cards) is shown now.</summary>
    public bool gc1, gc2, gc3;
    /// <summary>The card's agility; the ship slides at 3 × agility world units per second.</summary>
    public float movementspeed = 1f;
    /// <summary>The point the ship steers to.</summary>
    public Vector2 newPos = new(0, RowY);

    /// <summary>
    /// The area the finger has to be over to steer (set in the scene); without one, the ship's own
    /// collider serves.
    /// </summary>
    public Collider2D? TouchArea;

    // Volley patterns: (x shift, y shift) pairs per card count (rows) and multishot (none, two, three).
    private static readonly Vector2[][][] Volleys =
    [
        [
            [new(0, 0)],
            [new(-0.4f, 0), new(0.4f, 0)],
            [new(0, 0), new(-0.6f, -1), new(0.6f, -1)],
        ],
        [
            [new(-2.7f, 0), new(2.7f, 0)],
            [new(-2.3f, 0), new(-3.1f, 0), new(2.3f, 0), new(3.1f, 0)],
            [new(-2.1f, -1), new(-2.7f, 0), new(-3.3f, -1), new(2.1f, -1), new(2.7f, 0), new(3.3f, -1)],
        ],
        [
            [new(-3.8f, -1.3f), new(0, 0), new(3.8f, -1.3f)],
            [new(-3.4f, -1.3f), new(-4.2f, -1.3f), new(-0.4f, 0), new(0.4f, 0), new(3.4f, -1.3f), new(4.2f, -1.3f)],
            [new(-3.2f, -2.3f), new(-3.8f, -1.3f), new(-4.4f, -2.3f), new(-0.6f, -1), new(0, 0), new(0.6f, -1), new(3.2f, -2.3f), new(3.8f, -1.3f), new(4.4f, -2.3f)],
        ],
    ];

    // Display children switched on for one, two and three cards (of the five under the chosen model).
    private static readonly bool[][] DisplayOn =
    [
        [true, false, false, false, false],
        [false, true, true, false, false],
        [true, false, false, true, true],
    ];

    protected override void Awake()
    {
        // Show the model the player chose; other indices leave the scene's choice alone.
        var t = Transform;
        if (t.ChildCount < 2) return;
        if (IngameUI.GrafikkartenAuswahlIndex == 0)
        {
            t.GetChild(0).GameObject.SetActive(true);
            t.GetChild(1).GameObject.SetActive(false);
        }
        else if (IngameUI.GrafikkartenAuswahlIndex == 1)
        {
            t.GetChild(0).GameObject.SetActive(false);
            t.GetChild(1).GameObject.SetActive(true);
        }
    }

    protected override void Start()
    {
        graficcardBonusFromMenu = MenuManager.BonusGC;
        graficcardLevelIngame = MenuManager.BonusGC ? 2 : 1;
        newPos = new Vector2(Transform.Position.X, RowY);

        var save = Save.Instance;
        if (save is null || save.IsDestroyed) return;
        var c = save.LocalPlayerData.selectedGc;
        if (c != 1 && c != 2) return;
        var tables = data.get;
        if (tables is null || tables.IsDestroyed || !tables.HasCard(c)) return;

        var level = save.GetGcLevel(c);
        movementspeed = tables.AgilityAt(c, level);
        StartReloadTime = reloadTime = tables.ReloadTimeAt(c, level);
    }

    protected override void Update()
    {
        ReadSteeringInput();
        if (!IngameManager.GameRunning) return;
        Steer(Time.DeltaTime);
        Fire(Time.DeltaTime);
        RunCardBoost(Time.DeltaTime);
        ShowCardCount();
    }

    /// <summary>Fires one volley from the ship's current x.</summary>
    public void Shoot()
    {
        x = Transform.Position.X;
        var cards = Math.Clamp(graficcardLevelIngame, 1, 3);
        var boost = IngameUI.MultishotThree ? 2 : IngameUI.MultishotTwo ? 1 : 0;
        foreach (var shift in Volleys[cards - 1][boost]) CreateProjectile(shift.X, shift.Y);
        AudioManager.instanceIngame?.PlayAudio(4);
    }

    /// <summary>Spawns one projectile at the ship's x plus the x shift, at height <paramref name="Yverschiebung"/> − 10.</summary>
    public void CreateProjectile(float Xverschiebung, float Yverschiebung)
    {
        if (ProjectileTemplate is null) return;
        var parent = ProjectileContainer is { IsDestroyed: false } c ? c.Transform : null;
        var shot = ProjectileTemplate.Spawn(new Vector3(x + Xverschiebung, Yverschiebung - 10f, 0), 0f, parent);
        Destroy(shot, ProjectileLifetime);
    }

    private void ReadSteeringInput()
    {
        // Keys and the gamepad steer as a finger held beside the ship would, within the touch area.
        var left = Controls.Held(Control.SteerLeft);
        if (left != Controls.Held(Control.SteerRight))
        {
            var shipX = Transform.Position.X;
            var target = shipX + (left ? -1f : 1f) * (SnapDistance + 1f);
            var lane = TouchArea is { IsDestroyed: false } t ? t : GameObject.GetComponent<Collider2D>();
            if (lane is not null) target = Math.Clamp(target, lane.Bounds.X, lane.Bounds.X + lane.Bounds.Width);
            newPos = new Vector2(target, RowY);
            return;
        }
        // The finger steers while it is down over the touch area and not over a button.
        if (!Input.GetMouseButton(0) || !Input.PointerInside || Input.IsPointerOverUi) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var world = camera.ScreenToWorldPoint(Input.MousePosition);
        var area = TouchArea is { IsDestroyed: false } a ? a : GameObject.GetComponent<Collider2D>();
        if (area is null || !area.OverlapPoint(new Vector2(world.X, world.Y))) return;
        newPos = new Vector2(world.X, RowY);
    }

    private void Steer(float dt)
    {
        var shipX = Transform.Position.X;
        var step = 3f * dt * movementspeed;
        if (newPos.X < shipX - SnapDistance) newPos = new Vector2(shipX - step, RowY);
        else if (newPos.X > shipX + SnapDistance) newPos = new Vector2(shipX + step, RowY);
        Transform.Position = new Vector3(newPos.X, newPos.Y, 0);
        x = newPos.X;
    }

    private void Fire(float dt)
    {
        reloadTime = IngameUI.ShootFaster ? FastReloadTime : StartReloadTime;
        shootTimer += dt;
        if (shootTimer < reloadTime) return;
        // One volley per frame at most; what is left over is dropped.
        shootTimer = 0;
        Shoot();
    }

    private void RunCardBoost(float dt)
    {
        if (graficcardBonusActive)
        {
            graficcardLevelIngame = graficcardBonusFromMenu ? 3 : 2;
            graficcardBonusActive = false;
            graficcardBonusTimer += BonusCardSeconds;
        }
        if (graficcardBonusTimer > 0)
        {
            graficcardBonusTimer -= dt;
            if (graficcardBonusTimer <= 0) graficcardLevelIngame = graficcardBonusFromMenu ? 2 : 1;
        }
    }

    private void ShowCardCount()
    {
        var cards = graficcardLevelIngame;
        if (cards < 1 || cards > 3) return;
        var shown = gc1 ? 1 : gc2 ? 2 : gc3 ? 3 : 0;
        if (shown == cards) return;
        gc1 = cards == 1;
        gc2 = cards == 2;
        gc3 = cards == 3;

        var modelIndex = IngameUI.GrafikkartenAuswahlIndex;
        if (modelIndex < 0 || modelIndex >= Transform.ChildCount) return;
        var model = Transform.GetChild(modelIndex);
        var on = DisplayOn[cards - 1];
        for (var i = 0; i < on.Length && i < model.ChildCount; i++) model.GetChild(i).GameObject.SetActive(on[i]);
    }
}
