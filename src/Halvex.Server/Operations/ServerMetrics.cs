using System.Diagnostics;
using System.Diagnostics.Metrics;
using Halvex.Server.Storage;

namespace Halvex.Server.Operations;

/// <summary>How many submitted runs wait for verification; the runs work registers one, otherwise the gauge reads 0.</summary>
public interface IVerificationQueue
{
    Task<long> DepthAsync(CancellationToken ct);
}

/// <summary>
/// The server's own instruments (meter "Halvex.Server"): the store's latency, the outbox depth and the
/// verification queue depth. Each measurement carries this server's instance id, so several servers in
/// one process (tests, benchmarks) keep their series apart.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Halvex.Server";
    static readonly TimeSpan GaugeReadPatience = TimeSpan.FromSeconds(2);

    readonly Meter _meter;
    readonly Histogram<double> _storeDuration;
    readonly KeyValuePair<string, object?> _instance;

    public ServerMetrics()
    {
        Instance = Guid.NewGuid().ToString("N")[..12];
        _instance = new("instance", Instance);
        _meter = new Meter(MeterName);
        _storeDuration = _meter.CreateHistogram("halvex.store.duration", "s", "Time of one store read or write transaction", advice: new InstrumentAdvice<double>
        {
            HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30],
        });
    }

    /// <summary>The tag value that names this server's series.</summary>
    public string Instance { get; }

    public void RecordStore(string operation, bool succeeded, TimeSpan elapsed) =>
        _storeDuration.Record(elapsed.TotalSeconds, _instance, new("operation", operation), new("outcome", succeeded ? "ok" : "error"));

    /// <summary>Registers the gauges once the store is open; each scrape reads the current counts.</summary>
    public void ObserveQueues(GameStore store, IVerificationQueue? verification)
    {
        _meter.CreateObservableGauge<long>("halvex.outbox.depth", () => Read(store.Payouts.DepthAsync), "{withdrawal}",
            "Withdrawals booked and not yet confirmed by the payment service");
        _meter.CreateObservableGauge<long>("halvex.verification.queue.depth", () => verification is null ? [Tagged(0)] : Read(verification.DepthAsync), "{run}",
            "Submitted runs waiting for verification");
    }

    Measurement<long> Tagged(long value) => new(value, _instance);

    // Observable callbacks are synchronous: the count is read with a bound, and a store that does not
    // answer reports nothing rather than holding the scrape.
    IEnumerable<Measurement<long>> Read(Func<CancellationToken, Task<long>> count)
    {
        using var patience = new CancellationTokenSource(GaugeReadPatience);
        long value;
        try
        {
            value = count(patience.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            return [];
        }
        return [Tagged(value)];
    }

    public void Dispose() => _meter.Dispose();
}

/// <summary>The store's database with every read and write transaction timed into <see cref="ServerMetrics"/>.</summary>
public sealed class MeasuredStoreDatabase(IStoreDatabase inner, ServerMetrics metrics) : IStoreDatabase
{
    public SqlDialect Dialect => inner.Dialect;

    public Task<T> ReadAsync<T>(Func<System.Data.Common.DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        TimedAsync("read", () => inner.ReadAsync(work, ct));

    public Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        TimedAsync("write", () => inner.WriteAsync(work, ct));

    public bool IsUniqueViolation(Exception error) => inner.IsUniqueViolation(error);

    public bool IsLockTimeout(Exception error) => inner.IsLockTimeout(error);

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    async Task<T> TimedAsync<T>(string operation, Func<Task<T>> run)
    {
        var start = Stopwatch.GetTimestamp();
        var succeeded = false;
        try
        {
            var result = await run();
            succeeded = true;
            return result;
        }
        finally
        {
            metrics.RecordStore(operation, succeeded, Stopwatch.GetElapsedTime(start));
        }
    }
}
