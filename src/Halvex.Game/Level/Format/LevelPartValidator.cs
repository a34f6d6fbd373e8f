/*
 * Collects the problems of a level part text in one list, going on after most of them where
 * LevelPartFile.TryParse stops at the first. Validate checks the leading fields, then sends the
 * wall and enemy fields through CheckList. There a piece passes CheckMembers on its raw JSON, then
 * conversion by JsonUtility, then CheckWall or CheckEnemy on the typed entry. Failing one stage
 * skips the later ones for that piece only. Splitting and integer parsing are shared with
 * LevelPartFile, so both read a file the same way.
 */
using System.Globalization;
using System.Text.Json;
using Halvex.Engine;

namespace Halvex.Game.Level.Format;

/// <summary>
/// Finds everything wrong with a level part file text: breaks of the format (which make the game refuse
/// the file or silently drop text) and entries outside the bounds (which the builder moves or skips).
/// </summary>
internal static class LevelPartValidator
{
    /// <summary>
    /// A comment or a trailing comma inside an entry makes the parse throw, which CheckMembers
    /// reports as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Problems come in file order. Empty text splits into one empty field and so gives two: the
    /// wrong first field and the field count.
    /// </summary>
    public static IReadOnlyList<string> Validate(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var problems = new List<string>();
        string[] fields = text.Split(LevelPartFile.FieldSeparator);
        if (fields[0] != LevelPartFile.Keyword)
            problems.Add($"first field is \"{LevelPartFile.Shorten(fields[0])}\", must be \"{LevelPartFile.Keyword}\"");
        // Returning here protects the indexing of fields 2 to 4 below; a wrong keyword alone does
        // not end the check.
        if (fields.Length < 5)
        {
            problems.Add($"has {fields.Length} fields, needs 5 (level#index#difficulty#walls#enemies)");
            return problems;
        }
        // Surrounding spaces and a leading sign are accepted, so " -3 " passes, while "3.0" and
        // numbers beyond 32 bits do not.
        if (!LevelPartFile.TryParseInt(fields[2], out _))
            problems.Add($"Difficulty \"{LevelPartFile.Shorten(fields[2])}\" is not a decimal integer");

        CheckList<WallSettings>(fields[3], "wall", LevelPartJson.WallMembers, CheckWall, problems);
        CheckList<EnemySettings>(fields[4], "enemy", LevelPartJson.EnemyMembers, CheckEnemy, problems);
        return problems;
    }

    /// <summary>
    /// The table and the bounds check passed in must both belong to T, since the compiler ties only
    /// checkBounds to it.
    /// </summary>
    private static void CheckList<T>(string field, string entryName, IReadOnlyDictionary<string, MemberKind> members,
        Action<T, string, List<string>> checkBounds, List<string> problems) where T : new()
    {
        // For "{..}&{..}" this gives one piece and the second object as dropped text. An empty
        // field gives no pieces and empty dropped text, so an empty list is no problem.
        string[] pieces = LevelPartFile.SplitEntries(field, out string dropped);
        for (int i = 0; i < pieces.Length; i++)
        {
            // Counts from 1 and includes empty pieces, so the number matches the one in TryParse's
            // reason.
            string where = $"{entryName} {i + 1}";
            string piece = pieces[i];
            if (string.IsNullOrWhiteSpace(piece))
            {
                problems.Add($"{where}: empty piece between '&'");
                continue;
            }
            // Runs before the conversion so that a wrong value is reported by member name; the
            // message further down covers what JsonUtility still refuses.
            if (!CheckMembers(piece, where, members, problems))
                continue;
            if (!JsonUtility.TryFromJson(piece, out T entry))
            {
                problems.Add($"{where}: does not parse as a {entryName}");
                continue;
            }
            checkBounds(entry, where, problems);
        }
        // Blank text, such as a line break ending the file, is passed over.
        if (!string.IsNullOrWhiteSpace(dropped))
            problems.Add($"{entryName} list: text after the last '&' is dropped: \"{LevelPartFile.Shorten(dropped)}\"");
    }

