namespace Halvex.Game.Level;

/// <summary>
/// A wall of a level part: may slide left and right inside a band, and a breakable wall loses one hit
/// point per projectile (showing 3, 2, 1) and breaks at 0. Walls stop projectiles but never remove them.
/// </summary>
public sealed class movingLevelPart : Behaviour
{
    /// <summary>A wall takes at most this many hits.</summary>
    public const int MaxWallHP = 3;

    /// <summary>Sliding speed in world units per second.</summary>
    public float Speed = 2f;
    public bool MoveX;
    /// <summary>Half-width of the sliding band, world units.</summary>
    public int RangeX;
    /// <summary>World x of the centre of the band.</summary>
    public int OffsetX;
    /// <summary>Currently sliding to the right.</summary>
    public bool richtungRechts = true;
    /// <summary>Projectiles wear the wall down.</summary>
    public bool Destroyable;
    /// <summary>Hit points given by the builder.</summary>
    public int WallHP;
    /// <summary>Hit points left; at most 3.</summary>
    public int HP;
    /// <summary>The look of a breakable wall; image n − 1 shows n hit points left (set in the scene).</summary>
    public Sprite?[] DestroyableWallSprites = [];
    /// <summary>Shows the wall (set in the scene).</summary>
    public SpriteRenderer? MySpriteRenderer;

    /// <summary>Takes over the builder's settings.</summary>
    public void Setup()
    {
        HP = Math.Min(WallHP, MaxWallHP);
        if (Destroyable) ShowHP();
    }

    protected override void Update()
    {
        if (!IngameManager.GameRunning || !MoveX) return;
        var p = Transform.Position;
        var dt = Time.DeltaTime;
        var x = SlidingBand.Step(p.X, dt, Speed, RangeX, OffsetX, ref richtungRechts);
        Transform.Position = new Vector3(x, p.Y, 0);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Hit(other);

    protected override void OnCollisionEnter2D(Collider2D other) => Hit(other);

    private void Hit(Collider2D other)
    {
        if (!Destroyable || !other.GameObject.CompareTag(projectile.ProjTag) || IsDestroyRequested || GameObject.IsDestroyRequested) return;
        HP -= 1;
        if (HP > 0) ShowHP();
        else Destroy(GameObject);
    }

    private void ShowHP()
    {
        // A breakable wall without hit points has no picture of its own; it keeps the template's.
        if (HP < 1 || HP > DestroyableWallSprites.Length || MySpriteRenderer is null) return;
        MySpriteRenderer.Sprite = DestroyableWallSprites[HP - 1];
    }
}
