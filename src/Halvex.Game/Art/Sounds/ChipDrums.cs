namespace Halvex.Game.Art.Sounds;

/// <summary>The drum kit of the music: a falling sine kick, a noisy snare and a short hat, made once.</summary>
public static class ChipDrums
{
    /// <summary>A thump gliding from 150 Hz down to 45 Hz.</summary>
    public static readonly float[] Kick = Synth.Shape(
        Synth.Sweep(150f, 45f, 0.13f, Waveform.Sine),
        new Envelope(0.002f, 0.04f, 0.6f, 0.02f, 0.068f));

    /// <summary>Noise over a short body tone, like a chip's noise channel on top of a triangle.</summary>
    public static readonly float[] Snare = Synth.Mix(
        Synth.Shape(Synth.LowPass(Crushed(Synth.Noise(0.12f, 0.8f, seed: 3), 2), 6000f), new Envelope(0.001f, 0.03f, 0.35f, 0.01f, 0.079f)),
        Synth.Shape(Synth.Sweep(220f, 160f, 0.07f, Waveform.Triangle, 0.5f), new Envelope(0.001f, 0.02f, 0.4f, 0f, 0.049f)));

    /// <summary>A tick of bright noise (the noise minus its own low end).</summary>
    public static readonly float[] Hat = Synth.Shape(HighPass(Synth.Noise(0.035f, 0.7f, seed: 5), 5000f), new Envelope(0.001f, 0.008f, 0.3f, 0f, 0.025f));

    /// <summary>Holds every n-th noise value for n samples: the grainy, pitched noise of old sound chips.</summary>
    public static float[] Crushed(float[] samples, int hold)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = samples[i - i % hold];
        return samples;
    }

    /// <summary>Keeps what a low-pass at <paramref name="cutoffHz"/> would take away, in place.</summary>
    public static float[] HighPass(float[] samples, float cutoffHz)
    {
        var low = Synth.LowPass((float[])samples.Clone(), cutoffHz);
        for (var i = 0; i < samples.Length; i++) samples[i] -= low[i];
        return samples;
    }
}
