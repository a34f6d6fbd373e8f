/*
 * Checks tweens and particle systems against game time in a headless world. Frames last 0.05 s, so
 * every expected position or particle count follows from the number of frames run and the clock
 * scale. Tweens are started on a host component and observed through the transform they move.
 * Particle systems are built by one helper and observed through their live count, or through the
 * draw list once a camera exists and drawing is switched on.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Animation;

/// <summary>
/// Has no behaviour of its own: a tween needs a component to run on, and its life ends with that
/// component's object.
/// </summary>
public sealed class Host : Behaviour { }

public sealed class TweenAndParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 9, frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tween_runs_in_game_time_ends_on_its_target_and_reports_completion()
    {
        var go = new GameObject("coin");
        var host = go.AddComponent<Host>();
        var done = false;
        Tween.Run(host, 0.5f, t => go.Transform.LocalPosition = new Vector3(t * 10, 0, 0), completed: () => done = true);

        // Four frames are 0.2 s of 0.5 s, so t is 0.4 and x is 4.
        _host.RunFrames(4);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
        Time.ClockScale = 0;
        _host.RunFrames(10);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
        Time.ClockScale = 1;
        // Ten frames are 0.5 s where only 0.3 s remain. Landing on exactly 10 shows that t stops
        // at 1 instead of running past it.
        _host.RunFrames(10);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.True(done);
    }

    [Fact]
    public void A_tween_ends_with_its_host()
    {
        var go = new GameObject("coin");
        var host = go.AddComponent<Host>();
        var co = Tween.Scale(host, go.Transform, new Vector3(2, 2, 1), 1f);
        _host.Step();
        EngineObject.Destroy(go);
        // Only about 0.15 s of the 1 s tween have passed by now, so it can be finished only
        // because its host was destroyed.
        _host.RunFrames(2);
        Assert.True(co.IsFinished);
    }

    /// <summary>
    /// Builds an emitter at (1, 2), the position from which the drawing test works out its expected
    /// pixels.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> configure)
    {
        var go = new GameObject("confetti");
        go.Transform.Position = new Vector3(1, 2, 0);
        return go.AddComponent(configure);
    }

    [Fact]
    public void A_burst_spawns_its_particles_which_die_after_their_lifetime()
    {
        var ps = Emitter(p => { p.Lifetime = 0.5f; p.StartSpeedMin = 1; p.StartSpeedMax = 2; });
        ps.Emit(30);
        Assert.Equal(30, ps.ParticleCount);
        _host.RunFrames(9); // 0.45 s
        Assert.Equal(30, ps.ParticleCount);
        // Eleven frames make 0.55 s, just past the 0.5 s lifetime.
        _host.RunFrames(2);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_stop_ageing_while_the_clock_is_stopped()
    {
        var ps = Emitter(p => p.Lifetime = 0.2f);
        ps.Emit(5);
        Time.ClockScale = 0;
        // These 20 frames would be 1 s on a running clock, five times the particles' lifetime.
        _host.RunFrames(20);
        Assert.Equal(5, ps.ParticleCount);
        Time.ClockScale = 1;
        _host.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_bursts_then_emits_at_its_rate_for_its_duration_within_the_pool()
    {
        // The 5 s lifetime keeps particles from dying during the test, so the count only grows: 10
        // from the burst, then 40 per second, or 2 per frame.
        var ps = Emitter(p => { p.BurstCount = 10; p.EmissionRate = 40; p.Duration = 0.5f; p.Lifetime = 5; p.MaxParticles = 25; });
        ps.Play();
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        _host.RunFrames(5); // 0.25 s: 10 more
        Assert.Equal(20, ps.ParticleCount);
        // The emission left until 0.5 s would bring the total to 30, but the pool stops it at 25.
        // The 0.75 s run so far is also past the duration, so playing has ended.
        _host.RunFrames(10);
        Assert.Equal(25, ps.ParticleCount); // the pool is full
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fly_in_their_cone_fall_with_gravity_and_draw_as_squares()
    {
        var ps = Emitter(p =>
        {
            // No spread and equal speed limits take the randomness out, so all three particles
            // follow the same path.
            p.SpreadAngle = 0; p.StartSpeedMin = p.StartSpeedMax = 2; p.Lifetime = 1;
            p.Gravity = new Vector2(0, -4); p.StartSize = 0.5f; p.EndSize = 0.5f;
        });
        var camera = new GameObject("camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        _host.World.DrawEnabled = true;
        ps.Emit(3);
        _host.RunFrames(10); // 0.5 s up at 2/s, pulled down at 4/s²: about 0.5 up

        var rects = _host.World.DrawList.Items.ToArray().Where(c => c.Kind == DrawKind.Rect && !c.Overlay).ToArray();
        Assert.Equal(3, rects.Length);
        // An orthographic size of 5 is half the view's height, so 10 units fill 960 pixels, at 96
        // pixels per unit.
        var ppu = 960f / 10f;
        foreach (var r in rects)
        {
            Assert.Equal(0.5f * ppu, r.Size.X, 2);
            Assert.Equal(270f + 1 * ppu, r.Position.X, 1);        // straight up from x = 1
            // Screen y grows downwards from the top, so height is measured up from the centre at
            // 480. The range leaves room for stepwise integration, which gives 0.45 or 0.55 at
            // this frame length, depending on whether speed or position is updated first.
            Assert.InRange(480f - r.Position.Y, 2.4f * ppu, 2.6f * ppu); // y = 2 + about 0.5
        }
    }
}
