using Halvex.Game.Level;

namespace Halvex.Game.Hud;

/// <summary>
/// One bonus enemy: falls with the level while it runs and, once its first half second of running
/// time has passed, a player projectile that hits it starts the prize reel. It is gone below y = −32.
/// </summary>
public sealed class BonusEnemy : Behaviour
{
    public const float RemoveY = -32f;

    /// <summary>Running time before the bonus enemy can be hit.</summary>
    public float spawnDelay = 0.5f;

    /// <summary>The delay has passed.</summary>
    public bool delayFertig;

    // Two projectiles can reach it before it is gone at the end of the frame; one hit is all it gives,
    // but every projectile that touches it is used up.
    private bool _hit;

    protected override void Update()
    {
        if (!IngameManager.GameRunning) return;
        var dt = Time.DeltaTime;
        if (!delayFertig)
        {
            if (spawnDelay <= 0) delayFertig = true;
            else spawnDelay -= dt;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - dt * IngameManager.LevelMovSpeed, p.Z);
        if (Transform.Position.Y <= RemoveY) Destroy(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other);

    protected override void OnCollisionEnter2D(Collider2D other) => Touched(other);

    private void Touched(Collider2D other)
    {
        if (!delayFertig || !other.GameObject.CompareTag(projectile.ProjTag)) return;
        if (!_hit)
        {
            _hit = true;
            GameObject.FindWithTag("GameController")?.GetComponent<BonusFeatures>()?.BonusEnemyKilled();
            Destroy(GameObject);
        }
        if (projectile.From(other) is { } shot) shot.TryConsume();
        else Destroy(other.GameObject);
    }
}
