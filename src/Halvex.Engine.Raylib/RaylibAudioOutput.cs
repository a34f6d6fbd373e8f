using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once as a sound; every voice plays an
/// alias of it, so the same clip can overlap itself. Looping voices are started again when they end
/// (raylib sounds have no loop of their own). Use <see cref="Open"/>: a machine without a sound device
/// gets a silent output instead, never a crash.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private sealed class ClipSound
    {
        public Sound Base;
        public readonly Stack<Sound> IdleAliases = new();
    }

    private readonly VoiceTable _voices;
    private readonly Dictionary<AudioClip, ClipSound?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, ClipSound Owner)> _playing = new();
    private readonly Action<Voice> _onEnded;
    private float _master = 1f;
    private bool _disposed;

    private RaylibAudioOutput(int voiceLimit)
    {
        _voices = new VoiceTable(voiceLimit);
        _onEnded = v => Release(v.Id);
    }

    /// <summary>
    /// Opens the sound device. When there is none (raylib only warns, and every sound would come back
    /// invalid), returns a silent recording output and sets <paramref name="hasDevice"/> false.
    /// </summary>
    public static IAudioOutput Open(out bool hasDevice, int voiceLimit = VoiceTable.DefaultLimit)
    {
        AlsaMessages.RouteToLog();
        RL.InitAudioDevice();
        hasDevice = RL.IsAudioDeviceReady();
        if (hasDevice) return new RaylibAudioOutput(voiceLimit);
        Debug.LogWarning("No sound device: the game runs silently.");
        return new RecordingAudioOutput(voiceLimit);
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
            RL.SetMasterVolume(_master);
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
    {
        var voice = _voices.Start(clip, volume, pitch, loop, priority, out var evicted);
        if (evicted != 0) Release(evicted);
        if (voice is null) return 0;
        if (SoundOf(clip) is not { } owner) return voice.Id; // an empty clip: a voice that ends at once
        var alias = owner.IdleAliases.Count > 0 ? owner.IdleAliases.Pop() : RL.LoadSoundAlias(owner.Base);
        RL.SetSoundVolume(alias, voice.Volume);
        RL.SetSoundPitch(alias, voice.Pitch);
        RL.PlaySound(alias);
        _playing[voice.Id] = (alias, owner);
        return voice.Id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice)) Release(voice);
    }

    public void Pause(int voice)
    {
        _voices.SetPaused(voice, true);
        if (_playing.TryGetValue(voice, out var p)) RL.PauseSound(p.Alias);
    }

    public void Resume(int voice)
    {
        _voices.SetPaused(voice, false);
        if (_playing.TryGetValue(voice, out var p)) RL.ResumeSound(p.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.SetVolume(voice, volume) is not { } v) return;
        if (_playing.TryGetValue(voice, out var p)) RL.SetSoundVolume(p.Alias, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.SetPitch(voice, pitch) is not { } v) return;
        if (_playing.TryGetValue(voice, out var p)) RL.SetSoundPitch(p.Alias, v.Pitch);
    }

    public void SetLoop(int voice, bool loop) => _voices.SetLoop(voice, loop);

    public bool IsPlaying(int voice) => _voices.Find(voice) is not null;

    public float GetTime(int voice) => (float)(_voices.Find(voice)?.Time ?? 0);

    public void Update(float realDeltaTime)
    {
        _voices.Advance(realDeltaTime, _onEnded);
        var active = _voices.Active;
        for (var i = 0; i < active.Count; i++) // by index: no enumerator to allocate each frame
        {
            var v = active[i];
            if (!v.Loop || v.Paused || !_playing.TryGetValue(v.Id, out var p)) continue;
            if (!RL.IsSoundPlaying(p.Alias)) RL.PlaySound(p.Alias);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (alias, _) in _playing.Values) RL.StopSound(alias);
        _playing.Clear();
        foreach (var owner in _clips.Values)
        {
            if (owner is null) continue;
            while (owner.IdleAliases.Count > 0) RL.UnloadSoundAlias(owner.IdleAliases.Pop());
            RL.UnloadSound(owner.Base);
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }

    private void Release(int voice)
    {
        if (!_playing.Remove(voice, out var p)) return;
        RL.StopSound(p.Alias);
        p.Owner.IdleAliases.Push(p.Alias);
    }

    // The clip's uploaded sound; null for an empty clip or one the device refused (logged once).
    private ClipSound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var owner)) return owner;
        owner = null;
        if (clip.Samples.Length > 0)
        {
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
                var sound = RL.LoadSoundFromWave(wave); // copies the samples into the device's buffer
                if (RL.IsSoundValid(sound)) owner = new ClipSound { Base = sound };
                else Debug.LogError($"Sound \"{clip.Name}\" could not be loaded.");
            }
        }
        _clips[clip] = owner;
        return owner;
    }
}
