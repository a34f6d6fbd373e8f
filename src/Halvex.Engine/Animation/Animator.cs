namespace Halvex.Engine;

/// <summary>
/// An animation controller with bool parameters. Each (parameter, value) can name a clip: setting the
/// parameter to a new value starts that value's clip from the beginning (one clip per parameter plays
/// at a time; different parameters play side by side). Clips run in game time (stopped while the clock
/// scale is 0) unless <see cref="UnscaledTime"/> is set.
/// <para>
/// When the animator becomes enabled it settles into the clips of the current values: looping clips
/// start, others jump to their last frame (so values set while a scene is built are simply in place).
/// Switching it off (or its object) stops the clips and, unless <see cref="KeepStateOnDisable"/>, puts
/// every parameter back to false, so showing a panel again and setting "play" plays again. A value
/// set while the animator is off after having run plays from the start when it comes back.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly record struct StateEntry(string Parameter, bool Value, TweenClip Clip);

    private sealed class Playback
    {
        public required string Parameter;
        public required TweenClip Clip;
        public float Time;
        public bool Finished;
    }

    private readonly List<StateEntry> _states = new();
    private readonly Dictionary<string, bool> _values = new();
    private readonly HashSet<string> _changedWhileOff = new();
    private readonly List<Playback> _playing = new();
    private bool _hasRun;

    /// <summary>Runs in real time, for panels that move while the game is paused.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Keep parameter values while switched off (default: they go back to false).</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Names the clip for <paramref name="parameter"/> = <paramref name="value"/>.</summary>
    public Animator State(string parameter, bool value, TweenClip clip)
    {
        _states.RemoveAll(s => s.Parameter == parameter && s.Value == value);
        _states.Add(new StateEntry(parameter, value, clip));
        return this;
    }

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter; a change starts the clip of the new value.</summary>
    public void SetBool(string name, bool value)
    {
        var old = GetBool(name);
        _values[name] = value;
        if (old == value) return;
        if (IsActiveAndEnabled && EnabledCalled) Play(name, value, fromStart: true);
        else _changedWhileOff.Add(name);
    }

    /// <summary>Plays the clip named for (<paramref name="name"/>, true) once from the start, leaving the parameter as it is.</summary>
    public void SetTrigger(string name)
    {
        if (IsActiveAndEnabled) Play(name, true, fromStart: true);
    }

    /// <summary>True while a clip of the parameter is running (repeating clips always are).</summary>
    public bool IsPlaying(string parameter)
    {
        foreach (var p in _playing)
            if (p.Parameter == parameter && !p.Finished) return true;
        return false;
    }

    protected internal override void OnEnable()
    {
        foreach (var parameter in Parameters())
            Play(parameter, GetBool(parameter), fromStart: _hasRun && _changedWhileOff.Contains(parameter));
        _changedWhileOff.Clear();
        _hasRun = true;
    }

    protected internal override void OnDisable()
    {
        _playing.Clear();
        if (!KeepStateOnDisable) _values.Clear();
    }

    protected internal override void Update()
    {
        var dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (dt == 0) return;
        for (var i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (p.Finished) continue;
            p.Time += dt;
            p.Clip.Evaluate(Transform, p.Time);
            if (p.Time >= p.Clip.Length)
            {
                p.Finished = true;
                try { p.Clip.Completed?.Invoke(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    private void Play(string parameter, bool value, bool fromStart)
    {
        var clip = ClipFor(parameter, value);
        var playback = PlaybackOf(parameter);
        if (clip is null)
        {
            if (playback is not null) playback.Finished = true;
            return;
        }
        if (playback is null)
        {
            playback = new Playback { Parameter = parameter, Clip = clip };
            _playing.Add(playback);
        }
        playback.Clip = clip;
        playback.Finished = false;
        playback.Time = fromStart || clip.Repeats ? 0 : clip.Length;
        clip.Evaluate(Transform, playback.Time);
        if (!fromStart && !clip.Repeats) playback.Finished = true;
    }

    private TweenClip? ClipFor(string parameter, bool value)
    {
        foreach (var s in _states)
            if (s.Parameter == parameter && s.Value == value) return s.Clip;
        return null;
    }

    private Playback? PlaybackOf(string parameter)
    {
        foreach (var p in _playing)
            if (p.Parameter == parameter) return p;
        return null;
    }

    private List<string> Parameters()
    {
        var names = new List<string>();
        foreach (var s in _states)
            if (!names.Contains(s.Parameter)) names.Add(s.Parameter);
        return names;
    }
}
