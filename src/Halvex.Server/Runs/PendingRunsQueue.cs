using Halvex.Server.Operations;

namespace Halvex.Server.Runs;

/// <summary>The verification queue as the metrics see it: the uploaded runs still waiting for a verdict.</summary>
internal sealed class PendingRunsQueue(RunStore runs) : IVerificationQueue
{
    public Task<long> DepthAsync(CancellationToken ct) => runs.PendingCountAsync(ct);
}
