namespace Halvex.Platform.Backend;

/// <summary>The player's cloud-save key-value set as stored on the backend.</summary>
public sealed record CloudSaveData
{
    public required IReadOnlyDictionary<string, string> Entries { get; init; }
}

/// <summary>Body of a cloud-save push: keys written and keys deleted; other stored keys stay.</summary>
internal sealed record CloudSaveUpdate(IReadOnlyDictionary<string, string> Entries, IReadOnlyList<string>? Remove);
