using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvex.Engine;

/// <summary>
/// JSON text to plain records and back. Records are classes with public fields; member names are
/// matched exactly (case-sensitive); a member missing from the text keeps its default (0, false, null);
/// members of other names are ignored. Numbers are read for int members only when they are integers.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Parses <paramref name="json"/> into a new <typeparamref name="T"/>; throws <see cref="JsonException"/> on bad input.</summary>
    public static T FromJson<T>(string json) where T : new()
        => JsonSerializer.Deserialize<T>(json, Options) ?? new T();

    /// <summary>Parses, or gives false (and no record) when the text is not a valid record of that type.</summary>
    public static bool TryFromJson<T>(string json, out T record) where T : new()
    {
        try
        {
            record = FromJson<T>(json);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            record = default!;
            return false;
        }
    }

    /// <summary>Writes the public fields of <paramref name="record"/> as compact JSON.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);
}
