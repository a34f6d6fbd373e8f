using Halvex.Game.Art;
using Halvex.Game.Art.Combat;
using Halvex.Game.Hud;

namespace Halvex.Game.Scenes.Templates;

/// <summary>
/// The particle effects of combat, shared by everything: one particle system per kind of spark,
/// moved to where a burst is wanted. Particles live in world space, so earlier bursts stay where
/// they were thrown. One shared pool instead of a system per enemy keeps spawning enemies, walls and
/// loot cheap.
/// </summary>
public sealed class SparkField : Behaviour
{
    public enum Kind { Hit, Ember, Twinkle }

    private static SparkField? _live;
    private static World? _liveWorld;
    private readonly ParticleSystem?[] _systems = new ParticleSystem?[3];

    /// <summary>Throws <paramref name="count"/> sparks of a kind at a world point.</summary>
    public static void Burst(Kind kind, Vector3 at, int count)
    {
        if (count <= 0 || World.Current is null) return;
        var system = Ensure()._systems[(int)kind];
        if (system is null) return;
        system.Transform.Position = at;
        system.Emit(Accessibility.Particles(count));
    }

    private static SparkField Ensure()
    {
        if (_live is { IsDestroyed: false } live && ReferenceEquals(_liveWorld, World.Current)) return live;
        var go = new GameObject("SparkField");
        var field = go.AddComponent<SparkField>();
        field._systems[(int)Kind.Hit] = Add(go, "HitSparks", p =>
        {
            p.Sprite = EffectArt.Spark;
            p.MaxParticles = 256;
            p.Lifetime = 0.25f;
            p.StartSpeedMin = 2f;
            p.StartSpeedMax = 5f;
            p.Direction = 180f;
            p.SpreadAngle = 140f;
            p.StartSize = 0.3f;
            p.EndSize = 0.05f;
            p.StartColor = CombatPalette.White;
            p.EndColor = Paint.NeonCyan.WithAlpha(0f);
        });
        field._systems[(int)Kind.Ember] = Add(go, "Embers", p =>
        {
            p.Sprite = EffectArt.Ember;
            p.MaxParticles = 512;
            p.Lifetime = 0.45f;
            p.StartSpeedMin = 2f;
            p.StartSpeedMax = 7f;
            p.StartSize = 0.45f;
            p.EndSize = 0.1f;
            p.StartColor = Paint.NeonYellow;
            p.EndColor = Paint.NeonOrange.WithAlpha(0f);
        });
        field._systems[(int)Kind.Twinkle] = Add(go, "Twinkles", p =>
        {
            p.Sprite = EffectArt.Spark;
            p.MaxParticles = 128;
            p.Lifetime = 0.6f;
            p.StartSpeedMin = 0.5f;
            p.StartSpeedMax = 1.5f;
            p.SpreadAngle = 60f;
            p.StartSize = 0.35f;
            p.EndSize = 0.05f;
            p.StartColor = CombatPalette.White;
            p.EndColor = CombatPalette.Gold.WithAlpha(0f);
        });
        _live = field;
        _liveWorld = World.Current;
        return field;
    }

    protected override void OnDestroy()
    {
        if (_live != this) return;
        _live = null;
        _liveWorld = null;
    }

    private static ParticleSystem Add(GameObject field, string name, Action<ParticleSystem> configure)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(field.Transform, keepWorld: false);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.BurstCount = 0;
            p.SortingOrder = CombatTemplates.SparkOrder;
            configure(p);
        });
    }
}
