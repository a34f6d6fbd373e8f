namespace Halvex.Game.Level;

/// <summary>A small emitter that keeps spawning decorative particles around its position, as its children.</summary>
public sealed class particleSpawner : Behaviour
{
    public float timer;
    /// <summary>Seconds until the next particle.</summary>
    public float max = 1f;
    /// <summary>One particle (set in the scene).</summary>
    public Prefab? ParticleTemplate;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer <= max) return;
        timer = 0;
        max = Rand.Range(0.2f, 1.2f);
        if (ParticleTemplate is null) return;
        var p = Transform.Position;
        ParticleTemplate.Spawn(new Vector3(p.X + Rand.Range(-0.5f, 0.5f), p.Y, 0), 0f, Transform);
    }
}
