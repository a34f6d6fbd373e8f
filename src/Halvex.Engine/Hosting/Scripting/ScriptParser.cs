/*
 * Turns the text of a play script into an ordered list of typed steps, or throws at the first line
 * it cannot read. Load fetches a file's text and hands it to Parse, which passes each kept line to
 * ParseLine; that splits off the verb and leaves the arguments to the verb's own helper. Words
 * splits arguments into words and records quoting and position, because Until and Type decide by
 * them. Nothing is kept between calls, so the line number is passed down for the error messages.
 */
using System.Globalization;

namespace Halvex.Engine.Scripting;

/// <summary>A line of a play script that cannot be run; the message names the line.</summary>
public sealed class ScriptSyntaxException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads a play script: one step a line, blank lines and lines starting with <c>#</c> skipped. A name
/// or text is the rest of the line, or a "double-quoted" word when it holds spaces that must not be
/// split or ends in a number (<c>until "Play next level: 2"</c>). Every line is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Text for the unknown-step message. The switch in ParseLine decides what is accepted, so a
    /// new verb has to be added in both places.
    /// </summary>
    public const string Steps = "wait, until, tap, tap?, drag, type, key, shot, dump";

    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            if (source.Length == 0 || source.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, source));
        }
        return steps;
    }

    /// <summary>Reads a script file; a missing or unreadable file is an error that names it.</summary>
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Access and path errors end up as this one type too, with the cause kept inside.
            // Parse runs outside the try, so syntax errors reach the caller unwrapped.
            throw new FileNotFoundException("cannot be read: " + e.Message, path, e);
        }
        return Parse(text);
    }

    private static ScriptStep ParseLine(int line, string source)
    {
        // The source is trimmed, so a separator is never at index 0. A verb alone gives an empty
        // rest, which the helpers refuse with their usage text.
        var space = source.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? source : source[..space];
        var rest = space < 0 ? "" : source[(space + 1)..].Trim();
        return verb switch
        {
            "wait" => new WaitStep(line, source, Seconds(line, rest, "wait needs SECONDS")),
            "until" => Until(line, source, rest),
            "tap" => new TapStep(line, source, Name(line, rest, "tap needs NAME"), Optional: false),
            "tap?" => new TapStep(line, source, Name(line, rest, "tap? needs NAME"), Optional: true),
            "drag" => Drag(line, source, rest),
            "type" => Type(line, source, rest),
            "key" => Key(line, source, rest),
            "shot" => new ShotStep(line, source, Name(line, rest, "shot needs PATH")),
            "dump" => new DumpStep(line, source, Name(line, rest, "dump needs PATH")),
            _ => throw new ScriptSyntaxException(line, $"unknown step \"{verb}\" (steps: {Steps})"),
        };
    }

    private static UntilStep Until(int line, string source, string rest)
    {
        var words = Words(line, rest);
        if (words.Count == 0) throw new ScriptSyntaxException(line, "until needs NAME [SECONDS]");
        var limit = UntilStep.DefaultLimit;
        // A trailing number is the limit only when unquoted and not the sole word: "until Level 2"
        // looks for Level for up to 2 seconds, while "until 5" looks for a widget called 5.
        if (words.Count > 1 && !words[^1].Quoted && TryNumber(words[^1].Text, out var last))
        {
            if (last <= 0) throw new ScriptSyntaxException(line, $"the limit of until must be above 0, not {words[^1].Text}");
            limit = last;
            words.RemoveAt(words.Count - 1);
        }
        return new UntilStep(line, source, Join(line, words, "until needs NAME [SECONDS]"), limit);
    }

    private static DragStep Drag(int line, string source, string rest)
    {
        const string usage = "drag needs X1 Y1 X2 Y2 SECONDS";
        var words = Words(line, rest);
        if (words.Count != 5) throw new ScriptSyntaxException(line, usage);
        var n = new double[5];
        for (var i = 0; i < 5; i++)
            if (!TryNumber(words[i].Text, out n[i])) throw new ScriptSyntaxException(line, $"{usage}: \"{words[i].Text}\" is not a number");
        // Zero is allowed: the runner then moves the pointer straight to the end point.
        if (n[4] < 0) throw new ScriptSyntaxException(line, "a drag cannot take less than 0 seconds");
        return new DragStep(line, source, new Vector2((float)n[0], (float)n[1]), new Vector2((float)n[2], (float)n[3]), n[4]);
    }

    private static TypeStep Type(int line, string source, string rest)
    {
        const string usage = "type needs NAME TEXT";
        var words = Words(line, rest);
        if (words.Count < 2) throw new ScriptSyntaxException(line, usage);
        var name = words[0].Text;
        // Start still indexes into rest after the removal, so the slice below begins at the text's
        // first character, or at its opening quote.
        words.RemoveAt(0);
        // The text keeps its inner spacing as written, unless it is one quoted word.
        var text = words.Count == 1 && words[0].Quoted ? words[0].Text : rest[words[0].Start..];
        return new TypeStep(line, source, name, text);
    }

    private static KeyStep Key(int line, string source, string rest)
    {
        if (rest.Length == 0) throw new ScriptSyntaxException(line, "key needs KEY");
        // Enum.TryParse also accepts numbers, hence the checks on the first character and on
        // defined members. None is refused because it presses nothing. Engine.Key is qualified
        // because the method Key hides the type here.
        if (!Enum.TryParse<Key>(rest, ignoreCase: true, out var key) || key == Engine.Key.None || !Enum.IsDefined(key) || char.IsDigit(rest[0]) || rest[0] == '-')
            throw new ScriptSyntaxException(line, $"unknown key \"{rest}\" (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
        return new KeyStep(line, source, key);
    }

    private static double Seconds(int line, string text, string usage)
    {
        if (text.Length == 0) throw new ScriptSyntaxException(line, usage);
        if (!TryNumber(text, out var seconds)) throw new ScriptSyntaxException(line, $"{usage}: \"{text}\" is not a number");
        if (seconds < 0) throw new ScriptSyntaxException(line, $"cannot wait {text} seconds");
        return seconds;
    }

    private static string Name(int line, string rest, string usage) => Join(line, Words(line, rest), usage);

    /// <summary>
    /// Unquoted words are joined by single spaces, so a name or path with double spaces must be
    /// quoted to keep them.
    /// </summary>
    private static string Join(int line, List<Word> words, string usage)
    {
        if (words.Count == 0) throw new ScriptSyntaxException(line, usage);
        return words.Count == 1 ? words[0].Text : string.Join(' ', words.Select(w => w.Text));
    }

    /// <summary>
    /// The invariant culture reads "1.5" alike on every machine. NaN must be refused here because
    /// it would pass the callers' "below 0" checks, and an infinite wait would not end.
    /// </summary>
    private static bool TryNumber(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>A word of a line: its text (without quotes), whether it was quoted, where it starts.</summary>
    private readonly record struct Word(string Text, bool Quoted, int Start);

    /// <summary>
    /// A quote opens a quoted word only where a word begins; inside one it is an ordinary
    /// character, and there is no escape. For example, Play "next level" 2 gives Play at 0, next
    /// level (quoted) at 5 and 2 at 18.
    /// </summary>
    private static List<Word> Words(int line, string rest)
    {
        var words = new List<Word>();
        var i = 0;
        while (i < rest.Length)
        {
            if (char.IsWhiteSpace(rest[i])) { i++; continue; }
            if (rest[i] == '"')
            {
                var close = rest.IndexOf('"', i + 1);
                if (close < 0) throw new ScriptSyntaxException(line, "a quote is not closed");
                words.Add(new Word(rest[(i + 1)..close], true, i));
                i = close + 1;
                continue;
            }
            var start = i;
            while (i < rest.Length && !char.IsWhiteSpace(rest[i])) i++;
            words.Add(new Word(rest[start..i], false, start));
        }
        return words;
    }
}
