namespace Halvex.Game.Level;

/// <summary>
/// One of the player's projectiles (tag "proj"): flies straight up until it touches something, then
/// stays where it is and leaves the rest to what it hit (enemies and shield pieces remove it, walls
/// leave it). It is removed above y = 10 and at the latest 8 seconds after it was fired.
/// </summary>
public sealed class projectile : Behaviour
{
    public const string ProjTag = "proj";
    /// <summary>Above this height a projectile has left the playfield.</summary>
    public const float TopY = 10f;

    /// <summary>The projectile has not touched anything yet.</summary>
    public bool uncolidet = true;
    /// <summary>World units per second.</summary>
    public float projectileSpeed = 12f;

    /// <summary>Projectiles in flight or resting, oldest first; enemies pick the one to chase from here.</summary>
    internal static readonly List<projectile> Live = new();

    /// <summary>An enemy or shield piece has taken this projectile; it takes nothing else on its way out.</summary>
    internal bool Spent;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    protected override void Update()
    {
        var p = Transform.Position;
        if (uncolidet)
        {
            p = new Vector3(p.X, p.Y + Time.DeltaTime * projectileSpeed, 0);
            Transform.Position = p;
        }
        if (p.Y > TopY) Destroy(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other);

    protected override void OnCollisionEnter2D(Collider2D other) => Touched(other);

    private void Touched(Collider2D other)
    {
        // Projectiles pass through each other: only the things they are fired at stop them.
        if (other.GameObject.CompareTag(ProjTag)) return;
        uncolidet = false;
    }

    /// <summary>Marks the projectile as used up and removes it; false when something else already took it.</summary>
    internal bool TryConsume()
    {
        if (Spent || IsDestroyed) return false;
        Spent = true;
        Destroy(GameObject);
        return true;
    }

    /// <summary>The projectile behind a contact, if the other side is one.</summary>
    internal static projectile? From(Collider2D other)
    {
        if (!other.GameObject.CompareTag(ProjTag)) return null;
        return other.GameObject.GetComponent<projectile>() ?? other.AttachedRigidbody?.GameObject.GetComponent<projectile>();
    }
}
