using System.Text.Json;

namespace Halvex.Platform.Backend;

/// <summary>A request body sent as raw bytes (application/octet-stream) instead of JSON.</summary>
internal sealed record OctetBody(byte[] Bytes);

/// <summary>The backend's run token for one level run: opaque, single use, valid until <see cref="ExpiresAt"/>.</summary>
public sealed record RunToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>An uploaded run as the backend knows it: "pending" until verified, then "proven" or "refused".</summary>
public sealed record RunStatus(string RunId, string Status);

public sealed partial class BackendClient
{
    /// <summary>Asks for the token a level run's recording carries, so the run is bound to this account.</summary>
    public void RequestRunToken(int level, Action<RunToken>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Post, "client/runs/token", new { level },
            e => new RunToken(e.GetProperty("runToken").GetString() ?? throw new FormatException("runToken is null"),
                e.GetProperty("expiresAt").GetDateTimeOffset()),
            onSuccess, onError);

    /// <summary>Uploads a run's replay file for proof; the reply says it is pending verification.</summary>
    public void UploadRun(byte[] replay, Action<RunStatus>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Post, "client/runs", new OctetBody(replay), ReadStatus, onSuccess, onError);

    /// <summary>An uploaded run's status: "pending", "proven" or "refused".</summary>
    public void GetRun(string runId, Action<RunStatus>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed(HttpMethod.Get, "client/runs/" + Uri.EscapeDataString(runId), null, ReadStatus, onSuccess, onError);

    /// <summary>The recording of a proven run (a leaderboard row's "watch").</summary>
    public void GetRunReplay(string runId, Action<byte[]>? onSuccess, Action<BackendError>? onError) =>
        SendTicketed<byte[]>(HttpMethod.Get, "client/runs/" + Uri.EscapeDataString(runId) + "/replay", null,
            _ => throw new InvalidOperationException("replies are read as bytes"), onSuccess, onError);

    private static RunStatus ReadStatus(JsonElement e) =>
        new(e.GetProperty("runId").GetString() ?? throw new FormatException("runId is null"), e.GetProperty("status").GetString() ?? "pending");
}
