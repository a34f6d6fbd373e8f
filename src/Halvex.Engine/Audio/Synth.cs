namespace Halvex.Engine;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// How loud a sound is over time: rises to full in <see cref="Attack"/>, falls to <see cref="Sustain"/>
/// in <see cref="Decay"/>, stays there for <see cref="Hold"/>, then fades to silence in
/// <see cref="Release"/>. Everything after <see cref="Length"/> is silent. Times in seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Hold, float Release)
{
    /// <summary>A short blip: instant attack, quick fall.</summary>
    public static Envelope Pluck(float seconds) => new(0.002f, seconds * 0.3f, 0.4f, 0f, seconds * 0.7f);

    public float Length => Attack + Decay + Hold + Release;

    public float LevelAt(float t)
    {
        if (t < 0) return 0;
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1 + (Sustain - 1) * (t / Decay);
        t -= Decay;
        if (t < Hold) return Sustain;
        t -= Hold;
        if (t < Release) return Sustain * (1 - t / Release);
        return 0;
    }
}

/// <summary>
/// Makes sample buffers from code: tones, sweeps, noise, envelopes and mixes. Every method returns
/// mono samples from −1 to 1 (or shapes the buffer it is given), so sounds can be checked as numbers.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int SampleCount(float seconds, int sampleRate = SampleRate) => Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    public static float[] Silence(float seconds, int sampleRate = SampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>A steady tone of <paramref name="frequency"/> Hz.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = SampleRate)
        => Sweep(frequency, frequency, seconds, wave, amplitude, sampleRate);

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> (evenly in pitch, as the ear hears it).</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = SampleRate)
    {
        if (fromHz <= 0 || toHz <= 0) throw new ArgumentOutOfRangeException(nameof(fromHz), "Frequencies must be positive.");
        var samples = new float[SampleCount(seconds, sampleRate)];
        var ratio = samples.Length > 1 ? MathF.Pow(toHz / fromHz, 1f / (samples.Length - 1)) : 1f;
        double phase = 0, freq = fromHz;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * Shape(wave, (float)phase);
            phase += freq / sampleRate;
            phase -= Math.Floor(phase);
            freq *= ratio;
        }
        return samples;
    }

    /// <summary>White noise from a seeded source (the same seed gives the same sound).</summary>
    public static float[] Noise(float seconds, float amplitude = 1f, int seed = 1, int sampleRate = SampleRate)
    {
        var random = new System.Random(seed);
        var samples = new float[SampleCount(seconds, sampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * (float)(random.NextDouble() * 2 - 1);
        return samples;
    }

    /// <summary>Multiplies the buffer by the envelope, in place; samples past its length become silent.</summary>
    public static float[] Shape(float[] samples, Envelope envelope, int sampleRate = SampleRate)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= envelope.LevelAt(i / (float)sampleRate);
        return samples;
    }

    /// <summary>Softens highs with a one-pole filter (noise → rumble), in place.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = SampleRate)
    {
        var rc = 1f / (2 * MathF.PI * MathF.Max(1f, cutoffHz));
        var a = (1f / sampleRate) / (rc + 1f / sampleRate);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++) samples[i] = y += a * (samples[i] - y);
        return samples;
    }

    /// <summary>Scales the buffer, in place.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Adds layers together (as long as the longest), kept within −1..1.</summary>
    public static float[] Mix(params float[][] layers)
    {
        var length = 0;
        foreach (var l in layers) length = Math.Max(length, l.Length);
        var mix = new float[length];
        foreach (var l in layers)
            for (var i = 0; i < l.Length; i++) mix[i] += l[i];
        for (var i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        return mix;
    }

    /// <summary>Plays parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var length = 0;
        foreach (var p in parts) length += p.Length;
        var all = new float[length];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        return all;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>, in place (silence stays silent).</summary>
    public static float[] Normalize(float[] samples, float peak = 1f)
    {
        var current = Peak(samples);
        return current > 0 ? Gain(samples, peak / current) : samples;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static AudioClip ToClip(string name, float[] samples, int sampleRate = SampleRate) => new(name, samples, sampleRate);

    // One cycle of the wave at phase 0..1.
    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4 * phase - 1 : 3 - 4 * phase,
        Waveform.Saw => 2 * phase - 1,
        _ => MathF.Sin(2 * MathF.PI * phase),
    };
}
