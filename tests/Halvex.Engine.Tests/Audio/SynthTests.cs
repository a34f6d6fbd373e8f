/*
 * Checks the sample generators and filters by measuring the arrays they return. Lengths are
 * compared with the sample rate, loudness through the peak, and pitch by counting upward zero
 * crossings. Shaping, mixing, joining and filtering are tested on simple tones whose result can be
 * worked out by hand, so no sound is played and no state is shared.
 */
namespace Halvex.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = Synth.SampleRate;

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_tone_lasts_its_seconds_and_peaks_at_its_amplitude(Waveform wave)
    {
        var samples = Synth.Tone(440, 0.25f, wave, 0.5f);

        Assert.Equal(Rate / 4, samples.Length);
        // The lower bound is slightly under 0.5 because the samples of a wave may fall just beside
        // its top.
        Assert.InRange(Synth.Peak(samples), 0.49f, 0.5001f);
        Assert.All(samples, s => Assert.InRange(s, -0.5001f, 0.5001f));
    }

    [Fact]
    public void A_tone_repeats_at_its_frequency()
    {
        // 100 Hz for one second crosses zero upwards 100 times.
        var samples = Synth.Tone(100, 1f);
        var rising = 0;
        // Each sample is compared with the one before it, so the rise at the very start may not be
        // counted; hence 99 or 100.
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0) rising++;
        Assert.InRange(rising, 99, 100);
    }

    [Fact]
    public void A_sweep_speeds_up_from_its_first_to_its_last_frequency()
    {
        var samples = Synth.Sweep(200, 800, 1f);
        // Counts upward crossings between two sample indexes. It starts at from + 1 so that no
        // pair reaches back before the window.
        int Crossings(int from, int to)
        {
            var n = 0;
            for (var i = from + 1; i < to; i++)
                if (samples[i - 1] < 0 && samples[i] >= 0) n++;
            return n;
        }
        // A tenth of a second at each end: about 20 cycles at the start, about 80 at the end.
        Assert.InRange(Crossings(0, Rate / 10), 19, 23);
        Assert.InRange(Crossings(Rate * 9 / 10, Rate), 74, 81);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        var a = Synth.Noise(0.1f, 0.8f, seed: 3);
        Assert.Equal(a, Synth.Noise(0.1f, 0.8f, seed: 3));
        Assert.NotEqual(a, Synth.Noise(0.1f, 0.8f, seed: 4));
        // The amplitude is a ceiling for noise: random samples come near 0.8 but need not hit it.
        Assert.InRange(Synth.Peak(a), 0.7f, 0.8f);
    }

    [Fact]
    public void An_envelope_starts_from_silence_and_leaves_silence_after_its_length()
    {
        var envelope = new Envelope(Attack: 0.01f, Decay: 0.05f, Sustain: 0.5f, Hold: 0.1f, Release: 0.1f);
        // A square wave sits at full amplitude, up or down, so the size of a shaped sample is the
        // envelope's level at that moment.
        var samples = Synth.Shape(Synth.Tone(440, 0.5f, Waveform.Square), envelope);

        Assert.Equal(0f, samples[0]);
        var end = Synth.SampleCount(envelope.Length);
        // One sample is skipped after the end to allow for rounding. The length is 0.01 + 0.05 +
        // 0.1 + 0.1 = 0.26 s.
        Assert.All(samples[(end + 1)..], s => Assert.Equal(0f, s));
        Assert.InRange(Synth.Peak(samples.AsSpan(0, end)), 0.95f, 1f);
        // During the hold the level is the sustain level.
        var hold = Synth.SampleCount(0.01f + 0.05f + 0.05f);
        Assert.Equal(0.5f, MathF.Abs(samples[hold]), 0.001f);
    }

    /// <summary>
    /// The stages end at 0.01, 0.06, 0.16 and 0.26 s. So 0.035 is halfway down the decay from 1 to
    /// 0.5, giving 0.75, and 0.21 is halfway through the release, giving 0.25. Times outside the
    /// envelope give 0.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.005f, 0.5f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.035f, 0.75f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.21f, 0.25f)]
    [InlineData(0.26f, 0f)]
    [InlineData(5f, 0f)]
    public void Envelope_levels_rise_fall_hold_and_release(float t, float level)
        => Assert.Equal(level, new Envelope(0.01f, 0.05f, 0.5f, 0.1f, 0.1f).LevelAt(t), 0.001f);

    [Fact]
    public void A_mix_is_as_long_as_its_longest_layer_and_stays_within_range()
    {
        // Both layers have the same pitch and shape, so their peaks fall together and add up to
        // 1.6 before the limit.
        var mix = Synth.Mix(Synth.Tone(220, 0.2f, Waveform.Square, 0.8f), Synth.Tone(220, 0.1f, Waveform.Square, 0.8f));

        Assert.Equal(Synth.SampleCount(0.2f), mix.Length);
        Assert.Equal(1f, Synth.Peak(mix));                       // 0.8 + 0.8 is held at 1
        Assert.Equal(0.8f, Synth.Peak(mix.AsSpan(Synth.SampleCount(0.1f))), 0.0001f); // only the long layer is left
    }

    [Fact]
    public void Concat_plays_parts_in_turn_and_normalize_sets_the_peak()
    {
        var all = Synth.Concat(Synth.Silence(0.1f), Synth.Tone(440, 0.1f, Waveform.Sine, 0.2f));
        Assert.Equal(Synth.SampleCount(0.1f) * 2, all.Length);
        Assert.Equal(0f, Synth.Peak(all.AsSpan(0, Synth.SampleCount(0.1f))));

        Assert.Equal(0.9f, Synth.Peak(Synth.Normalize(all, 0.9f)), 0.0001f);
        // Silence has a peak of 0, so scaling it to a target would divide by zero; it must come
        // back as silence.
        Assert.Equal(0f, Synth.Peak(Synth.Normalize(Synth.Silence(0.1f))));
    }

    [Fact]
    public void A_low_pass_quiets_high_tones_more_than_low_ones()
    {
        // The first 0.1 s is left out so the filter has settled before the peak is taken. With a
        // cutoff of 500, the 100 Hz tone should pass and the 8000 Hz tone should not.
        var low = Synth.Peak(Synth.LowPass(Synth.Tone(100, 0.2f), 500).AsSpan(Rate / 10));
        var high = Synth.Peak(Synth.LowPass(Synth.Tone(8000, 0.2f), 500).AsSpan(Rate / 10));
        Assert.True(low > 0.9f, $"low tone fell to {low}");
        Assert.True(high < 0.1f, $"high tone only fell to {high}");
    }

    [Fact]
    public void Bad_inputs_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Sweep(0, 440, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[1], 0));
        // A negative length is not an error, unlike a zero frequency or sample rate: it gives an
        // empty array.
        Assert.Empty(Synth.Tone(440, -1));
    }
}
