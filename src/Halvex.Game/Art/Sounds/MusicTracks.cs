/*
 * Renders background loops by stacking melody, chord and drum patterns in a ChipTrack, whose calls
 * each add into one buffer until ToClip filters, fades and scales the sum. Amplitudes therefore
 * set the balance between layers, while the ToClip peak sets the final level. A token lasts a
 * quarter of a beat, so every bar needs 16 of them: "|" is dropped in parsing, and a missing token
 * would pull all later bars forward. Each call renders from scratch; GameSounds keeps the results.
 */
namespace Halvex.Game.Art.Sounds;

/// <summary>
/// The music, written as note patterns: two calm menu loops and two driving in-game loops. The menu
/// plays its tracks a little faster and higher (pitch 1.125), so they are written slow and low.
/// </summary>
public static class MusicTracks
{
    // Four on the floor with off-beat hats, and a lighter half-time feel for the menu.
    private const string DriveBeat = "x . h . s . h . x . h k s . h .";
    /// <summary>
    /// One token sounds per step, so the snares on steps 4 and 12 and the extra kick on step 11
    /// replace the hat there; only x sounds both.
    /// </summary>
    private const string DriveBeatBusy = "x h h h s h h h x h h k s h h h";
    private const string ChillBeat = "k . h . . . h . s . h . . . h .";
    /// <summary>
    /// Four-step figure played four times, with the fifth replacing the root on step 14 to lead
    /// into the next bar.
    /// </summary>
    private const string GallopBass = "R . R O R . R O R . R O R . F O";
    /// <summary>
    /// Over a C chord with the root in octave 2 this plays C2, C2, G2, C3, G2, C3, G2, E2.
    /// </summary>
    private const string WalkingBass = "R - . R F - . F O - . O F - T -";

    /// <summary>"Overclock": A minor, 144 beats a minute, 16 bars (about 27 s).</summary>
    public static AudioClip Overclock()
    {
        // One chord per bar, cycled: bar 8 takes entry 0 again, in step with the lead's repeat.
        string[] chords = ["Am", "F", "C", "G", "Am", "F", "G", "E"];
        const string lead =
            "A4 - C5 - E5 - - - D5 - C5 - B4 - C5 - | A4 - - - - - F4 - A4 - C5 - F5 - E5 - | " +
            "G4 - C5 - E5 - G5 - - - E5 - C5 - E5 - | D5 - - - B4 - G4 - B4 - D5 - G5 - - - | " +
            "E5 - E5 . E5 - D5 - C5 - D5 - E5 - A5 - | A5 - - - G5 - F5 - E5 - F5 - A5 - C6 - | " +
            "B5 - - - A5 - G5 - D5 - G5 - B5 - D6 - | B5 - - - - - - - G#5 - - - E5 - - -";
        // The lead fills 8 bars, so startBar 8 places its triangle repeat right behind the square
        // one. The drum ranges meet at bar 8 because the end bar is exclusive; overlapping them
        // would add both beats together.
        return new ChipTrack("music_ingame_overclock", 144f, 16)
            .Melody(lead, Waveform.Square, 0.16f)
            .Melody(lead, Waveform.Triangle, 0.2f, startBar: 8)
            .Chords(chords, GallopBass, 2, Waveform.Triangle, 0.45f, sustain: 0.7f)
            .Chords(chords, "R T F O R T F O R T F O R T F O", 4, Waveform.Square, 0.05f, sustain: 0.3f)
            .Drums(DriveBeat, 0.5f, 0, 8)
            .Drums(DriveBeatBusy, 0.5f, 8)
            .ToClip();
    }

