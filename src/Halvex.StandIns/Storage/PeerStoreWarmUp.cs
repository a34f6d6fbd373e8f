using Microsoft.Extensions.Hosting;

namespace Halvex.StandIns.Storage;

/// <summary>Runs the peer migrations before the server takes requests, so a broken database fails the start.</summary>
internal sealed class PeerStoreWarmUp(IPeerStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
