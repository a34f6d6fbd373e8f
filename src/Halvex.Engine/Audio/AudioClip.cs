namespace Halvex.Engine;

/// <summary>A sound made in memory: mono float samples from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Where sounds go: the window host plays them on the sound device; headless runs record them.
/// Voices are numbered; a number that is no longer playing is ignored.
/// </summary>
public interface IAudioOutput
{
    /// <summary>The global volume, 0 to 1, applied on top of every voice.</summary>
    float MasterVolume { get; set; }
    int Play(AudioClip clip, float volume, float pitch, bool loop, int priority);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame by the world.</summary>
    void Update(float realDeltaTime);
}

/// <summary>An output that plays nothing and remembers what was asked of it (headless runs and tests).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, double EndsAt, bool Loop)> _voices = new();
    private readonly List<string> _played = new();
    private int _next;
    private double _now;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Names of the clips played, in order.</summary>
    public IReadOnlyList<string> Played => _played;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
    {
        _played.Add(clip.Name);
        var id = ++_next;
        _voices[id] = (clip, _now + clip.Length / MathF.Max(pitch, 0.01f), loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || v.EndsAt > _now);
    public void Update(float realDeltaTime) => _now += realDeltaTime;
    public void ClearRecord() => _played.Clear();
}
