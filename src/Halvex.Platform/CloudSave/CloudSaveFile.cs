using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvex.Platform.CloudSave;

/// <summary>What the cloud-save file holds: the values by key, and the keys not yet pushed to the cloud.</summary>
internal sealed record CloudSaveContents(Dictionary<string, CloudValue> Values, HashSet<string> Unsynced);

/// <summary>
/// The cloud-save file: one JSON object with a section per kind, keys sorted so the file reads (and
/// diffs) the same however the values were set, plus the keys still waiting for a synchronise.
/// </summary>
internal static class CloudSaveFile
{
    public const int FormatVersion = 1;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    private sealed class Layout
    {
        [JsonPropertyName("format")] public int Format { get; set; }
        [JsonPropertyName("string")] public SortedDictionary<string, string?>? Strings { get; set; }
        [JsonPropertyName("bool")] public SortedDictionary<string, bool>? Bools { get; set; }
        [JsonPropertyName("int")] public SortedDictionary<string, int>? Ints { get; set; }
        [JsonPropertyName("unsynced")] public List<string>? Unsynced { get; set; }
    }

    public static byte[] Write(CloudSaveContents contents)
    {
        var layout = new Layout
        {
            Format = FormatVersion,
            Strings = new(StringComparer.Ordinal),
            Bools = new(StringComparer.Ordinal),
            Ints = new(StringComparer.Ordinal),
            Unsynced = contents.Unsynced.Where(contents.Values.ContainsKey).Order(StringComparer.Ordinal).ToList(),
        };
        foreach (var (key, value) in contents.Values)
        {
            switch (value.Kind)
            {
                case CloudValueKind.Bool: layout.Bools[key] = value.Flag; break;
                case CloudValueKind.Int: layout.Ints[key] = value.Number; break;
                default: layout.Strings[key] = value.Text; break;
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(layout, Options);
    }

    /// <summary>Reads a file's bytes; null (with the reason) when they are not a whole, valid file.</summary>
    public static (CloudSaveContents? Contents, string? Problem) Read(byte[] bytes)
    {
        Layout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<Layout>(bytes, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or DecoderFallbackException)
        {
            return (null, e.Message);
        }
        if (layout is null) return (null, "the file holds no object");
        if (layout.Format != FormatVersion) return (null, "unknown format " + layout.Format);

        var values = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        foreach (var (key, text) in layout.Strings ?? new())
            if (text is not null) values[key] = CloudValue.Of(text);
        foreach (var (key, flag) in layout.Bools ?? new()) values[key] = CloudValue.Of(flag);
        foreach (var (key, number) in layout.Ints ?? new()) values[key] = CloudValue.Of(number);
        var unsynced = new HashSet<string>((layout.Unsynced ?? []).Where(values.ContainsKey), StringComparer.Ordinal);
        return (new CloudSaveContents(values, unsynced), null);
    }
}
