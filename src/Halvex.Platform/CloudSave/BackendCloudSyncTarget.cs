using Halvex.Platform.Backend;

namespace Halvex.Platform.CloudSave;

/// <summary>
/// Pushes the cloud save to the backend's cloud-save endpoint through its client, and reads it back.
/// The client is looked up at every call, so one the app hands over later (or logs in later) is picked up.
/// </summary>
public sealed class BackendCloudSyncTarget : ICloudSyncTarget, ICloudPullSource
{
    private readonly Func<BackendClient?> _client;

    public BackendCloudSyncTarget(Func<BackendClient?> client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _client = client;
    }

    public BackendCloudSyncTarget(BackendClient client) : this(() => client)
    {
        ArgumentNullException.ThrowIfNull(client);
    }

    /// <summary>The backend the app composed (<see cref="PlatformServices.Backend"/>), whenever there is one.</summary>
    public static BackendCloudSyncTarget FromPlatformServices() => new(() => PlatformServices.Backend);

    public bool IsReady => _client() is { IsLoggedIn: true };

    public void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(done);
        if (_client() is not { IsLoggedIn: true } client)
        {
            done(CloudPushResult.Failed("no backend login"));
            return;
        }
        client.UpdateCloudSave(entries, null,
            _ => done(CloudPushResult.Stored),
            error => done(CloudPushResult.Failed(error.Report)));
    }

    public void Fetch(Action<CloudFetchResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_client() is not { IsLoggedIn: true } client)
        {
            done(CloudFetchResult.Failed("no backend login"));
            return;
        }
        client.GetCloudSave(
            data => done(CloudFetchResult.Read(data.Entries ?? new Dictionary<string, string>())),
            error => done(CloudFetchResult.Failed(error.Report)));
    }
}
