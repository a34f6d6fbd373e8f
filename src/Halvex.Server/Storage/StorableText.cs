namespace Halvex.Server.Storage;

/// <summary>
/// Text both stores can keep: no NUL (PostgreSQL refuses it in text) and no half of a UTF-16 surrogate
/// pair (it has no UTF-8 form). Checked on every value a statement binds, so no request reaches a
/// database with such text, whatever route it came by.
/// </summary>
public static class StorableText
{
    public static bool IsStorable(ReadOnlySpan<char> text)
    {
        if (text.IndexOf('\0') >= 0) return false;
        var start = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (start < 0) return true;
        for (var i = start; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    /// <summary>
    /// False when a string or property name of the JSON text holds unstorable text, escaped or not
    /// ("\u0000", a lone "\ud800"). Malformed JSON counts as storable: its parser refuses it with its own reason.
    /// </summary>
    public static bool IsStorableJson(ReadOnlySpan<byte> json)
    {
        var reader = new System.Text.Json.Utf8JsonReader(json, new System.Text.Json.JsonReaderOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        try
        {
            while (reader.Read())
                if (reader.TokenType is System.Text.Json.JsonTokenType.String or System.Text.Json.JsonTokenType.PropertyName
                    && reader.ValueIsEscaped && !IsStorable(reader.GetString()))
                    return false;
        }
        catch (System.Text.Json.JsonException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate has no string form.
            return false;
        }
        return true;
    }

    /// <summary>Throws <see cref="UnstorableTextException"/> for text <see cref="IsStorable"/> refuses.</summary>
    public static void Require(string text)
    {
        if (!IsStorable(text)) throw new UnstorableTextException();
    }
}

/// <summary>A request carried text no store can keep; answered 400 and nothing is changed.</summary>
public sealed class UnstorableTextException()
    : Exception("Text may not contain NUL characters or unpaired surrogates.");
