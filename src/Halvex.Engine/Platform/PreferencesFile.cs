using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvex.Engine;

/// <summary>The kind of value a preference key holds; each key holds exactly one.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored preference: its kind and the value of that kind.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string Text)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, "");
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, "");
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);
}

/// <summary>
/// The preferences file: one JSON object with a section per kind, keys sorted so that the file
/// reads (and diffs) the same however the values were set.
/// </summary>
internal static class PreferencesFile
{
    public const int FormatVersion = 1;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        // A float preference may legitimately hold NaN or an infinity.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    private sealed class Layout
    {
        [JsonPropertyName("format")] public int Format { get; set; } = FormatVersion;
        [JsonPropertyName("int")] public SortedDictionary<string, int>? Ints { get; set; }
        [JsonPropertyName("float")] public SortedDictionary<string, float>? Floats { get; set; }
        [JsonPropertyName("string")] public SortedDictionary<string, string?>? Strings { get; set; }
    }

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var layout = new Layout
        {
            Ints = new(StringComparer.Ordinal),
            Floats = new(StringComparer.Ordinal),
            Strings = new(StringComparer.Ordinal),
        };
        foreach (var (key, value) in values)
        {
            switch (value.Kind)
            {
                case PreferenceKind.Int: layout.Ints[key] = value.Int; break;
                case PreferenceKind.Float: layout.Floats[key] = value.Float; break;
                default: layout.Strings[key] = value.Text; break;
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(layout, Options);
    }

    /// <summary>Reads a file's bytes; false (with the reason) when they are not a whole, valid file.</summary>
    public static bool TryRead(byte[] bytes, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }
        Layout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<Layout>(bytes, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or DecoderFallbackException)
        {
            problem = e.Message;
            return false;
        }
        if (layout is null)
        {
            problem = "the file holds no object";
            return false;
        }
        foreach (var (key, value) in layout.Ints ?? new()) values[key] = PreferenceValue.Of(value);
        foreach (var (key, value) in layout.Floats ?? new()) values[key] = PreferenceValue.Of(value);
        foreach (var (key, value) in layout.Strings ?? new())
            if (value is not null) values[key] = PreferenceValue.Of(value);
        problem = "";
        return true;
    }
}
