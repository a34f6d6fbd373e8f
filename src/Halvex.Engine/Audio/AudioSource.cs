namespace Halvex.Engine;

/// <summary>
/// Plays a clip from an object: volume, pitch, priority (0 matters most, 256 least), looping, and
/// one-shots that overlap the main clip. With <see cref="PlayOnAwake"/> the clip starts whenever the
/// source becomes enabled; disabling or removing the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const int OneShotSlots = 8;
    private readonly int[] _oneShots = new int[OneShotSlots];
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _priority = 128;
    private bool _loop;
    private bool _mute;
    private int _voice;
    private bool _paused;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
            if (_voice != 0) Output.SetVolume(_voice, EffectiveVolume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : value;
            if (_voice != 0) Output.SetPitch(_voice, _pitch);
        }
    }

    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) Output.SetLoop(_voice, value);
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source without stopping it (time goes on).</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) Output.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>The main clip is playing (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying => _voice != 0 && !_paused && Output.IsPlaying(_voice);

    /// <summary>Seconds into the main clip; 0 when it is not playing.</summary>
    public float Time => _voice != 0 ? Output.GetTime(_voice) : 0f;

    private float EffectiveVolume => _mute ? 0f : _volume;

    private static IAudioOutput Output => World.Require().Audio;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it when it already plays).</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning("AudioSource on \"" + Name + "\" cannot play while it is disabled.");
            return;
        }
        _voice = Output.Play(Clip, EffectiveVolume, _pitch, _loop, _priority);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i] == 0) continue;
            World.Current?.Audio.Stop(_oneShots[i]);
            _oneShots[i] = 0;
        }
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        _paused = true;
        Output.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        _paused = false;
        Output.Resume(_voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled || _mute) return;
        var output = Output;
        var voice = output.Play(clip, _volume * Mathf.Clamp01(volumeScale), _pitch, false, _priority);
        if (voice == 0) return;
        // Remember it in a free slot (or over the oldest) so Stop can silence it.
        var slot = 0;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i] == 0 || !output.IsPlaying(_oneShots[i])) { slot = i; break; }
            if (_oneShots[i] < _oneShots[slot]) slot = i;
        }
        _oneShots[slot] = voice;
    }

    private void StopMain()
    {
        if (_voice != 0) World.Current?.Audio.Stop(_voice);
        _voice = 0;
        _paused = false;
    }
}

/// <summary>The listener's global volume: every source is heard at its own volume × this.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => World.Require().Audio.MasterVolume;
        set => World.Require().Audio.MasterVolume = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }
}
