namespace Halvex.Engine;

/// <summary>How a clip repeats.</summary>
public enum TweenLoop
{
    /// <summary>Runs once and holds its last value.</summary>
    Once,
    /// <summary>Starts over at the end, for ever.</summary>
    Loop,
    /// <summary>Runs forth and back, for ever (a pulse).</summary>
    PingPong,
    /// <summary>Runs forth and back once, then holds its start value (a hit flash).</summary>
    PingPongOnce,
}

/// <summary>One animated value of a clip: progress 0..1 in, a transform or a setter out.</summary>
public abstract class TweenTrack
{
    /// <summary>This track's own easing; null uses the clip's.</summary>
    public Ease? Ease { get; init; }

    /// <summary>The transform to animate; null animates the one the clip is played on.</summary>
    public Transform? Target { get; init; }

    internal void Apply(Transform owner, Ease clipEase, float progress)
        => Set(Target ?? owner, Easing.Evaluate(Ease ?? clipEase, progress));

    /// <summary>Writes the value at eased progress <paramref name="t"/>.</summary>
    protected abstract void Set(Transform target, float t);
}

public sealed class ScaleTrack(Vector3 from, Vector3 to) : TweenTrack
{
    protected override void Set(Transform target, float t) => target.LocalScale = Vector3.Lerp(from, to, t);
}

public sealed class LocalPositionTrack(Vector3 from, Vector3 to) : TweenTrack
{
    protected override void Set(Transform target, float t) => target.LocalPosition = Vector3.Lerp(from, to, t);
}

public sealed class RotationTrack(float from, float to) : TweenTrack
{
    protected override void Set(Transform target, float t) => target.LocalRotation = from + (to - from) * t;
}

/// <summary>A colour handed to a setter: a sprite's or a widget's tint, <c>c => image.Color = c</c>.</summary>
public sealed class ColorTrack(Action<Color> set, Color from, Color to) : TweenTrack
{
    protected override void Set(Transform target, float t)
        => set(new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t));
}

/// <summary>Any float handed to a setter (an alpha, a fill amount).</summary>
public sealed class ValueTrack(Action<float> set, float from, float to) : TweenTrack
{
    protected override void Set(Transform target, float t) => set(from + (to - from) * t);
}

/// <summary>
/// A small animation: tracks that run together over <see cref="Duration"/> game seconds with one
/// easing and one way of repeating. Built once (usually when a scene is built) and played by an
/// <see cref="Animator"/> or by <see cref="Tween.Play"/>.
/// </summary>
public sealed class TweenClip
{
    private readonly List<TweenTrack> _tracks = new();

    public TweenClip(float duration, TweenLoop loop = TweenLoop.Once, Ease ease = Ease.Linear)
    {
        Duration = duration;
        Loop = loop;
        Ease = ease;
    }

    public float Duration { get; }
    public TweenLoop Loop { get; }
    public Ease Ease { get; }
    public IReadOnlyList<TweenTrack> Tracks => _tracks;

    /// <summary>Runs when a clip that ends (Once, PingPongOnce) reaches its end.</summary>
    public Action? Completed { get; set; }

    /// <summary>True for clips that never end by themselves.</summary>
    public bool Repeats => Loop is TweenLoop.Loop or TweenLoop.PingPong;

    /// <summary>How long one play takes (twice the duration for PingPongOnce); infinite for repeating clips.</summary>
    public float Length => Loop switch
    {
        TweenLoop.Once => Duration,
        TweenLoop.PingPongOnce => 2 * Duration,
        _ => float.PositiveInfinity,
    };

    public TweenClip Add(TweenTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    public TweenClip Scale(Vector3 from, Vector3 to, Transform? target = null) => Add(new ScaleTrack(from, to) { Target = target });
    public TweenClip Scale(float from, float to, Transform? target = null) => Scale(new Vector3(from, from, 1), new Vector3(to, to, 1), target);
    public TweenClip Move(Vector3 from, Vector3 to, Transform? target = null) => Add(new LocalPositionTrack(from, to) { Target = target });
    public TweenClip Rotate(float from, float to, Transform? target = null) => Add(new RotationTrack(from, to) { Target = target });
    public TweenClip Tint(Action<Color> set, Color from, Color to) => Add(new ColorTrack(set, from, to));
    public TweenClip Tint(SpriteRenderer sprite, Color from, Color to) => Add(new ColorTrack(c => sprite.Color = c, from, to));
    public TweenClip Value(Action<float> set, float from, float to) => Add(new ValueTrack(set, from, to));

    public TweenClip OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    /// <summary>Linear progress 0..1 at <paramref name="time"/> seconds into the play.</summary>
    public float ProgressAt(float time)
    {
        if (Duration <= 0) return Loop == TweenLoop.PingPongOnce ? 0 : 1;
        var x = time / Duration;
        return Loop switch
        {
            TweenLoop.Once => Mathf.Clamp01(x),
            TweenLoop.Loop => x - MathF.Floor(x),
            TweenLoop.PingPong => Mathf.PingPong(x, 1),
            _ => x >= 2 ? 0 : Mathf.PingPong(x, 1),
        };
    }

    /// <summary>Applies every track at <paramref name="time"/> seconds into the play.</summary>
    public void Evaluate(Transform owner, float time)
    {
        var p = ProgressAt(time);
        for (var i = 0; i < _tracks.Count; i++) _tracks[i].Apply(owner, Ease, p);
    }
}
