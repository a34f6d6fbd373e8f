namespace Halvex.Game.Art.Sounds;

/// <summary>
/// The one-shot sounds, each made from a few chip voices. All of them start and end at silence (no
/// click at either edge) and stay well under the 4 s an effect may ring (the coin under its 1 s).
/// </summary>
public static class SoundEffects
{
    /// <summary>A short, dry tick for buttons.</summary>
    public static AudioClip Click() => Finish("sfx_click", 0.45f,
        Blip(1500f, 0.035f, Waveform.Triangle, 0.9f),
        Synth.Shape(Synth.Noise(0.012f, 0.3f, seed: 11), Pluck(0.012f)));

    /// <summary>A falling two-step "uh-oh" over a dull thud.</summary>
    public static AudioClip HeartLost() => Finish("sfx_heart_lost", 0.7f,
        Synth.Concat(
            Blip(Notes.Frequency("E4"), 0.12f, Waveform.Square, 0.5f, sustain: 0.7f),
            Synth.Shape(Synth.Sweep(Notes.Frequency("C4"), Notes.Frequency("C3"), 0.34f, Waveform.Square, 0.5f), new Envelope(0.003f, 0.05f, 0.7f, 0.18f, 0.1f))),
        Synth.Shape(Synth.Sweep(120f, 40f, 0.2f, Waveform.Sine, 0.8f), new Envelope(0.002f, 0.05f, 0.5f, 0.05f, 0.09f)));

    /// <summary>The "3", "2", "1" beep.</summary>
    public static AudioClip CountdownBeep() => Finish("sfx_countdown", 0.6f,
        Synth.Shape(Synth.Tone(Notes.Frequency("A5"), 0.16f, Waveform.Square, 0.5f), new Envelope(0.002f, 0.03f, 0.8f, 0.08f, 0.048f)),
        Synth.Shape(Synth.Tone(Notes.Frequency("A4"), 0.16f, Waveform.Triangle, 0.5f), new Envelope(0.002f, 0.03f, 0.8f, 0.08f, 0.048f)));

    /// <summary>"GO!": a quick rising arpeggio that lands on a long high A.</summary>
    public static AudioClip Go() => Finish("sfx_go", 0.7f,
        Synth.Concat(
            Blip(Notes.Frequency("A5"), 0.06f, Waveform.Square, 0.5f, sustain: 0.8f),
            Blip(Notes.Frequency("C#6"), 0.06f, Waveform.Square, 0.5f, sustain: 0.8f),
            Blip(Notes.Frequency("E6"), 0.06f, Waveform.Square, 0.5f, sustain: 0.8f),
            Synth.Shape(Synth.Tone(Notes.Frequency("A6"), 0.42f, Waveform.Square, 0.45f), new Envelope(0.003f, 0.06f, 0.7f, 0.2f, 0.157f))),
        Synth.Shape(Synth.Tone(Notes.Frequency("A3"), 0.6f, Waveform.Triangle, 0.6f), new Envelope(0.003f, 0.1f, 0.7f, 0.3f, 0.197f)));

    /// <summary>A soft "pew": it plays with every volley, so it is short and quiet.</summary>
    public static AudioClip Volley() => Finish("sfx_volley", 0.3f,
        Synth.Shape(Synth.Sweep(1600f, 420f, 0.09f, Waveform.Square, 0.6f), new Envelope(0.002f, 0.02f, 0.5f, 0.02f, 0.048f)),
        Synth.Shape(ChipDrums.HighPass(Synth.Noise(0.02f, 0.3f, seed: 13), 3000f), Pluck(0.02f)));

    /// <summary>A light tick when a shot lands without a kill.</summary>
    public static AudioClip EnemyHit() => Finish("sfx_enemy_hit", 0.35f,
        Synth.Shape(Synth.Sweep(900f, 600f, 0.05f, Waveform.Square, 0.5f), Pluck(0.05f)),
        Synth.Shape(ChipDrums.Crushed(Synth.Noise(0.03f, 0.4f, seed: 17), 3), Pluck(0.03f)));

    /// <summary>Grainy chip noise falling away over a dropping rumble.</summary>
    public static AudioClip EnemyExplosion() => Finish("sfx_enemy_explosion", 0.75f,
        Synth.Shape(Synth.LowPass(ChipDrums.Crushed(Synth.Noise(0.45f, 0.9f, seed: 19), 6), 2500f), new Envelope(0.002f, 0.08f, 0.5f, 0.05f, 0.318f)),
        Synth.Shape(Synth.Sweep(220f, 40f, 0.35f, Waveform.Triangle, 0.7f), new Envelope(0.002f, 0.05f, 0.6f, 0.1f, 0.198f)));

    /// <summary>A pop, then sparkles climbing a G major chord.</summary>
    public static AudioClip ChestBurst() => Finish("sfx_chest_burst", 0.6f,
        Synth.Shape(Synth.LowPass(Synth.Noise(0.06f, 0.7f, seed: 23), 3000f), Pluck(0.06f)),
        Synth.Concat(
            Synth.Silence(0.03f),
            Blip(Notes.Frequency("G5"), 0.06f, Waveform.Triangle, 0.6f),
            Blip(Notes.Frequency("B5"), 0.06f, Waveform.Triangle, 0.6f),
            Blip(Notes.Frequency("D6"), 0.06f, Waveform.Triangle, 0.6f),
            Synth.Shape(Synth.Tone(Notes.Frequency("G6"), 0.22f, Waveform.Triangle, 0.6f), new Envelope(0.002f, 0.05f, 0.5f, 0.05f, 0.118f))));

