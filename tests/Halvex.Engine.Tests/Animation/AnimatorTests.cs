/*
 * Checks how an animator picks, times and resets the clips bound to its parameters. Each test
 * builds an object with named states, sets a bool or trigger, then lets the headless host run
 * frames of 0.05 s, so a frame count times 0.05 gives the seconds behind every expected value. The
 * clips write to the transform or a sprite, and the tests read the result there. The clock scale
 * is static state, so within a test its changes apply to all frames run after them.
 */
using Halvex.Engine;

namespace Halvex.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5, frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>A panel that scales open over 0.5 s when "offen" is true and closed when it is false.</summary>
    private static (GameObject Panel, Animator Animator) Panel()
    {
        // Both clips belong to the one parameter, so its value alone chooses which runs. The false
        // clip ends at scale 0, which is why a new panel settles closed.
        var panel = new GameObject("panel");
        var animator = panel.AddComponent<Animator>(a => a
            .State("offen", true, new TweenClip(0.5f).Scale(0f, 1f))
            .State("offen", false, new TweenClip(0.5f).Scale(1f, 0f)));
        return (panel, animator);
    }

    [Fact]
    public void Switching_a_bool_plays_its_value_s_clip_in_game_time()
    {
        var (panel, animator) = Panel();
        _host.Step();
        Assert.Equal(0f, panel.Transform.LocalScale.X); // settled closed

        animator.SetBool("offen", true);
        Assert.True(animator.GetBool("offen"));
        _host.RunFrames(5); // 0.25 s
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 3);

        // Twenty frames at scale 0 add no game time, so the clip must stay halfway instead of
        // finishing.
        Time.ClockScale = 0;
        _host.RunFrames(20);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 3);

        // At half speed 10 frames give 10 × 0.05 × 0.5 = 0.25 s, exactly the half of the clip
        // still to play.
        Time.ClockScale = 0.5f;
        _host.RunFrames(10); // 0.25 s of game time more
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.False(animator.IsPlaying("offen"));

        Time.ClockScale = 1;
        animator.SetBool("offen", false);
        // Two frames are 0.1 s of the 0.5 s closing clip, so the scale has dropped by a fifth,
        // from 1 to 0.8.
        _host.RunFrames(2);
        Assert.Equal(0.8f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Setting_the_same_value_again_does_not_restart_the_clip()
    {
        var (panel, animator) = Panel();
        animator.SetBool("offen", true);
        // Six frames bring the scale to about 0.6. A restart would leave it near 0.1 after the
        // next step, so the strict comparison tells the two apart.
        _host.RunFrames(6);
        var scale = panel.Transform.LocalScale.X;
        animator.SetBool("offen", true);
        _host.Step();
        Assert.True(panel.Transform.LocalScale.X > scale);
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_is_paused()
    {
        var (panel, animator) = Panel();
        animator.UnscaledTime = true;
        Time.ClockScale = 0;
        animator.SetBool("offen", true);
        _host.RunFrames(10);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Values_set_while_building_are_in_place_at_once_without_playing()
    {
        var completed = 0;
        var template = new Prefab("panel", () =>
        {
            var go = new GameObject("panel");
            var a = go.AddComponent<Animator>(a => a.State("offen", true, new TweenClip(0.5f).Scale(0f, 1f).OnComplete(() => completed++)));
            // The bool is set inside the prefab's build function, before the spawned panel is
            // handed out. It must then show the clip's end pose without a frame being run, and the
            // completion callback must not fire.
            a.SetBool("offen", true);
            return go;
        });
        var panel = template.Spawn(Vector3.Zero);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Hiding_the_object_resets_the_parameters_so_showing_it_again_plays_again()
    {
        var (panel, animator) = Panel();
        animator.SetBool("offen", true);
        _host.RunFrames(20);
        // Hiding clears the parameter itself, not just the playback. Without that, setting true
        // after showing would be the same value again and would play nothing.
        panel.SetActive(false);
        Assert.False(animator.GetBool("offen"));

        panel.SetActive(true);
        Assert.Equal(0f, panel.Transform.LocalScale.X); // back in the false state
        animator.SetBool("offen", true);
        _host.RunFrames(5);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_value_set_while_hidden_plays_from_the_start_when_shown()
    {
        var (panel, animator) = Panel();
        _host.Step();
        panel.SetActive(false);
        // Unlike a value set before hiding, one set while hidden survives until the object is
        // shown, and its clip then starts from scale 0 instead of jumping to its end.
        animator.SetBool("offen", true);
        panel.SetActive(true);
        Assert.Equal(0f, panel.Transform.LocalScale.X);
        _host.RunFrames(5);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_looping_pulse_and_a_one_shot_flash_with_its_end_callback()
    {
        var button = new GameObject("button");
        var sprite = button.AddComponent<SpriteRenderer>();
        var flashes = 0;
        // The pulse repeats there and back with 0.5 s each way. The flash goes there and back once
        // with 0.1 s each way, so it is over after 0.2 s.
        var animator = button.AddComponent<Animator>(a => a
            .State("pulse", true, new TweenClip(0.5f, TweenLoop.PingPong, Ease.InOutSine).Scale(1f, 1.2f))
            .State("hit", true, new TweenClip(0.1f, TweenLoop.PingPongOnce).Tint(sprite, Color.White, Color.Red).OnComplete(() => flashes++)));
        animator.SetBool("pulse", true);
        animator.SetTrigger("hit");

        _host.RunFrames(2); // 0.1 s: the flash is at its peak
        Assert.Equal(Color.Red, sprite.Color);
        _host.RunFrames(2);
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(1, flashes);
        // A trigger drops back to false by itself once its clip has ended, while the pulse's bool
        // stays set.
        Assert.False(animator.GetBool("hit"));

        _host.RunFrames(6); // 0.5 s in: at the top of the pulse, then back down
        Assert.Equal(1.2f, button.Transform.LocalScale.X, 3);
        // Ten more frames reach 1.0 s, the end of the way back, so the scale is 1 again with the
        // pulse still running.
        _host.RunFrames(10);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.True(animator.IsPlaying("pulse"));
        Assert.Equal(1, flashes);
    }

    /// <summary>
    /// The middle samples pin each curve's shape: at 0.5 InQuad gives 0.5² = 0.25 and OutQuad 1 −
    /// 0.5² = 0.75, and at 0.25 InOutQuad gives 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InBack, 1.5f, 1f)] // clamped
    public void Easings_start_at_0_and_end_at_1(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The curve is exactly 0 and 1 at its ends, so only a sample in between can show the
    /// overshoot.
    /// </summary>
    [Fact]
    public void OutBack_overshoots_before_settling()
        => Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
}
