using Halvex.Game.Level;

namespace Halvex.Game.Scenes.Templates;

/// <summary>Throws a few sparks where a projectile touches the object.</summary>
public sealed class HitSparks : Behaviour
{
    public int Count = 6;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag(projectile.ProjTag)) SparkField.Burst(SparkField.Kind.Hit, other.Transform.Position, Count);
    }
}
