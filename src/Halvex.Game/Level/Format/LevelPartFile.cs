using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvex.Engine;

namespace Halvex.Game.Level.Format;

/// <summary>
/// The level part file format: "level#LevelIndex#Difficulty#walls#enemies", each list a run of JSON
/// objects each followed by '&amp;'. Fields past the fifth are ignored; in a list the text after the
/// last '&amp;' is ignored, so an object without its '&amp;' is dropped.
/// </summary>
public static class LevelPartFile
{
    /// <summary>The first field of every file, exactly.</summary>
    public const string Keyword = "level";

    public const char FieldSeparator = '#';
    public const char EntryTerminator = '&';
    private const int FieldCount = 5;

    /// <summary>
    /// Parses one file. Gives false with a reason for a wrong first field, fewer than five fields,
    /// a Difficulty that is no integer, or a list piece that is empty or is not one JSON object of the
    /// entry's type; a file is taken whole or not at all.
    /// </summary>
    public static bool TryParse(string text, [MaybeNullWhen(false)] out LevelPartData part, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(text);
        part = null;
        string[] fields = text.Split(FieldSeparator);
        if (fields[0] != Keyword)
        {
            reason = $"first field is \"{Shorten(fields[0])}\", must be \"{Keyword}\"";
            return false;
        }
        if (fields.Length < FieldCount)
        {
            reason = $"has {fields.Length} fields, needs {FieldCount} (level#index#difficulty#walls#enemies)";
            return false;
        }
        if (!TryParseInt(fields[2], out int difficulty))
        {
            reason = $"Difficulty \"{Shorten(fields[2])}\" is not a decimal integer";
            return false;
        }
        if (!TryParseList(fields[3], "wall", out List<WallSettings> walls, out reason)
            || !TryParseList(fields[4], "enemy", out List<EnemySettings> enemies, out reason))
        {
            return false;
        }
        part = new LevelPartData { LevelIndex = fields[1], Difficulty = difficulty, Walls = walls, Enemies = enemies };
        reason = null;
        return true;
    }

    /// <summary>
    /// Every break of the format or of the bounds the builder enforces, one line each; empty when the
    /// file is clean. Reports more than <see cref="TryParse"/> refuses: entries the builder would move
    /// or skip, unknown member names, and text the parser silently drops.
    /// </summary>
    public static IReadOnlyList<string> Validate(string text) => LevelPartValidator.Validate(text);

    /// <summary>The canonical text of a part: five fields, every entry followed by '&amp;', no line breaks.</summary>
    public static string Write(LevelPartData part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (part.LevelIndex.Contains(FieldSeparator))
            throw new ArgumentException($"LevelIndex must not contain '{FieldSeparator}'", nameof(part));

        var text = new StringBuilder();
        text.Append(Keyword).Append(FieldSeparator)
            .Append(part.LevelIndex).Append(FieldSeparator)
            .Append(part.Difficulty.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator);
        foreach (WallSettings wall in part.Walls)
            text.Append(LevelPartJson.Write(wall)).Append(EntryTerminator);
        text.Append(FieldSeparator);
        foreach (EnemySettings enemy in part.Enemies)
            text.Append(LevelPartJson.Write(enemy)).Append(EntryTerminator);
        return text.ToString();
    }

    internal static bool TryParseInt(string text, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The pieces that are read: all but the text after the last terminator.</summary>
    internal static string[] SplitEntries(string field, out string dropped)
    {
        string[] pieces = field.Split(EntryTerminator);
        dropped = pieces[^1];
        return pieces[..^1];
    }

    private static bool TryParseList<T>(string field, string entryName, out List<T> entries, out string? reason)
        where T : new()
    {
        entries = new List<T>();
        string[] pieces = SplitEntries(field, out _);
        for (int i = 0; i < pieces.Length; i++)
        {
            string piece = pieces[i];
            if (string.IsNullOrWhiteSpace(piece))
            {
                reason = $"{entryName} {i + 1} is empty";
                return false;
            }
            if (!piece.AsSpan().TrimStart().StartsWith("{"))
            {
                reason = $"{entryName} {i + 1} is not a JSON object";
                return false;
            }
            try
            {
                entries.Add(JsonUtility.FromJson<T>(piece));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                reason = $"{entryName} {i + 1} does not parse: {e.Message}";
                return false;
            }
        }
        reason = null;
        return true;
    }

    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
