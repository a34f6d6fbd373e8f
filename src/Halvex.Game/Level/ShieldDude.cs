/*
 * Routes trigger and collision contacts through one check, so either kind spends the piece on a
 * single projectile.
 */
namespace Halvex.Game.Level;

/// <summary>A shield piece of an enemy: stops one projectile, removing it and itself.</summary>
public sealed class ShieldDude : Behaviour
{
    private bool _used;

    protected override void OnTriggerEnter2D(Collider2D other) => Hit(other);

    protected override void OnCollisionEnter2D(Collider2D other) => Hit(other);

    private void Hit(Collider2D other)
    {
        if (_used || !other.GameObject.CompareTag(projectile.ProjTag)) return;
        if (projectile.From(other) is { } shot)
        {
            // A shot that cannot be consumed leaves the piece standing.
            if (!shot.TryConsume()) return;
        }
        else
        {
            Destroy(other.GameObject);
        }
        // Makes any further contact return early, so one piece never takes two projectiles.
        _used = true;
        Destroy(GameObject);
    }
}