    /// <summary>Checks the JSON shape; false when the piece cannot be read as an entry at all.</summary>
    private static bool CheckMembers(string piece, string where, IReadOnlyDictionary<string, MemberKind> members, List<string> problems)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(piece, Strict);
        }
        catch (JsonException e)
        {
            problems.Add($"{where}: not valid JSON ({e.Message})");
            return false;
        }
        // JsonDocument holds pooled memory until disposed, so its elements may be read only inside
        // this block; the messages keep strings made from them.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{where}: not a JSON object");
                return false;
            }
            // Cleared rather than returned at once, so one pass reports every wrong member of the
            // entry.
            bool readable = true;
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                // An escaped half of a surrogate pair is valid JSON but no text: reading the name throws.
                string name;
                try { name = member.Name; }
                catch (InvalidOperationException)
                {
                    problems.Add($"{where}: a member name is not valid text ({member.Value.GetRawText()})");
                    readable = false;
                    continue;
                }
                // An unknown name leaves the entry readable, so its bounds are still checked.
                if (!members.TryGetValue(name, out MemberKind kind))
                {
                    problems.Add($"{where}: unknown member \"{name}\" (ignored by the game)");
                    continue;
                }
                string? wrong = WrongValue(member.Value, kind);
                if (wrong is not null)
                {
                    problems.Add($"{where}: {name} {wrong}");
                    readable = false;
                }
            }
            return readable;
        }
    }

    /// <summary>
    /// Gives the end of a message, or null when the value fits. The number test must come before
    /// TryGetInt32 and TryGetSingle, which throw on other kinds of value. An Int refuses 2.5 and
    /// 3000000000; a Float refuses 1e40, which may parse as infinity and is then caught by
    /// IsFinite. JSON null fits no kind.
    /// </summary>
    private static string? WrongValue(JsonElement value, MemberKind kind) => kind switch
    {
        MemberKind.Bool when value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
            => $"must be true or false, is {value.GetRawText()}",
        MemberKind.Int when value.ValueKind != JsonValueKind.Number
            => $"must be an integer, is {value.GetRawText()}",
        MemberKind.Int when !value.TryGetInt32(out _)
            => $"must be an integer, is {value.GetRawText()}",
        MemberKind.Float when value.ValueKind != JsonValueKind.Number
            => $"must be a number, is {value.GetRawText()}",
        MemberKind.Float when !value.TryGetSingle(out float f) || !float.IsFinite(f)
            => $"is out of range: {value.GetRawText()}",
        _ => null,
    };

    /// <summary>
    /// Limits are inclusive: PosX 8 passes, 8.5 is reported. The ranges in the messages are typed
    /// out, so they must be changed along with LevelPartBounds. HP matters only while hpActive is
    /// set.
    /// </summary>
    private static void CheckWall(WallSettings wall, string where, List<string> problems)
    {
        if (Math.Abs(wall.PosX) > LevelPartBounds.WallMaxAbsX)
            problems.Add($"{where}: PosX {Show(wall.PosX)} is outside -8..8 (the game moves it to a random x)");
        if (Math.Abs(wall.PosY) > LevelPartBounds.WallMaxAbsY)
            problems.Add($"{where}: PosY {Show(wall.PosY)} is outside -15..15 (the game skips the wall)");
        if (wall.hpActive && wall.HP < 1)
            problems.Add($"{where}: breakable wall needs HP 1 or more, has {wall.HP}");
    }

    /// <summary>
    /// Unlike a wall, an enemy outside the y limit is moved, not skipped, hence the different
    /// message.
    /// </summary>
    private static void CheckEnemy(EnemySettings enemy, string where, List<string> problems)
    {
        if (Math.Abs(enemy.PosX) > LevelPartBounds.EnemyMaxAbsX)
            problems.Add($"{where}: PosX {Show(enemy.PosX)} is outside -7..7 (the game moves it to a random x)");
        if (Math.Abs(enemy.PosY) > LevelPartBounds.EnemyMaxAbsY)
            problems.Add($"{where}: PosY {Show(enemy.PosY)} is outside -14..14 (the game moves it to a random y)");
    }

    /// <summary>
    /// Keeps the decimal point whatever the machine's culture, so 8.5 never shows as "8,5".
    /// </summary>
    private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);
}
