using Halvex.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Halvex.Server.Operations;

/// <summary>
/// Something that knows the store cannot take writes although a read still works (its file removed or
/// replaced, pages found corrupt). Every registered signal is asked by the readiness check.
/// </summary>
public interface IStoreHealthSignal
{
    /// <summary>Null while the store is sound; otherwise what is wrong, for the health reply and the log.</summary>
    string? Problem { get; }
}

/// <summary>
/// Ready means the store answers: a read of the schema table within a few seconds, and no
/// <see cref="IStoreHealthSignal"/> reporting a problem.
/// </summary>
public sealed class StoreHealthCheck(GameStore store, IEnumerable<IStoreHealthSignal> signals) : IHealthCheck
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        foreach (var signal in signals)
            if (signal.Problem is { } problem) return HealthCheckResult.Unhealthy(problem);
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
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("the store cannot be read: " + e.Message);
        }
    }
}
