using System.Text.Json;

namespace Halvex.Game.Records;

/// <summary>
/// Reads a stored <see cref="PlayerData"/> member by member, so one damaged member does not cost the
/// others: a member that reads as a 32-bit integer is kept, a member missing from the text reads as 0
/// (as the stored form says), and a member that is there but does not read takes its default.
/// </summary>
public static class PlayerDataReader
{
    /// <summary>The record read, the number of members that did not read, and the number kept.</summary>
    public readonly record struct Result(PlayerData Record, int Unreadable, int Kept);

    private static readonly (string Name, Func<PlayerData, int> Get, Action<PlayerData, int> Set)[] Members =
    [
        (nameof(PlayerData.selectedGc), p => p.selectedGc, (p, v) => p.selectedGc = v),
        (nameof(PlayerData.adsRemoved), p => p.adsRemoved, (p, v) => p.adsRemoved = v),
        (nameof(PlayerData.soundVolume), p => p.soundVolume, (p, v) => p.soundVolume = v),
        (nameof(PlayerData.musicVolume), p => p.musicVolume, (p, v) => p.musicVolume = v),
        (nameof(PlayerData.watchedLevelAds), p => p.watchedLevelAds, (p, v) => p.watchedLevelAds = v),
        (nameof(PlayerData.watchedBoosterAds), p => p.watchedBoosterAds, (p, v) => p.watchedBoosterAds = v),
        (nameof(PlayerData.watchedRespawnAds), p => p.watchedRespawnAds, (p, v) => p.watchedRespawnAds = v),
        (nameof(PlayerData.watchedDoubleLootAds), p => p.watchedDoubleLootAds, (p, v) => p.watchedDoubleLootAds = v),
    ];

    /// <summary>Reads <paramref name="json"/>; text that is no JSON object at all gives <paramref name="defaults"/> whole.</summary>
    public static Result Read(string json, PlayerData defaults)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(defaults);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return new Result(Copy(defaults), Members.Length, 0);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return new Result(Copy(defaults), Members.Length, 0);
            var record = new PlayerData();
            var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                // An escaped half of a surrogate pair is valid JSON but no name; such a member is no member of ours.
                try { found[member.Name] = member.Value; }
                catch (InvalidOperationException) { }
            }
            var (unreadable, kept) = (0, 0);
            foreach (var (name, get, set) in Members)
            {
                if (!found.TryGetValue(name, out var member)) continue;
                if (member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out var value))
                {
                    set(record, value);
                    kept++;
                }
                else
                {
                    set(record, get(defaults));
                    unreadable++;
                }
            }
            return new Result(record, unreadable, kept);
        }
    }

    private static PlayerData Copy(PlayerData p)
    {
        var copy = new PlayerData();
        foreach (var (_, get, set) in Members) set(copy, get(p));
        return copy;
    }
}
