using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Halvex.Server.Storage;

/// <summary>
/// The store as a readiness check: unhealthy while the store is broken or failing (with the reason),
/// otherwise one trivial read proves it answers now. Register it with
/// <c>AddHealthChecks().AddCheck&lt;StoreHealthCheck&gt;("store")</c>.
/// </summary>
public sealed class StoreHealthCheck(GameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var health = store.Database.Health;
        if (health.IsBroken) return HealthCheckResult.Unhealthy(health.Problem);
        try
        {
            await store.Database.ReadAsync((c, ct) => c.ScalarAsync(null, "SELECT 1", ct), cancellationToken);
        }
        catch (Exception e) when (store.Database.Classify(e) != StoreFailure.None)
        {
            return HealthCheckResult.Unhealthy(health.Problem ?? e.Message, e);
        }
        return health.IsUsable ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy(health.Problem);
    }
}
