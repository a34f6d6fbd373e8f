using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halvex.Platform.CloudSave;

/// <summary>
/// Merges the game's progress by the best value of each entry, so progress made on any device
/// signed in to the account survives: each level's loot, each card's level with its experience (the
/// higher level wins; at the same level the higher experience), the player record's advert counters,
/// the payout total, and the once-only flags. Everything else keeps what the device holds and takes
/// what only the cloud has. An entry that does not read on one side takes the other side's value.
/// </summary>
public sealed class ProgressMergePolicy : ICloudMergePolicy
{
    public const string PlayerDataKey = "allplayerdata";
    public const string GcLevelKey = "allgclevel";
    public const string GcXpKey = "allgcxp";
    public const string LevelLootKey = "alllevelloot";
    public const string FirstLoginDoneKey = "firstlogindone";
    public const string TutorialDoneKey = "tutorialdone";
    public const string PaidOutKey = "paidout";

    /// <summary>Members of the player record that only ever grow.</summary>
    public static readonly string[] CounterMembers =
        ["adsRemoved", "watchedLevelAds", "watchedBoosterAds", "watchedRespawnAds", "watchedDoubleLootAds"];

    public static readonly ProgressMergePolicy Instance = new();

    public CloudValueKind KindOf(string key) => key switch
    {
        FirstLoginDoneKey or TutorialDoneKey => CloudValueKind.Bool,
        PaidOutKey => CloudValueKind.Int,
        _ => CloudValueKind.String,
    };

    public IReadOnlyDictionary<string, string> Merge(IReadOnlyDictionary<string, string> local, IReadOnlyDictionary<string, string> cloud)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(cloud);
        var merged = new Dictionary<string, string>(KeepLocalMergePolicy.Instance.Merge(local, cloud), StringComparer.Ordinal);
        void Both(string key, Func<string, string, string> rule)
        {
            if (local.TryGetValue(key, out var l) && cloud.TryGetValue(key, out var c) && l != c) merged[key] = rule(l, c);
        }
        Both(LevelLootKey, MaxTable);
        Both(PlayerDataKey, MergePlayerData);
        Both(FirstLoginDoneKey, AnyTrue);
        Both(TutorialDoneKey, AnyTrue);
        Both(PaidOutKey, MaxNumber);
        MergeCards(local, cloud, merged);
        return merged;
    }

    // ---- the rules

    private static string AnyTrue(string local, string cloud) => IsTrue(local) || IsTrue(cloud) ? "1" : "0";

    private static bool IsTrue(string text) => text is "1" or "true" or "True";

    private static string MaxNumber(string local, string cloud)
    {
        var l = ReadInt(local);
        var c = ReadInt(cloud);
        if (l is null) return c is null ? local : cloud;
        return c is { } cv && cv > l.Value ? cloud : local;
    }

    private static string MaxTable(string local, string cloud)
    {
        var l = ReadTable(local);
        var c = ReadTable(cloud);
        var merged = new int?[Math.Max(l.Length, c.Length)];
        for (var i = 0; i < merged.Length; i++)
        {
            var a = i < l.Length ? l[i] : null;
            var b = i < c.Length ? c[i] : null;
            merged[i] = a is null ? b : b is null ? a : Math.Max(a.Value, b.Value);
        }
        return WriteTable(merged);
    }

    // A card's experience belongs to its level: the pair is taken from one side, never mixed.
    private static void MergeCards(IReadOnlyDictionary<string, string> local, IReadOnlyDictionary<string, string> cloud,
        Dictionary<string, string> merged)
    {
        var localHas = local.ContainsKey(GcLevelKey) || local.ContainsKey(GcXpKey);
        var cloudHas = cloud.ContainsKey(GcLevelKey) || cloud.ContainsKey(GcXpKey);
        if (!localHas || !cloudHas) return;
        var lLevel = ReadTable(local.GetValueOrDefault(GcLevelKey, ""));
        var cLevel = ReadTable(cloud.GetValueOrDefault(GcLevelKey, ""));
        var lXp = ReadTable(local.GetValueOrDefault(GcXpKey, ""));
        var cXp = ReadTable(cloud.GetValueOrDefault(GcXpKey, ""));
        var cards = Math.Max(Math.Max(lLevel.Length, cLevel.Length), Math.Max(lXp.Length, cXp.Length));
        var levels = new int?[cards];
        var xps = new int?[cards];
        for (var i = 0; i < cards; i++)
        {
            var (ll, lx, cl, cx) = (At(lLevel, i), At(lXp, i), At(cLevel, i), At(cXp, i));
            if (ll is null && cl is null) (levels[i], xps[i]) = (null, Max(lx, cx));
            else if (CloudCardWins(ll, lx, cl, cx)) (levels[i], xps[i]) = (cl, cx ?? lx);
            else (levels[i], xps[i]) = (ll, lx ?? cx);
        }
        merged[GcLevelKey] = WriteTable(levels);
        merged[GcXpKey] = WriteTable(xps);
    }

    private static bool CloudCardWins(int? localLevel, int? localXp, int? cloudLevel, int? cloudXp)
    {
        if (cloudLevel is null) return false;
        if (localLevel is null) return true;
        if (cloudLevel != localLevel) return cloudLevel > localLevel;
        return (cloudXp ?? int.MinValue) > (localXp ?? int.MinValue);
    }

    private static string MergePlayerData(string local, string cloud)
    {
        var l = ReadObject(local);
        var c = ReadObject(cloud);
        if (l is null) return c is null ? local : cloud;
        if (c is null) return local;
        foreach (var member in CounterMembers)
        {
            var best = Max(IntMember(l, member), IntMember(c, member));
            if (best is { } value) l[member] = value;
        }
        try
        {
            return l.ToJsonString();
        }
        catch (InvalidOperationException)
        {
            // A member of this device's record holds no text (an escaped half of a surrogate pair):
            // the record cannot be written again, so it stays as stored.
            return local;
        }
    }

    // ---- reading what either side holds, tolerating damage

    private static int? At(int?[] table, int i) => i < table.Length ? table[i] : null;

    private static int? Max(int? a, int? b) => a is null ? b : b is null ? a : Math.Max(a.Value, b.Value);

    private static int? ReadInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    // One entry per "#"-ended piece (text after the last "#" is no entry); an entry that does not read is null.
    private static int?[] ReadTable(string text)
    {
        var pieces = text.Split('#');
        var table = new int?[pieces.Length - 1];
        for (var i = 0; i < table.Length; i++) table[i] = ReadInt(pieces[i]);
        return table;
    }

    private static string WriteTable(int?[] table)
    {
        var text = new StringBuilder(table.Length * 2);
        foreach (var entry in table) text.Append((entry ?? 0).ToString(CultureInfo.InvariantCulture)).Append('#');
        return text.ToString();
    }

    private static JsonObject? ReadObject(string json)
    {
        try
        {
            if (JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) is not JsonObject record) return null;
            _ = record.Count; // reads the members now: a name given twice fails here, not later
            return record;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int? IntMember(JsonObject record, string member)
    {
        try
        {
            return record[member] is JsonValue value && value.TryGetValue<int>(out var number) ? number : null;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
