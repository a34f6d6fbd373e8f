using Halvex.Game.Menu;
using Halvex.Game.Records;
using Halvex.Game.Tests.Support;

namespace Halvex.Game.Tests.Audio;

/// <summary>
/// A headless world for audio tests: fresh class-wide state, a throw-away data folder for the progress
/// store, and helpers that build an audio manager and read what the recording output was asked to play.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly ScratchData _data;

    public AudioFixture(int seed = 5)
    {
        _data = new ScratchData("audio");
        Host = new HeadlessHost(seed, Frame);
    }

    public HeadlessHost Host { get; }

    public RecordingAudioOutput Output => (RecordingAudioOutput)Host.World.Audio;

    /// <summary>A woken audio manager on its own object.</summary>
    public static AudioManager Manager(bool ingame, Action<AudioManager>? configure = null)
        => new GameObject(ingame ? "IngameAudio" : "MenuAudio").AddComponent<AudioManager>(a =>
        {
            a.Ingame = ingame;
            configure?.Invoke(a);
        });

    /// <summary>A live progress store whose player record has these volumes.</summary>
    public static void Volumes(int sound, int music)
    {
        var save = Save.Ensure();
        save.SetPlayerData(new PlayerData { soundVolume = sound, musicVolume = music });
    }

    /// <summary>A clip of quiet tone, long enough to watch it play.</summary>
    public static AudioClip Clip(string name, float seconds) => Synth.ToClip(name, Synth.Tone(440f, seconds, Waveform.Triangle, 0.1f));

    public int PlayedCount(string clipName) => Output.Played.Count(n => n == clipName);

    public Voice? VoiceOf(string clipName) => Output.Voices.FirstOrDefault(v => v.Clip.Name == clipName);

    /// <summary>The manager's audio copies that are still there (each carries its removal from birth).</summary>
    public static int LiveCopies(AudioManager manager)
        => manager.Transform.Children.Count(c => !c.GameObject.IsDestroyed);

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