    /// <summary>"Hashrate": E minor, 152 beats a minute, 16 bars (about 25 s).</summary>
    public static AudioClip Hashrate()
    {
        // B without an "m" is major, so its third is D#, matching the D# notes in the lead's last
        // bar.
        string[] chords = ["Em", "Em", "C", "D", "Em", "Em", "C", "B"];
        const string lead =
            "E5 . E5 . G5 - E5 - B5 - A5 - G5 - F#5 - | E5 - - - - - B4 - E5 - G5 - F#5 - E5 - | " +
            "E5 - G5 - C6 - - - B5 - G5 - E5 - G5 - | F#5 - - - D5 - F#5 - A5 - - - F#5 - D5 - | " +
            "B5 . B5 . B5 - A5 - G5 - A5 - B5 - E6 - | D6 - - - B5 - G5 - E5 - G5 - B5 - - - | " +
            "C6 - - - B5 - A5 - G5 - A5 - B5 - C6 - | D#6 - - - - - B5 - F#5 - - - D#5 - - -";
        // The octave-5 arpeggio joins at bar 8 to lift the second half; chords are picked by
        // absolute bar, so it stays in harmony with the other layers.
        return new ChipTrack("music_ingame_hashrate", 152f, 16)
            .Melody(lead, Waveform.Square, 0.15f)
            .Melody(lead, Waveform.Square, 0.15f, startBar: 8)
            .Chords(chords, "R O R O R O R O R O R O R O R O", 2, Waveform.Triangle, 0.42f, sustain: 0.6f)
            .Chords(chords, ". . T . . . F . . . T . . . O .", 4, Waveform.Square, 0.06f, sustain: 0.3f)
            .Chords(chords, "R F O F R F O F R F O F R F O F", 5, Waveform.Triangle, 0.08f, sustain: 0.3f, fromBar: 8)
            .Drums(DriveBeatBusy, 0.5f)
            .ToClip();
    }

    /// <summary>"Idle Fans": C major, 96 beats a minute, 8 bars (20 s).</summary>
    public static AudioClip IdleFans()
    {
        string[] chords = ["C", "Am", "F", "G", "C", "Em", "F", "G"];
        const string lead =
            "E5 - - - G5 - - - C6 - - - G5 - - - | A5 - - - - - - - E5 - - - C5 - - - | " +
            "F5 - - - A5 - - - C6 - - - A5 - G5 - | G5 - - - - - - - D5 - - - B4 - - - | " +
            "E5 - G5 - C6 - - - D6 - - - E6 - - - | D6 - - - B5 - - - G5 - - - E5 - - - | " +
            "F5 - - - A5 - - - C6 - - - D6 - - - | B5 - - - - - - - G5 - - - D5 - - -";
        return new ChipTrack("music_menu_idlefans", 96f, 8)
            .Melody(lead, Waveform.Triangle, 0.3f, sustain: 0.7f)
            .Chords(chords, WalkingBass, 2, Waveform.Triangle, 0.4f, sustain: 0.7f)
            .Chords(chords, "R . T . F . O . R . T . F . O .", 4, Waveform.Square, 0.05f, sustain: 0.25f)
            .Drums(ChillBeat, 0.35f)
            .ToClip(0.7f);
    }

    /// <summary>"Cool Down": A minor, 104 beats a minute, 8 bars (about 18 s).</summary>
    public static AudioClip CoolDown()
    {
        // The bar index wraps around, so these eight entries play the same as the first four alone
        // would.
        string[] chords = ["Am", "G", "F", "E", "Am", "G", "F", "E"];
        const string lead =
            "A4 - C5 - E5 - A5 - - - G5 - E5 - - - | D5 - - - G5 - - - B5 - - - A5 - G5 - | " +
            "A5 - - - - - F5 - C5 - F5 - A5 - C6 - | B5 - - - G#5 - - - E5 - - - - - - - | " +
            "E6 - - - C6 - - - A5 - - - C6 - E6 - | D6 - - - B5 - - - G5 - - - B5 - D6 - | " +
            "C6 - - - A5 - - - F5 - - - A5 - C6 - | B5 - - - - - - - G#5 - - - E5 - - -";
        // Drums enter at bar 4 and run to the end, so each pass of the loop opens without them.
        return new ChipTrack("music_menu_cooldown", 104f, 8)
            .Melody(lead, Waveform.Square, 0.12f, sustain: 0.5f)
            .Chords(chords, "R - - - F - - - O - - - F - - -", 2, Waveform.Triangle, 0.42f, sustain: 0.7f)
            .Chords(chords, "R T F T R T F T R T F T R T F T", 4, Waveform.Triangle, 0.09f, sustain: 0.3f)
            .Drums(ChillBeat, 0.3f, 4)
            .ToClip(0.7f);
    }
}
