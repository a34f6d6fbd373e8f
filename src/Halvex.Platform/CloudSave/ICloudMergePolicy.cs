namespace Halvex.Platform.CloudSave;

/// <summary>
/// How a pulled cloud set and the local store become one: given both sets of stored texts, the texts
/// the store keeps. Keys the policy leaves out keep their local value.
/// </summary>
public interface ICloudMergePolicy
{
    /// <summary>The kind a key takes when only the cloud has it.</summary>
    CloudValueKind KindOf(string key);

    /// <summary>The merged texts, by key, for every key of either set that the policy decides.</summary>
    IReadOnlyDictionary<string, string> Merge(IReadOnlyDictionary<string, string> local, IReadOnlyDictionary<string, string> cloud);
}

/// <summary>The plainest merge: what the device holds wins; what only the cloud holds is taken as text.</summary>
public sealed class KeepLocalMergePolicy : ICloudMergePolicy
{
    public static readonly KeepLocalMergePolicy Instance = new();

    public CloudValueKind KindOf(string key) => CloudValueKind.String;

    public IReadOnlyDictionary<string, string> Merge(IReadOnlyDictionary<string, string> local, IReadOnlyDictionary<string, string> cloud)
    {
        var merged = new Dictionary<string, string>(local, StringComparer.Ordinal);
        foreach (var (key, text) in cloud) merged.TryAdd(key, text);
        return merged;
    }
}
