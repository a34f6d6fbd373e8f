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
/// The server's own instruments: the store's latency, the outbox depth and the verification queue depth.
/// The meter is this server's alone ("Halvex.Server/&lt;instance&gt;") and every measurement carries the
/// instance id, so several servers in one process (tests, benchmarks) never report or hold each other's series.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterPrefix = "Halvex.Server";
    static readonly TimeSpan GaugeReadPatience = TimeSpan.FromSeconds(2);

    readonly Meter _meter;
    readonly Histogram<double> _storeDuration;
    readonly KeyValuePair<string, object?> _instance;

    public ServerMetrics()
    {
        Instance = Guid.NewGuid().ToString("N")[..12];
        _instance = new("instance", Instance);
        MeterName = MeterPrefix + "/" + Instance;
        _meter = new Meter(MeterName);
        _storeDuration = _meter.CreateHistogram("halvex.store.duration", "s", "Time of one store read or write transaction", advice: new InstrumentAdvice<double>
        {
            HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30],
        });
    }

    /// <summary>The tag value that names this server's series.</summary>
    public string Instance { get; }

    /// <summary>The name of this server's meter, for its own metrics provider.</summary>
    public string MeterName { get; }

    public void RecordStore(string operation, bool succeeded, TimeSpan elapsed) =>
        _storeDuration.Record(elapsed.TotalSeconds, _instance, new("operation", operation), new("outcome", succeeded ? "ok" : "error"));

    /// <summary>
    /// Registers the gauges. They report the counts read by <see cref="RefreshQueuesAsync"/>, which runs
    /// before each scrape of this server's /metrics: a gauge callback never waits for the store.
    /// </summary>
    public void ObserveQueues()
    {
        _meter.CreateObservableGauge<long>("halvex.outbox.depth", () => Tagged(Volatile.Read(ref _outboxDepth)), "{withdrawal}",
            "Withdrawals booked and not yet confirmed by the payment service");
        _meter.CreateObservableGauge<long>("halvex.verification.queue.depth", () => Tagged(Volatile.Read(ref _verificationDepth)), "{run}",
            "Submitted runs waiting for verification");
    }

    long _outboxDepth = -1;
    long _verificationDepth = -1;

    /// <summary>Reads the counts the gauges report; a count that cannot be read within a bound is left out of the scrape.</summary>
    public async Task RefreshQueuesAsync(GameStore store, IVerificationQueue? verification, CancellationToken ct)
    {
        Volatile.Write(ref _outboxDepth, await CountAsync(store.Payouts.DepthAsync, ct));
        Volatile.Write(ref _verificationDepth, verification is null ? 0 : await CountAsync(verification.DepthAsync, ct));
    }

    static async Task<long> CountAsync(Func<CancellationToken, Task<long>> count, CancellationToken ct)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(ct);
        patience.CancelAfter(GaugeReadPatience);
        try
        {
            return await count(patience.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            return -1;
        }
    }

    IEnumerable<Measurement<long>> Tagged(long value) => value < 0 ? [] : [new Measurement<long>(value, _instance)];

    public void Dispose() => _meter.Dispose();
}

/// <summary>The store's database with every read and write transaction timed into <see cref="ServerMetrics"/>.</summary>
public sealed class MeasuredStoreDatabase(IStoreDatabase inner, ServerMetrics metrics) : IStoreDatabase
{
    public SqlDialect Dialect => inner.Dialect;

    public Task<T> ReadAsync<T>(Func<System.Data.Common.DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        TimedAsync("read", () => inner.ReadAsync(work, ct));

    // Every member is forwarded, defaults included: a default on the interface would skip the engine's own.
    public Task<T> ReadStandbyAsync<T>(Func<System.Data.Common.DbConnection, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        TimedAsync("standby-read", () => inner.ReadStandbyAsync(work, ct));

    public Task<T> WriteAsync<T>(Func<WriteScope, CancellationToken, Task<T>> work, CancellationToken ct = default) =>
        TimedAsync("write", () => inner.WriteAsync(work, ct));

    public bool IsUniqueViolation(Exception error) => inner.IsUniqueViolation(error);

    public bool IsLockTimeout(Exception error) => inner.IsLockTimeout(error);

    public StoreFailure Classify(Exception error) => inner.Classify(error);

    public StoreHealth Health => inner.Health;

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
