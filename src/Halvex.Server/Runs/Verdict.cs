using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvex.Server.Runs;

/// <summary>
/// A verifier worker's answer about one recording (one JSON line). The figures are the replay's own,
/// computed on the game's code; a recording of another game version comes back with that version.
/// </summary>
public sealed record Verdict(
    bool Verified,
    string? GameVersion,
    long Level,
    long Seed,
    long Score,
    long Loot,
    long Coins,
    long Hearts,
    long CardXp,
    string? RunToken,
    string? Reason)
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The verdict of one line, or null when the line is not one.</summary>
    public static Verdict? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("verified", out var v)
                || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            return doc.RootElement.Deserialize<Verdict>(Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The line a worker writes once it is ready: <c>{"ready":true,"gameVersion":"…"}</c>.</summary>
public sealed record ReadyLine(bool Ready, string? GameVersion)
{
    public static string? VersionOf(string? line)
    {
        if (line is null) return null;
        try
        {
            var ready = JsonSerializer.Deserialize<ReadyLine>(line, JsonSerializerOptions.Web);
            return ready is { Ready: true, GameVersion: { Length: > 0 } version } ? version : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
