namespace Halvex.Engine;

/// <summary>
/// Where sounds go: the window host plays them on the sound device; headless runs record them.
/// Voices are numbered from 1; 0 means "not played" (refused for want of a free voice), and a number
/// that is no longer playing is ignored by every call.
/// <para>Priority follows the usual convention: 0 matters most, 256 least (128 is the default). When
/// all voices are busy, the least important, oldest voice gives way to a new one that matters at least
/// as much; a new voice that matters less than every playing one is refused.</para>
/// </summary>
public interface IAudioOutput
{
    /// <summary>The global volume, 0 to 1, applied on top of every voice.</summary>
    float MasterVolume { get; set; }
    int Play(AudioClip clip, float volume, float pitch, bool loop, int priority);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    /// <summary>True while the voice exists: playing or paused, not finished, stopped or pushed out.</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip the voice has reached (0 for a voice that is gone).</summary>
    float GetTime(int voice);
    /// <summary>Called once per frame by the world with the real time that passed.</summary>
    void Update(float realDeltaTime);
}

/// <summary>An output that plays nothing and remembers what was asked of it (headless runs and tests).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly VoiceTable _voices;
    private readonly List<string> _played = new();
    private float _master = 1f;

    public RecordingAudioOutput(int voiceLimit = VoiceTable.DefaultLimit) => _voices = new VoiceTable(voiceLimit);

    public float MasterVolume
    {
        get => _master;
        set => _master = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>Names of the clips played, in order (refused ones included: the game asked for them).</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>Voices that are playing or paused now.</summary>
    public IReadOnlyList<Voice> Voices => _voices.Active;

    public Voice? Find(int voice) => _voices.Find(voice);

    public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
    {
        _played.Add(clip.Name);
        return _voices.Start(clip, volume, pitch, loop, priority, out _)?.Id ?? 0;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void Pause(int voice) => _voices.SetPaused(voice, true);
    public void Resume(int voice) => _voices.SetPaused(voice, false);
    public void SetVolume(int voice, float volume) => _voices.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _voices.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => _voices.SetLoop(voice, loop);
    public bool IsPlaying(int voice) => _voices.Find(voice) is not null;
    public float GetTime(int voice) => (float)(_voices.Find(voice)?.Time ?? 0);
    public void Update(float realDeltaTime) => _voices.Advance(realDeltaTime, null);
    public void ClearRecord() => _played.Clear();
}
