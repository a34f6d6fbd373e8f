namespace Halvex.Game;

/// <summary>Throws a few sparks from its particle system whenever a projectile touches the object.</summary>
public sealed class HitSparks : Behaviour
{
    public ParticleSystem? Sparks;
    public int Count = 6;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Sparks is { IsDestroyed: false } s && other.GameObject.CompareTag(projectile.ProjTag)) s.Emit(Count);
    }
}
