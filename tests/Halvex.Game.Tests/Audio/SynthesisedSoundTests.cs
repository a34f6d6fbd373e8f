using Halvex.Game.Art.Sounds;
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Audio;

/// <summary>The sounds made by code: audible, within the sample range, and free of clicks at their edges.</summary>
public sealed class SynthesisedSoundTests
{
    // Below this a sample edge is inaudible (about −46 dB).
    private const float NearZero = 0.005f;

    public static TheoryData<int> EffectIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < GameSounds.Effects().Length; i++) data.Add(i);
        return data;
    }

    public static TheoryData<string> MusicNames()
    {
        var data = new TheoryData<string>();
        foreach (var clip in GameSounds.MenuMusic().Concat(GameSounds.IngameMusic())) data.Add(clip.Name);
        return data;
    }

    private static AudioClip Track(string name) => GameSounds.MenuMusic().Concat(GameSounds.IngameMusic()).Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(EffectIndices))]
    public void Every_effect_is_audible_bounded_and_starts_and_ends_in_silence(int index)
    {
        var clip = GameSounds.Effects()[index];

        Assert.True(Synth.Peak(clip.Samples) > 0.2f, clip.Name + " is (nearly) silent");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f));
        Assert.True(MathF.Abs(clip.Samples[0]) < NearZero, clip.Name + " starts with a click");
        Assert.True(MathF.Abs(clip.Samples[^1]) < NearZero, clip.Name + " ends with a click");
    }

    [Theory]
    [MemberData(nameof(EffectIndices))]
    public void Every_effect_rings_out_before_the_manager_cuts_it(int index)
    {
        var clip = GameSounds.Effects()[index];
        var limit = index == AudioManager.CoinIndex ? AudioManager.CoinLifetime : AudioManager.EffectLifetime;
        Assert.InRange(clip.Length, 0.02f, limit);
    }

    [Fact]
    public void Effects_have_distinct_names_so_a_played_list_tells_them_apart()
    {
        var names = GameSounds.Effects().Select(c => c.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void The_set_is_made_once_and_shared_so_the_sound_device_uploads_each_clip_once()
    {
        Assert.Same(GameSounds.Effects()[4], GameSounds.Effects()[4]);
        Assert.Same(GameSounds.IngameMusic()[0], GameSounds.IngameMusic()[0]);
        // Callers get their own array, though: a scene changing a slot changes nobody else's.
        Assert.NotSame(GameSounds.Effects(), GameSounds.Effects());
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Every_track_is_a_bounded_loop_that_joins_itself_without_a_click(string name)
    {
        var clip = Track(name);
        var s = clip.Samples;

        Assert.All(s, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f));
        Assert.True(MathF.Abs(s[0]) < NearZero, name + " starts with a click");
        Assert.True(MathF.Abs(s[^1]) < NearZero, name + " ends with a click");
        // The seam: the loop has faded out over its last 2 ms and rises from silence over its first
        // half millisecond, so end-to-start is smooth whatever plays across the bar line.
        Assert.True(Synth.Peak(s.AsSpan(s.Length - clip.SampleRate / 500)) < 0.01f, name + " is loud at its end");
        Assert.True(Synth.Peak(s.AsSpan(0, clip.SampleRate / 2000)) < 0.02f, name + " jumps in at its start");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Every_track_plays_music_all_the_way_through(string name)
    {
        var clip = Track(name);
        Assert.InRange(clip.Length, 15f, 40f);
        // No silent second anywhere: every note, bass line and drum landed in the mix.
        for (var second = 0; second + 1 <= (int)clip.Length; second++)
        {
            var window = clip.Samples.AsSpan(second * clip.SampleRate, clip.SampleRate);
            Assert.True(Rms(window) > 0.05f, $"{name} is nearly silent in second {second}");
        }
    }

    [Theory]
    [InlineData("A4", 69, 440f)]
    [InlineData("C4", 60, 261.63f)]
    [InlineData("F#3", 54, 185.00f)]
    [InlineData("Bb3", 58, 233.08f)]
    [InlineData("D#6", 87, 1244.51f)]
    public void Note_names_give_their_pitch(string name, int midi, float hz)
    {
        Assert.Equal(midi, Notes.Midi(name));
        Assert.Equal(hz, Notes.Frequency(name), 0.01f);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("C#x")]
    [InlineData("")]
    public void A_bad_note_name_is_refused(string name)
    {
        Assert.False(Notes.TryParse(name, out _));
        Assert.Throws<FormatException>(() => Notes.Midi(name));
    }

    [Theory]
    [InlineData("Am", new[] { 57, 60, 64 })]
    [InlineData("C", new[] { 48, 52, 55 })]
    [InlineData("F#m", new[] { 54, 57, 61 })]
    public void Chord_symbols_give_root_third_and_fifth(string chord, int[] midi)
        => Assert.Equal(midi, Notes.Triad(chord, 3));

    [Fact]
    public void A_note_sounds_at_its_pitch_for_its_steps_and_the_rest_is_silent()
    {
        // 120 beats a minute: a step is 1/8 s; A4 held two steps, then six steps of rest.
        var track = new ChipTrack("probe", 120f, 1);
        var clip = track.Melody("A4 - . . . . . . . . . . . . . .", Waveform.Square, 0.5f).ToClip();
        var step = track.StepSamples;

        Assert.Equal(16 * step, clip.Samples.Length);
        var note = clip.Samples.AsSpan(0, 2 * step);
        // A square at 440 Hz crosses zero 880 times a second: about 220 times in a quarter second.
        Assert.InRange(ZeroCrossings(note), 210, 230);
        Assert.Equal(0f, Synth.Peak(clip.Samples.AsSpan(2 * step + step / 2)), 3);
    }

    [Fact]
    public void Chord_patterns_follow_the_chord_of_each_bar()
    {
        var track = new ChipTrack("probe", 120f, 2);
        var clip = track.Chords(["A", "E"], "R - - - - - - - - - - - - - - -", 4, Waveform.Square, 0.5f).ToClip();
        var bar = 16 * track.StepSamples;

        // Two seconds a bar: A4 (440 Hz) then E4 (330 Hz), each crossing zero twice a cycle while it sounds.
        Assert.InRange(ZeroCrossings(clip.Samples.AsSpan(0, bar)), 1690, 1770);
        Assert.InRange(ZeroCrossings(clip.Samples.AsSpan(bar, bar)), 1260, 1330);
    }

    [Theory]
    [InlineData("q . . .")]
    [InlineData("k . z .")]
    public void An_unknown_drum_is_refused(string pattern)
        => Assert.Throws<FormatException>(() => new ChipTrack("probe", 120f, 1).Drums(pattern, 0.5f));

    private static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    private static int ZeroCrossings(ReadOnlySpan<float> samples)
    {
        var count = 0;
        var last = 0f;
        foreach (var s in samples)
        {
            if (MathF.Abs(s) < 1e-4f) continue;
            if (last != 0f && MathF.Sign(s) != MathF.Sign(last)) count++;
            last = s;
        }
        return count;
    }
}
