namespace Halvex.Platform.CloudSave;

/// <summary>
/// Where a synchronise sends the local changes: the player's cloud account. The app wires one in;
/// without one (or while it is not ready) a synchronise does nothing and the values wait locally.
/// </summary>
public interface ICloudSyncTarget
{
    /// <summary>True when a push can go out now (a player is logged in).</summary>
    bool IsReady { get; }

    /// <summary>
    /// Sends <paramref name="entries"/> (key to stored text); other keys in the cloud stay as they are.
    /// Calls <paramref name="done"/> exactly once, on the main thread, with the outcome.
    /// </summary>
    void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done);
}

/// <summary>The outcome of one push: stored, or failed with a readable reason.</summary>
public readonly record struct CloudPushResult(bool Succeeded, string? Error)
{
    public static CloudPushResult Stored => new(true, null);

    public static CloudPushResult Failed(string error) => new(false, error);
}
