/*
 * Ties the wall and enemy entries to their JSON text, through tables of member names for checking
 * and writers for output. LevelPartValidator looks up the names it finds in the tables, while
 * LevelPartFile.Write calls the writers and adds the terminator after each object. Both writers
 * pass their member calls to WriteObject, which supplies the braces and the conversion to a
 * string. Names come from nameof on the settings fields, so renaming a field changes the file
 * format, and a new field must be added by hand to its table and its writer.
 */
using System.Text;
using System.Text.Json;

namespace Halvex.Game.Level.Format;

/// <summary>
/// The JSON side of entries: the members each entry type knows, and the canonical writer. Written by
/// hand, in field order, so the shipped files do not change when the general JSON settings do.
/// </summary>
internal static class LevelPartJson
{
    /// <summary>
    /// Lookup is ordinal, so letter case counts: "posX" is not found and the validator reports it
    /// as unknown. The kind decides which JSON values WrongValue accepts for the member.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, MemberKind> WallMembers = new Dictionary<string, MemberKind>(StringComparer.Ordinal)
    {
        [nameof(WallSettings.PosX)] = MemberKind.Float,
        [nameof(WallSettings.PosY)] = MemberKind.Float,
        [nameof(WallSettings.RotationZ)] = MemberKind.Float,
        [nameof(WallSettings.movActive)] = MemberKind.Bool,
        [nameof(WallSettings.movSpeed)] = MemberKind.Int,
        [nameof(WallSettings.movRangeX)] = MemberKind.Int,
        [nameof(WallSettings.movOffsetX)] = MemberKind.Int,
        [nameof(WallSettings.hpActive)] = MemberKind.Bool,
        [nameof(WallSettings.HP)] = MemberKind.Int,
    };

    public static readonly IReadOnlyDictionary<string, MemberKind> EnemyMembers = new Dictionary<string, MemberKind>(StringComparer.Ordinal)
    {
        [nameof(EnemySettings.PosX)] = MemberKind.Float,
        [nameof(EnemySettings.PosY)] = MemberKind.Float,
        [nameof(EnemySettings.movActive)] = MemberKind.Bool,
        [nameof(EnemySettings.searching)] = MemberKind.Bool,
        [nameof(EnemySettings.movSpeed)] = MemberKind.Int,
        [nameof(EnemySettings.movRangeX)] = MemberKind.Int,
        [nameof(EnemySettings.movOffsetX)] = MemberKind.Int,
        [nameof(EnemySettings.hpActive)] = MemberKind.Bool,
        [nameof(EnemySettings.HP)] = MemberKind.Int,
        [nameof(EnemySettings.HasShield)] = MemberKind.Bool,
        [nameof(EnemySettings.regeneration)] = MemberKind.Bool,
        [nameof(EnemySettings.regSpeed)] = MemberKind.Int,
    };

    /// <summary>
    /// The order of the calls is the order in the text, so a wall starts {"PosX":1.5,"PosY":... and
    /// swapping lines changes the files written. A NaN or infinite float makes WriteNumber throw,
    /// as JSON has no form for it.
    /// </summary>
    public static string Write(WallSettings wall) => WriteObject(json =>
    {
        json.WriteNumber(nameof(WallSettings.PosX), wall.PosX);
        json.WriteNumber(nameof(WallSettings.PosY), wall.PosY);
        json.WriteNumber(nameof(WallSettings.RotationZ), wall.RotationZ);
        json.WriteBoolean(nameof(WallSettings.movActive), wall.movActive);
        json.WriteNumber(nameof(WallSettings.movSpeed), wall.movSpeed);
        json.WriteNumber(nameof(WallSettings.movRangeX), wall.movRangeX);
        json.WriteNumber(nameof(WallSettings.movOffsetX), wall.movOffsetX);
        json.WriteBoolean(nameof(WallSettings.hpActive), wall.hpActive);
        json.WriteNumber(nameof(WallSettings.HP), wall.HP);
    });

    public static string Write(EnemySettings enemy) => WriteObject(json =>
    {
        json.WriteNumber(nameof(EnemySettings.PosX), enemy.PosX);
        json.WriteNumber(nameof(EnemySettings.PosY), enemy.PosY);
        json.WriteBoolean(nameof(EnemySettings.movActive), enemy.movActive);
        json.WriteBoolean(nameof(EnemySettings.searching), enemy.searching);
        json.WriteNumber(nameof(EnemySettings.movSpeed), enemy.movSpeed);
        json.WriteNumber(nameof(EnemySettings.movRangeX), enemy.movRangeX);
        json.WriteNumber(nameof(EnemySettings.movOffsetX), enemy.movOffsetX);
        json.WriteBoolean(nameof(EnemySettings.hpActive), enemy.hpActive);
        json.WriteNumber(nameof(EnemySettings.HP), enemy.HP);
        json.WriteBoolean(nameof(EnemySettings.HasShield), enemy.HasShield);
        json.WriteBoolean(nameof(EnemySettings.regeneration), enemy.regeneration);
        json.WriteNumber(nameof(EnemySettings.regSpeed), enemy.regSpeed);
    });

    /// <summary>
    /// The members written are numbers and booleans under plain field names, so neither '&amp;' nor
    /// '#' can appear in the result and split it when it is read back.
    /// </summary>
    private static string WriteObject(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read, because disposing the writer flushes
        // its pending bytes. Default options do not indent, which keeps the entry free of line
        // breaks.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
