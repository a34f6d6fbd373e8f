/*
 * Exercises voice timing, looping, pausing, priorities and input limits on an output that records
 * instead of making sound. Play takes clip, volume, pitch, loop flag and priority and returns a
 * voice handle, which later calls use. Time moves only when Update is called with seconds. The
 * output is limited to four voices, which the tests on priority fill before asking for a fifth.
 */
namespace Halvex.Engine.Tests.Audio;

/// <summary>The voice rules both outputs share, seen through the recording output.</summary>
public sealed class AudioOutputTests
{
    /// <summary>
    /// 1000 samples at 1000 per second make exactly 1 s, so clip time and fractions of the clip are
    /// the same number.
    /// </summary>
    private static readonly AudioClip OneSecond = new("one", new float[1000], 1000);
    private readonly RecordingAudioOutput _out = new(voiceLimit: 4);

    [Fact]
    public void A_voice_plays_for_its_length_divided_by_its_pitch()
    {
        var normal = _out.Play(OneSecond, 1, 1, false, 128);
        var fast = _out.Play(OneSecond, 1, 2, false, 128);

        _out.Update(0.4f);
        // Time is counted within the clip, not on the clock: 0.4 s at pitch 2 is 0.8 s. The voice
        // ends after 0.5 s, and an ended voice reports 0.
        Assert.Equal(0.8f, _out.GetTime(fast), 0.001f);
        _out.Update(0.2f);
        Assert.True(_out.IsPlaying(normal));
        Assert.False(_out.IsPlaying(fast));
        Assert.Equal(0f, _out.GetTime(fast));
        _out.Update(0.5f);
        Assert.False(_out.IsPlaying(normal));
    }

    [Fact]
    public void A_looping_voice_wraps_its_time_and_plays_until_stopped()
    {
        var voice = _out.Play(OneSecond, 1, 1, true, 128);
        // 25 × 0.1 s is 2.5 s, two full rounds and a half, so the time wraps to 0.5. With looping
        // off, 0.6 s more passes the end.
        for (var i = 0; i < 25; i++) _out.Update(0.1f);

        Assert.True(_out.IsPlaying(voice));
        Assert.Equal(0.5f, _out.GetTime(voice), 0.01f);
        _out.SetLoop(voice, false);
        _out.Update(0.6f);
        Assert.False(_out.IsPlaying(voice));
    }

    [Fact]
    public void A_paused_voice_keeps_its_place()
    {
        var voice = _out.Play(OneSecond, 1, 1, false, 128);
        _out.Update(0.3f);
        _out.Pause(voice);
        _out.Update(5f);

        // A paused voice still counts as playing here, so it keeps its slot.
        Assert.True(_out.IsPlaying(voice));
        Assert.Equal(0.3f, _out.GetTime(voice), 0.001f);
        _out.Resume(voice);
        _out.Update(0.8f);
        Assert.False(_out.IsPlaying(voice));
    }

    [Fact]
    public void When_every_voice_is_busy_the_least_important_oldest_one_gives_way()
    {
        // The last argument is the priority, and a lower number matters more. The two voices at
        // 200 are the least important, and of those the older one must go.
        var keep = _out.Play(OneSecond, 1, 1, false, 0);
        var oldLow = _out.Play(OneSecond, 1, 1, false, 200);
        var newLow = _out.Play(OneSecond, 1, 1, false, 200);
        var middle = _out.Play(OneSecond, 1, 1, false, 128);

        var incoming = _out.Play(OneSecond, 1, 1, false, 128);

        Assert.NotEqual(0, incoming);
        Assert.False(_out.IsPlaying(oldLow));
        Assert.All(new[] { keep, newLow, middle, incoming }, v => Assert.True(_out.IsPlaying(v)));
    }

    [Fact]
    public void A_voice_that_matters_less_than_every_playing_one_is_refused()
    {
        var voices = Enumerable.Range(0, 4).Select(_ => _out.Play(OneSecond, 1, 1, false, 50)).ToArray();

        // 51 matters less than the four voices at 50, so nothing is evicted and Play returns 0,
        // the handle that stands for no voice.
        Assert.Equal(0, _out.Play(OneSecond, 1, 1, false, 51));
        Assert.All(voices, v => Assert.True(_out.IsPlaying(v)));
        Assert.Equal(5, _out.Played.Count); // the request is still on record
    }

    [Fact]
    public void Stopped_and_unknown_voices_are_ignored()
    {
        var voice = _out.Play(OneSecond, 0.5f, 1, false, 128);
        _out.Stop(voice);
        _out.Stop(voice);
        _out.SetVolume(voice, 1);
        // No voice was given this handle. Calls with stale or unknown handles must do nothing
        // rather than throw.
        _out.Pause(12345);

        Assert.False(_out.IsPlaying(voice));
        Assert.False(_out.IsPlaying(0));
        Assert.Empty(_out.Voices);
    }

    [Fact]
    public void Volumes_and_pitches_are_kept_in_range()
    {
        _out.MasterVolume = 3;
        var voice = _out.Play(OneSecond, -1, 0, false, 128);
        Assert.Equal(1f, _out.MasterVolume);
        Assert.Equal(0f, _out.Find(voice)!.Volume);
        Assert.Equal(VoiceTable.MinPitch, _out.Find(voice)!.Pitch); // a pitch of 0 would never end
        // NaN passes ordinary less-than and greater-than checks, so it needs handling of its own
        // to end up as 0.
        _out.SetVolume(voice, float.NaN);
        Assert.Equal(0f, _out.Find(voice)!.Volume);
    }

    [Fact]
    public void An_empty_clip_ends_at_the_next_frame()
    {
        // The loop flag is set on purpose: a clip with no samples must end even then.
        var voice = _out.Play(new AudioClip("empty", []), 1, 1, true, 128);
        _out.Update(0.016f);
        Assert.False(_out.IsPlaying(voice));
    }
}
