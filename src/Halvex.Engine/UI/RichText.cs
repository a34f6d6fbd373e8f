/*
 * Turns a tagged string into a flat list of styled runs in three passes. Tokenize cuts the string
 * into plain stretches and well-formed tags, MatchTags marks the tags that have a partner, and
 * Parse walks the tokens, tracking the current style and gathering text until that style changes.
 * Tokens hold positions in the source string, so a tag without a partner can be copied out exactly
 * as written. Nothing is kept between calls.
 */
namespace Halvex.Engine;

/// <summary>A stretch of text drawn in one style; null members take the label's own colour and size.</summary>
public readonly record struct RichTextRun(string Text, Color? Color = null, bool Bold = false, float? Size = null);

/// <summary>
/// Splits text with <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, or a colour name), <c>&lt;b&gt;</c> and
/// <c>&lt;size=N&gt;</c> tags into runs. A tag counts only when it is closed by its own closing tag;
/// unknown, malformed, unclosed or stray tags are shown as text.
/// </summary>
public static class RichText
{
    private enum TagKind { None, Color, Bold, Size }

    /// <summary>
    /// Start and Length cover the whole tag in the source, angle brackets included. Color and Size
    /// carry a value only in an opening tag of that kind.
    /// </summary>
    private readonly record struct Token(int Start, int Length, TagKind Kind, bool Closing, Color Color, float Size);

    /// <summary>
    /// Null or empty text gives an empty list, and so does text made only of matched tags, such as
    /// "&lt;b&gt;&lt;/b&gt;".
    /// </summary>
    public static List<RichTextRun> Parse(string text)
    {
        var runs = new List<RichTextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        var tokens = Tokenize(text);
        var matched = MatchTags(tokens);

        // Stacks let an inner tag override an outer one and its closing tag bring the outer value
        // back. Bold has no value to restore, so a count of open tags is enough.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var pending = new System.Text.StringBuilder();
        Color? runColor = null;
        var runBold = false;
        float? runSize = null;

        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            // An unmatched tag takes the same path as plain text and is shown in the style around
            // it.
            if (token.Kind == TagKind.None || !matched[i])
            {
                Color? color = colors.Count > 0 ? colors.Peek() : null;
                float? size = sizes.Count > 0 ? sizes.Peek() : null;
                var isBold = bold > 0;
                // Must run before the run style is overwritten below, because Flush labels the
                // gathered text with the old style. Neighbouring tokens of equal style join: the
                // unclosed tag in "a<b>c" makes three tokens but one run.
                if (pending.Length > 0 && (color != runColor || isBold != runBold || size != runSize)) Flush();
                runColor = color;
                runBold = isBold;
                runSize = size;
                pending.Append(text, token.Start, token.Length);
                continue;
            }
            switch (token.Kind, token.Closing)
            {
                case (TagKind.Color, false): colors.Push(token.Color); break;
                // The stack cannot be empty here: MatchTags pairs a closing tag only with an
                // earlier opening tag of its kind, and only matched tags reach this switch. The
                // same holds for size below.
                case (TagKind.Color, true): colors.Pop(); break;
                case (TagKind.Size, false): sizes.Push(token.Size); break;
                case (TagKind.Size, true): sizes.Pop(); break;
                case (TagKind.Bold, false): bold++; break;
                case (TagKind.Bold, true): bold--; break;
            }
        }
        // The loop flushes only on a style change, so the last run is still pending.
        Flush();
        return runs;

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new RichTextRun(pending.ToString(), runColor, runBold, runSize));
            pending.Clear();
        }
    }

    /// <summary>The text without any of the tags that <see cref="Parse"/> would apply.</summary>
    public static string StripTags(string text)
    {
        // Going through Parse keeps the rules the same, so unmatched tags stay in the result. A
        // single run is returned without joining.
        var runs = Parse(text);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>Plain text and tag tokens; anything that looks like a tag but is not one is plain text.</summary>
    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var plainStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Takes the nearest '>'. If the text between is no tag, the scan moves on by one
                // character only, so a later '<' before the same '>' still gets its turn: in "a<b
                // <b>x</b>" the second "<b>" is found.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
                {
                    // The plain text before the tag goes in first, which keeps the tokens in
                    // source order and without gaps.
                    if (i > plainStart) tokens.Add(new Token(plainStart, i - plainStart, TagKind.None, false, default, 0));
                    tokens.Add(tag with { Start = i, Length = close - i + 1 });
                    i = close + 1;
                    plainStart = i;
                    continue;
                }
            }
            i++;
        }
        if (text.Length > plainStart) tokens.Add(new Token(plainStart, text.Length - plainStart, TagKind.None, false, default, 0));
        return tokens;
    }

    /// <summary>Pairs each closing tag with the latest open tag of its kind; the rest stay plain text.</summary>
    private static bool[] MatchTags(List<Token> tokens)
    {
        // Runs parallel to the token list; plain tokens stay false.
        var matched = new bool[tokens.Count];
        var open = new List<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (token.Kind == TagKind.None) continue;
            if (!token.Closing)
            {
                open.Add(i);
                continue;
            }
            // Searches backwards past open tags of other kinds and leaves them open, so tags may
            // overlap: in "<b><size=20></b></size>" both pairs match.
            for (var j = open.Count - 1; j >= 0; j--)
            {
                if (tokens[open[j]].Kind != token.Kind) continue;
                matched[open[j]] = true;
                matched[i] = true;
                open.RemoveAt(j);
                break;
            }
        }
        return matched;
    }

    /// <summary>
    /// The body comes without its angle brackets. Start and Length are left at zero for Tokenize to
    /// fill in, since the position is not known here.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        var closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        // Quotes around the value are dropped, so color="red" reads like color=red. Without '='
        // the value is empty, which makes a bare opening color or size tag fail.
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim('"');

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            // Bold takes no value, so "<b=1>" stays text. Closing color and size tags follow the
            // same rule.
            if (eq >= 0) return false;
            tag = new Token(0, 0, TagKind.Bold, closing, default, 0);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                tag = new Token(0, 0, TagKind.Color, true, default, 0);
                return true;
            }
            if (!TryParseColor(value, out var color)) return false;
            tag = new Token(0, 0, TagKind.Color, false, color, 0);
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                tag = new Token(0, 0, TagKind.Size, true, default, 0);
                return true;
            }
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            // The invariant culture makes '.' the decimal point whatever the machine's language.
            // Zero, negative and infinite sizes are refused, which leaves the tag as text.
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size) || size <= 0 || float.IsInfinity(size)) return false;
            tag = new Token(0, 0, TagKind.Size, false, default, size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returning false makes the whole tag count as text.
    /// </summary>
    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // Length and digits are checked first, so FromHex gets only six or eight hex digits,
            // without the '#'.
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (var ch in hex)
                if (!char.IsAsciiHexDigit(ch)) return false;
            color = Color.FromHex(hex.ToString());
            return true;
        }
        // Names match in any letter case; invariant lowering keeps that independent of the
        // machine's language.
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey":
            case "gray": color = Color.Gray; return true;
            case "orange": color = Color.FromBytes(0xFF, 0xA5, 0x00); return true;
            case "purple": color = Color.FromBytes(0xA0, 0x20, 0xF0); return true;
            default: return false;
        }
    }
}
