using Halvex.Platform.CloudSave;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>A cloud account that records every push and answers when the test says so (or at once).</summary>
internal sealed class FakeSyncTarget : ICloudSyncTarget
{
    private readonly Queue<Action<CloudPushResult>> _waiting = new();

    public bool IsReady { get; set; } = true;

    /// <summary>When true, pushes wait for <see cref="Answer"/>; otherwise they succeed at once.</summary>
    public bool HoldAnswers { get; set; }

    public List<IReadOnlyDictionary<string, string>> Pushes { get; } = new();

    public void Push(IReadOnlyDictionary<string, string> entries, Action<CloudPushResult> done)
    {
        Pushes.Add(new Dictionary<string, string>(entries));
        if (HoldAnswers) _waiting.Enqueue(done);
        else done(CloudPushResult.Stored);
    }

    public void Answer(CloudPushResult result) => _waiting.Dequeue()(result);
}