    /// <summary>The classic coin: a short B, then a ringing E above it.</summary>
    public static AudioClip Coin() => Finish("sfx_coin", 0.45f,
        Synth.Concat(
            Blip(Notes.Frequency("B5"), 0.06f, Waveform.Square, 0.5f, sustain: 0.9f),
            Synth.Shape(Synth.Tone(Notes.Frequency("E6"), 0.24f, Waveform.Square, 0.5f), new Envelope(0.002f, 0.06f, 0.5f, 0.02f, 0.158f))));

    /// <summary>A bright rising swoosh with a sparkle on top: the level is won, or the bonus reel opens.</summary>
    public static AudioClip LevelDone() => Finish("sfx_level_done", 0.6f,
        Synth.Shape(Synth.Sweep(400f, 1600f, 0.3f, Waveform.Square, 0.4f), new Envelope(0.01f, 0.05f, 0.8f, 0.15f, 0.09f)),
        Synth.Concat(
            Synth.Silence(0.25f),
            Blip(Notes.Frequency("C6"), 0.07f, Waveform.Triangle, 0.6f),
            Blip(Notes.Frequency("E6"), 0.07f, Waveform.Triangle, 0.6f),
            Synth.Shape(Synth.Tone(Notes.Frequency("G6"), 0.3f, Waveform.Triangle, 0.6f), new Envelope(0.002f, 0.05f, 0.5f, 0.1f, 0.148f))));

    /// <summary>The level-complete fanfare: C, E, G, then a held high C over a C major chord.</summary>
    public static AudioClip LevelCompletePanel() => Finish("sfx_level_complete", 0.7f,
        Synth.Concat(
            Blip(Notes.Frequency("C5"), 0.1f, Waveform.Square, 0.45f, sustain: 0.8f),
            Blip(Notes.Frequency("E5"), 0.1f, Waveform.Square, 0.45f, sustain: 0.8f),
            Blip(Notes.Frequency("G5"), 0.1f, Waveform.Square, 0.45f, sustain: 0.8f),
            Synth.Shape(Synth.Tone(Notes.Frequency("C6"), 0.7f, Waveform.Square, 0.45f), new Envelope(0.003f, 0.08f, 0.7f, 0.35f, 0.267f))),
        Synth.Concat(
            Synth.Silence(0.3f),
            Synth.Shape(Synth.Tone(Notes.Frequency("E4"), 0.7f, Waveform.Triangle, 0.35f), new Envelope(0.003f, 0.08f, 0.7f, 0.35f, 0.267f))),
        Synth.Concat(
            Synth.Silence(0.3f),
            Synth.Shape(Synth.Tone(Notes.Frequency("C3"), 0.7f, Waveform.Triangle, 0.5f), new Envelope(0.003f, 0.08f, 0.7f, 0.35f, 0.267f))));

    /// <summary>The prize reel: ticks that slow down as it spins out, then a ding on the prize.</summary>
    public static AudioClip BonusReel()
    {
        var parts = new List<float[]>();
        var gap = 0.035f;
        for (var i = 0; i < 14; i++)
        {
            var tick = Blip(1300f - i * 25f, 0.02f, Waveform.Square, 0.35f);
            parts.Add(tick);
            parts.Add(Synth.Silence(gap));
            gap *= 1.12f; // the reel slows down
        }
        parts.Add(Prize(0.5f));
        return Finish("sfx_bonus_reel", 0.6f, Synth.Concat(parts.ToArray()));
    }

    /// <summary>Two bells for a prize won.</summary>
    public static AudioClip ReelPrize() => Finish("sfx_reel_prize", 0.6f, Prize(0.6f));

    private static float[] Prize(float amplitude) => Synth.Concat(
        Blip(Notes.Frequency("E6"), 0.08f, Waveform.Triangle, amplitude, sustain: 0.8f),
        Synth.Mix(
            Synth.Shape(Synth.Tone(Notes.Frequency("B6"), 0.4f, Waveform.Triangle, amplitude), new Envelope(0.002f, 0.06f, 0.5f, 0.1f, 0.238f)),
            Synth.Shape(Synth.Tone(Notes.Frequency("B5"), 0.4f, Waveform.Square, amplitude * 0.3f), new Envelope(0.002f, 0.06f, 0.5f, 0.1f, 0.238f))));

    // Instant attack, quick fall, silent before the buffer ends (the engine's pluck rings 2 ms past it).
    private static Envelope Pluck(float seconds) => new(0.002f, seconds * 0.3f, 0.4f, 0f, seconds * 0.7f - 0.003f);

    // One short note that fades out inside its own length.
    private static float[] Blip(float frequency, float seconds, Waveform wave, float amplitude, float sustain = 0.4f)
        => Synth.Shape(Synth.Tone(frequency, seconds, wave, amplitude),
            new Envelope(0.002f, seconds * 0.3f, sustain, 0f, seconds * 0.7f - 0.003f));

    // Layers mixed and scaled to a common loudness, so the effects sit together.
    private static AudioClip Finish(string name, float peak, params float[][] layers)
        => Synth.ToClip(name, Synth.Normalize(Synth.Mix(layers), peak));
}
