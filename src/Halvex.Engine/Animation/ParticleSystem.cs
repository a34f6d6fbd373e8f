namespace Halvex.Engine;

/// <summary>
/// Small particle bursts: sprites (or plain squares when <see cref="Sprite"/> is null) thrown out from
/// the object in a cone, slowed by nothing, pulled by <see cref="Gravity"/>, fading from
/// <see cref="StartColor"/> to <see cref="EndColor"/> and growing from <see cref="StartSize"/> to
/// <see cref="EndSize"/> over their <see cref="Lifetime"/>. Particles live in world space, so they stay
/// where they were thrown when the emitter moves. The pool is allocated once (<see cref="MaxParticles"/>);
/// a running system allocates nothing per frame. A <see cref="ParticleDriver"/> added with it steps the
/// simulation after Update in game time (or real time with <see cref="UnscaledTime"/>).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
    }

    private Particle[] _particles = new Particle[100];
    private int _count;
    private float _emitted;
    private float _playTime;

    public Sprite? Sprite { get; set; }

    /// <summary>Most particles alive at once; emitting beyond it drops the extra particles.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            var size = Math.Max(1, value);
            if (size == _particles.Length) return;
            Array.Resize(ref _particles, size);
            _count = Math.Min(_count, size);
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;
    /// <summary>Start speed drawn uniformly between these, world units per second.</summary>
    public float StartSpeedMin { get; set; } = 2f;
    public float StartSpeedMax { get; set; } = 4f;
    /// <summary>Side of a particle in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Acceleration of every particle, world units/s².</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Middle of the cone, degrees counter-clockwise from the object's "up".</summary>
    public float Direction { get; set; }
    /// <summary>Width of the cone in degrees (360 = all round).</summary>
    public float SpreadAngle { get; set; } = 360f;
    /// <summary>Particles are born anywhere within this distance of the object.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Particles thrown at once when <see cref="Play"/> is called.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds a play lasts (for the emission rate); with <see cref="Looping"/> it never stops.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool UnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;

    /// <summary>Throws <see cref="BurstCount"/> particles and keeps emitting at <see cref="EmissionRate"/> for <see cref="Duration"/>.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitted = 0;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Throws <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || IsDestroyed) return;
        var t = Transform;
        var origin = t.Position;
        var random = World.Require().Random;
        var baseAngle = t.Rotation + 90f + Direction;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var angle = baseAngle + (float)(random.NextDouble() - 0.5) * SpreadAngle;
            var speed = StartSpeedMin + (StartSpeedMax - StartSpeedMin) * (float)random.NextDouble();
            var offset = Vector2.Zero;
            if (EmitRadius > 0)
            {
                var a = (float)random.NextDouble() * MathF.Tau;
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (EmitRadius * MathF.Sqrt((float)random.NextDouble()));
            }
            _particles[_count++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + offset,
                Velocity = Mathf.Direction(angle) * speed,
            };
        }
    }

    /// <summary>Ages, moves and retires particles, and emits what the rate asks for.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = Gravity;
        var lifetime = Lifetime;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsPlaying) return;
        _playTime += dt;
        if (!Looping && _playTime >= Duration) IsPlaying = false;
        if (EmissionRate <= 0) return;
        var due = EmissionRate * (Looping ? _playTime : MathF.Min(_playTime, Duration));
        var now = (int)(due - _emitted);
        if (now > 0)
        {
            Emit(now);
            _emitted += now;
        }
    }

    protected internal override void Render(DrawList list, in CameraView view)
    {
        var lifetime = Lifetime > 0 ? Lifetime : 1;
        var sprite = Sprite;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / lifetime;
            var color = Color.Lerp(StartColor, EndColor, t);
            if (color.A <= 0) continue;
            var side = (StartSize + (EndSize - StartSize) * t) * view.PixelsPerUnit;
            if (side < 0.01f) continue;
            var size = new Vector2(side, side);
            var command = new DrawCommand
            {
                Kind = sprite is null ? DrawKind.Rect : DrawKind.Sprite,
                Position = view.WorldToScreen(new Vector3(p.Position, 0)),
                Size = size,
                Origin = size * 0.5f,
                Color = color,
            };
            if (sprite is not null)
            {
                command.Texture = sprite.Texture;
                command.Source = sprite.Region;
            }
            list.Add(in command);
        }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.AddComponent<ParticleDriver>(d => d.System = this);
    }
}

/// <summary>Steps its object's <see cref="ParticleSystem"/> once per frame, after Update; added with the system.</summary>
public sealed class ParticleDriver : Behaviour
{
    internal ParticleSystem? System;

    // Start, not Awake: the system's own settings are in place by then even when it was added to a live object.
    protected internal override void Start()
    {
        if (System is { PlayOnAwake: true } s) s.Play();
    }

    protected internal override void LateUpdate()
    {
        if (System is not { IsDestroyed: false } s) return;
        s.Simulate(s.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }
}
