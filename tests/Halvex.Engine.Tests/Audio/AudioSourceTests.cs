/*
 * Checks audio sources from the component side: when they start, stop, pause and pass on their
 * settings. Each test spawns a source on its own object, and the world's recording output shows
 * which clips were requested and which voices are alive. A source has one voice for its clip plus
 * separate ones for its one-shots, so the number of voices and the source's own playing state can
 * differ. Time passes in frames of 0.05 s.
 */
namespace Halvex.Engine.Tests.Audio;

/// <summary>Sources on objects in a headless world, heard through its recording output.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private static readonly AudioClip Half = new("half", new float[500], 1000);   // 0.5 s
    private static readonly AudioClip Shot = new("shot", new float[100], 1000);   // 0.1 s
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public AudioSourceTests()
    {
        // Keeps log lines off the console during the run; they can still be read from Debug.Lines.
        Debug.EchoToConsole = false;
    }

    /// <summary>
    /// The cast relies on the headless world using the recording output, and gives access to its
    /// Played and Voices lists.
    /// </summary>
    private RecordingAudioOutput Output => (RecordingAudioOutput)_host.World.Audio;

    /// <summary>
    /// The settings go in through the configure callback because play on awake acts as the
    /// component is added; setting the clip or the flag afterwards would come too late.
    /// </summary>
    private AudioSource Spawn(Action<AudioSource> configure)
    {
        var go = new GameObject("speaker");
        return go.AddComponent(configure);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_appears()
    {
        var source = Spawn(s => s.Clip = Half);

        Assert.True(source.IsPlaying);
        Assert.Equal(["half"], Output.Played);
    }

    [Fact]
    public void Without_play_on_awake_nothing_plays_until_asked()
    {
        var source = Spawn(s => { s.Clip = Half; s.PlayOnAwake = false; });
        Assert.False(source.IsPlaying);
        Assert.Empty(Output.Played);

        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_ends_after_its_length_and_a_looping_one_does_not()
    {
        var once = Spawn(s => s.Clip = Half);
        var looped = Spawn(s => { s.Clip = Half; s.Loop = true; });

        _host.RunFrames(6); // 0.3 s
        Assert.True(once.IsPlaying);
        Assert.InRange(once.Time, 0.29f, 0.31f);
        _host.RunFrames(6); // 0.6 s
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        // By now 52 frames, or 2.6 s, have run, over five lengths of the looping clip.
        _host.RunFrames(40);
        Assert.True(looped.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_rather_than_stacking_voices()
    {
        var source = Spawn(s => s.Clip = Half);
        _host.RunFrames(4);
        // The clip is 0.2 s in at this point. Play must reuse the source's place, leaving one
        // voice back at time 0.
        source.Play();

        Assert.Single(Output.Voices);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Stop_silences_the_clip_and_its_one_shots()
    {
        var source = Spawn(s => { s.Clip = Half; s.Loop = true; });
        source.PlayOneShot(Shot);
        source.PlayOneShot(Shot, 0.5f);
        // One looping clip voice and two one-shots, the second at its own volume.
        Assert.Equal(3, Output.Voices.Count);
        Assert.Contains(Output.Voices, v => v.Clip == Shot && v.Volume == 0.5f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(Output.Voices);
    }

    [Fact]
    public void One_shots_overlap_and_do_not_count_as_the_clip_playing()
    {
        var source = Spawn(s => s.PlayOnAwake = false);
        // The source has no clip and does not play on awake, so the three voices are one-shots
        // only and IsPlaying stays false.
        for (var i = 0; i < 3; i++) source.PlayOneShot(Shot);

        Assert.Equal(3, Output.Voices.Count);
        Assert.False(source.IsPlaying);
        // Three frames are 0.15 s, longer than the 0.1 s shot.
        _host.RunFrames(3);
        Assert.Empty(Output.Voices);
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_goes_on_from_it()
    {
        var source = Spawn(s => s.Clip = Half);
        _host.RunFrames(4);
        source.Pause();
        _host.RunFrames(20);

        // A paused source reports that it is not playing, although the output itself counts a
        // paused voice as playing.
        Assert.False(source.IsPlaying);
        Assert.InRange(source.Time, 0.19f, 0.21f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        // The clip stands at 0.2 s, so 7 frames take it to 0.55 s, past its end at 0.5 s. Had it
        // started over, it would still be playing.
        _host.RunFrames(7);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_the_source_or_removing_its_object_stops_it()
    {
        // Both sources loop, so their voices can't have run out by themselves before the check.
        var disabled = Spawn(s => { s.Clip = Half; s.Loop = true; });
        var removed = Spawn(s => { s.Clip = Half; s.Loop = true; });

        disabled.Enabled = false;
        EngineObject.Destroy(removed.GameObject);
        _host.Step();

        Assert.Empty(Output.Voices);
        disabled.Enabled = true; // plays on awake again, as the source comes back
        Assert.True(disabled.IsPlaying);
    }

    [Fact]
    public void Volume_pitch_and_mute_reach_the_playing_voice()
    {
        var source = Spawn(s => { s.Clip = Half; s.Volume = 0.4f; });
        // This is the live voice, not a snapshot, so the later changes on the source can be read
        // from it.
        var voice = Output.Voices.Single();
        Assert.Equal(0.4f, voice.Volume);

        // Muting only sets the voice's volume to 0; the clip keeps running and the source still
        // counts as playing.
        source.Mute = true;
        Assert.Equal(0f, voice.Volume);
        Assert.True(source.IsPlaying);
        source.Mute = false;
        // A volume of 2 is held at 1 on its way to the voice, while the pitch of 1.5 passes
        // unchanged.
        source.Volume = 2;
        source.Pitch = 1.5f;
        Assert.Equal((1f, 1.5f), (voice.Volume, voice.Pitch));
    }

    [Fact]
    public void The_listener_volume_is_the_output_master_volume()
    {
        AudioListener.Volume = 0.25f;
        Assert.Equal(0.25f, _host.World.Audio.MasterVolume);
        // A negative volume reads back as 0, so the limit shows on the listener as well.
        AudioListener.Volume = -1;
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_says_why()
    {
        // Clears earlier log lines, so the message found below must come from this test.
        Debug.Clear();
        var source = Spawn(s => { s.Clip = Half; s.PlayOnAwake = false; });
        source.GameObject.SetActive(false);
        source.Play();

        Assert.Empty(Output.Played);
        Assert.Contains(Debug.Lines, l => l.Contains("cannot play while it is disabled"));
    }

    public void Dispose() => _host.Dispose();
}
