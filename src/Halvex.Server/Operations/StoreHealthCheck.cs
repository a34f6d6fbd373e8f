using Halvex.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Halvex.Server.Operations;

/// <summary>
/// Ready means the store can take requests: its own health (<see cref="IStoreHealth"/>: the file gone,
/// replaced or damaged, or the last use unable to reach it) says so, and a read of the schema table
/// answers within a few seconds.
/// </summary>
public sealed class StoreHealthCheck(GameStore store, IStoreHealth health) : IHealthCheck
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        if (!health.IsUsable) return HealthCheckResult.Unhealthy("the store cannot be used: " + health.Problem);
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(ct);
        patience.CancelAfter(Patience);
        try
        {
            await store.Database.ReadAsync((c, token) => c.ScalarAsync(null, "SELECT COUNT(*) FROM server_schema_migrations", token), patience.Token);
            return HealthCheckResult.Healthy("the store answers");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy($"the store did not answer within {Patience.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException or StoreFaultException)
        {
            return HealthCheckResult.Unhealthy("the store cannot be read: " + e.Message);
        }
    }
}
