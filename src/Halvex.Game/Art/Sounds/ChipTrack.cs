namespace Halvex.Game.Art.Sounds;

/// <summary>
/// A chiptune loop written as note patterns: bars of 16 steps at a tempo, with melody, chord-based
/// (bass and arpeggio) and drum channels mixed into one buffer.
/// <para>Patterns are tokens separated by spaces, one per step ("|" between bars is ignored):
/// a note name ("A4", "F#5") starts a note, "-" holds it one more step, "." is a rest. Chord patterns
/// use R (root), T (third), F (fifth) and O (octave) of the bar's chord instead of note names. Drum
/// patterns use k (kick), s (snare), h (hat), x (kick and hat) and ".".</para>
/// <para>Every note fades to silence inside its own steps, so the loop starts and ends at zero and
/// joins itself without a click.</para>
/// </summary>
public sealed class ChipTrack
{
    public const int StepsPerBar = 16;
    private const float Attack = 0.003f;
    // A sliver of silence at the end of every note keeps neighbouring notes apart and the loop edge at zero.
    private const float Gap = 0.002f;
    private const float EdgeFade = 0.004f;

    private readonly string _name;
    private readonly float[] _mix;
    private readonly int _sampleRate;

    public ChipTrack(string name, float beatsPerMinute, int bars, int sampleRate = Synth.SampleRate)
    {
        if (beatsPerMinute <= 0) throw new ArgumentOutOfRangeException(nameof(beatsPerMinute));
        if (bars <= 0) throw new ArgumentOutOfRangeException(nameof(bars));
        _name = name;
        _sampleRate = sampleRate;
        Bars = bars;
        // Whole samples per step, so bar lines never drift over a long loop.
        StepSamples = (int)MathF.Round(sampleRate * 60f / beatsPerMinute / 4f);
        _mix = new float[bars * StepsPerBar * StepSamples];
    }

    public int Bars { get; }
    public int StepSamples { get; }
    public int LengthSamples => _mix.Length;

    /// <summary>A melody line of note names, starting at <paramref name="startBar"/>.</summary>
    public ChipTrack Melody(string pattern, Waveform wave, float amplitude, int startBar = 0, float sustain = 0.6f)
    {
        foreach (var (step, steps, token) in NoteEvents(pattern))
            AddNote(startBar * StepsPerBar + step, steps, Notes.Frequency(token), wave, amplitude, sustain);
        return this;
    }

    /// <summary>
    /// A one-bar chord pattern repeated from <paramref name="fromBar"/> on, each bar playing the degrees
    /// of its own chord (<paramref name="chords"/>, one per bar, cycled) with the root in <paramref name="octave"/>.
    /// </summary>
    public ChipTrack Chords(string[] chords, string barPattern, int octave, Waveform wave, float amplitude, float sustain = 0.4f, int fromBar = 0)
    {
        var notes = NoteEvents(barPattern).ToArray();
        for (var bar = fromBar; bar < Bars; bar++)
        {
            var triad = Notes.Triad(chords[bar % chords.Length], octave);
            foreach (var (step, steps, token) in notes)
            {
                var midi = token switch
                {
                    "R" => triad[0],
                    "T" => triad[1],
                    "F" => triad[2],
                    "O" => triad[0] + 12,
                    _ => throw new FormatException("Not a chord degree: \"" + token + "\""),
                };
                AddNote(bar * StepsPerBar + step, steps, Notes.Frequency(midi), wave, amplitude, sustain);
            }
        }
        return this;
    }

    /// <summary>A one-bar drum pattern repeated from <paramref name="fromBar"/> up to (not including) <paramref name="toBar"/>.</summary>
    public ChipTrack Drums(string barPattern, float amplitude, int fromBar = 0, int toBar = int.MaxValue)
    {
        var hits = Tokens(barPattern).ToArray();
        for (var bar = fromBar; bar < Math.Min(toBar, Bars); bar++)
        {
            for (var step = 0; step < hits.Length; step++)
            {
                var at = (bar * StepsPerBar + step) * StepSamples;
                switch (hits[step])
                {
                    case "k": AddSamples(ChipDrums.Kick, at, amplitude); break;
                    case "s": AddSamples(ChipDrums.Snare, at, amplitude); break;
                    case "h": AddSamples(ChipDrums.Hat, at, amplitude); break;
                    case "x":
                        AddSamples(ChipDrums.Kick, at, amplitude);
                        AddSamples(ChipDrums.Hat, at, amplitude);
                        break;
                    case ".": break;
                    default: throw new FormatException("Not a drum: \"" + hits[step] + "\"");
                }
            }
        }
        return this;
    }

    /// <summary>The finished loop, softened a little at the top and scaled to <paramref name="peak"/>.</summary>
    public AudioClip ToClip(float peak = 0.8f)
    {
        var samples = (float[])_mix.Clone();
        Synth.LowPass(samples, 9000f, _sampleRate);
        FadeEdges(samples, (int)(EdgeFade * _sampleRate));
        Synth.Normalize(samples, peak);
        return Synth.ToClip(_name, samples, _sampleRate);
    }

    private void AddNote(int step, int steps, float frequency, Waveform wave, float amplitude, float sustain)
    {
        var count = steps * StepSamples;
        var seconds = count / (float)_sampleRate;
        var decay = MathF.Min(0.09f, seconds * 0.3f);
        var release = MathF.Min(0.04f, seconds * 0.25f);
        var hold = MathF.Max(0f, seconds - Attack - decay - release - Gap);
        var tone = Synth.Tone(frequency, seconds, wave, amplitude, _sampleRate);
        Synth.Shape(tone, new Envelope(Attack, decay, sustain, hold, release), _sampleRate);
        AddSamples(tone, step * StepSamples, 1f);
    }

    // A drum on the last step rings past the loop's end and is cut there; a few milliseconds of fade
    // at both edges keep that cut (and the filter's lag) from clicking.
    private static void FadeEdges(float[] samples, int count)
    {
        count = Math.Min(count, samples.Length / 2);
        for (var i = 0; i < count; i++)
        {
            var level = i / (float)count;
            samples[i] *= level;
            samples[^(i + 1)] *= level;
        }
    }

    // Adds a sound into the mix; whatever would run past the loop's end is left out.
    private void AddSamples(float[] sound, int at, float gain)
    {
        var n = Math.Min(sound.Length, _mix.Length - at);
        for (var i = 0; i < n; i++) _mix[at + i] += sound[i] * gain;
    }

    // Notes of a pattern: (first step, steps held, token).
    private static IEnumerable<(int Step, int Steps, string Token)> NoteEvents(string pattern)
    {
        var tokens = Tokens(pattern).ToArray();
        for (var i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".") continue;
            var steps = 1;
            while (i + steps < tokens.Length && tokens[i + steps] == "-") steps++;
            yield return (i, steps, tokens[i]);
        }
    }

    private static IEnumerable<string> Tokens(string pattern)
        => pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|");
}
