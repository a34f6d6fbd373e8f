namespace Halvex.Platform.CloudSave;

/// <summary>
/// A cloud account the store can read back from: the whole saved set of the signed-in player. A
/// store whose sync target is also a pull source reads the cloud once per run before its first push,
/// so a fresh data folder never pushes its defaults over progress kept in the cloud.
/// </summary>
public interface ICloudPullSource
{
    /// <summary>Reads every saved key (key to stored text); calls <paramref name="done"/> exactly once, on the main thread.</summary>
    void Fetch(Action<CloudFetchResult> done);
}

/// <summary>The outcome of one read of the cloud: the saved set, or failed with a readable reason.</summary>
public sealed record CloudFetchResult(IReadOnlyDictionary<string, string>? Entries, string? Error)
{
    public bool Succeeded => Entries is not null;

    public static CloudFetchResult Read(IReadOnlyDictionary<string, string> entries) => new(entries, null);

    public static CloudFetchResult Failed(string error) => new(null, error);
}
