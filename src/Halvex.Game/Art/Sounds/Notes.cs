namespace Halvex.Game.Art.Sounds;

/// <summary>
/// Note and chord names for the music written in code: "A4" is 440 Hz, "C#5" and "Bb3" carry an
/// accidental, chords are a root with an optional "m" for minor ("Am", "F#", "Bbm").
/// </summary>
public static class Notes
{
    private const int A4 = 69;

    /// <summary>The MIDI number of a note name such as "C4" (60) or "F#3" (54).</summary>
    public static int Midi(string name)
    {
        if (!TryParse(name, out var midi)) throw new FormatException("Not a note: \"" + name + "\"");
        return midi;
    }

    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - A4) / 12f);

    public static float Frequency(string name) => Frequency(Midi(name));

    /// <summary>The root, third and fifth of a chord symbol, the root in <paramref name="octave"/>.</summary>
    public static int[] Triad(string chord, int octave)
    {
        var minor = chord.Length > 1 && chord[^1] == 'm';
        var root = Midi((minor ? chord[..^1] : chord) + octave.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [root, root + (minor ? 3 : 4), root + 7];
    }

    public static bool TryParse(string name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        var at = 1;
        if (name[at] == '#') { semitone++; at++; }
        else if (name[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(name.AsSpan(at), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave)) return false;
        midi = (octave + 1) * 12 + semitone;
        return true;
    }
}
