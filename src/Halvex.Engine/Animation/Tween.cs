using System.Collections;

namespace Halvex.Engine;

/// <summary>
/// One-off tweens run as step sequences on a host behaviour (they end with it). Game time by default,
/// so they stop while the clock scale is 0; pass <c>unscaledTime: true</c> for paused screens.
/// </summary>
public static class Tween
{
    /// <summary>Calls <paramref name="apply"/> with eased progress 0..1 every frame for <paramref name="duration"/> seconds (ending on 1).</summary>
    public static Coroutine Run(Behaviour host, float duration, Action<float> apply, Ease ease = Ease.Linear, bool unscaledTime = false, Action? completed = null)
        => host.StartCoroutine(Steps(duration, t => apply(Easing.Evaluate(ease, t)), unscaledTime, completed));

    public static Coroutine Scale(Behaviour host, Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, bool unscaledTime = false)
    {
        var from = target.LocalScale;
        return Run(host, duration, t => target.LocalScale = Vector3.Lerp(from, to, t), ease, unscaledTime);
    }

    public static Coroutine MoveLocal(Behaviour host, Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, bool unscaledTime = false)
    {
        var from = target.LocalPosition;
        return Run(host, duration, t => target.LocalPosition = Vector3.Lerp(from, to, t), ease, unscaledTime);
    }

    public static Coroutine Tint(Behaviour host, Action<Color> set, Color from, Color to, float duration, Ease ease = Ease.Linear, bool unscaledTime = false)
        => Run(host, duration, t => set(Color.Lerp(from, to, t)), ease, unscaledTime);

    public static Coroutine Value(Behaviour host, Action<float> set, float from, float to, float duration, Ease ease = Ease.Linear, bool unscaledTime = false)
        => Run(host, duration, t => set(from + (to - from) * t), ease, unscaledTime);

    /// <summary>Plays a clip on <paramref name="owner"/> (default: the host's transform) once through; repeating clips run until stopped.</summary>
    public static Coroutine Play(Behaviour host, TweenClip clip, Transform? owner = null, bool unscaledTime = false)
        => host.StartCoroutine(PlaySteps(clip, owner ?? host.Transform, unscaledTime));

    private static IEnumerator Steps(float duration, Action<float> apply, bool unscaledTime, Action? completed)
    {
        var elapsed = 0f;
        apply(duration <= 0 ? 1 : 0);
        while (elapsed < duration)
        {
            yield return null;
            elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            apply(Math.Min(elapsed / duration, 1f));
        }
        completed?.Invoke();
    }

    private static IEnumerator PlaySteps(TweenClip clip, Transform owner, bool unscaledTime)
    {
        var elapsed = 0f;
        clip.Evaluate(owner, 0);
        while (elapsed < clip.Length)
        {
            yield return null;
            elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            clip.Evaluate(owner, elapsed);
        }
        clip.Completed?.Invoke();
    }
}
