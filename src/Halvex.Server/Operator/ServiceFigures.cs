using System.Diagnostics;

namespace Halvex.Server.Operator;

/// <summary>Requests, errors and latency of this server since it started, for the operator console.</summary>
public sealed class ServiceFigures
{
    const int Window = 4096;
    readonly double[] _latencies = new double[Window];
    long _requests;
    long _clientErrors;
    long _serverErrors;
    long _refused;

    public DateTimeOffset Started { get; } = DateTimeOffset.UtcNow;
    public long Requests => Interlocked.Read(ref _requests);
    public long ClientErrors => Interlocked.Read(ref _clientErrors);
    public long ServerErrors => Interlocked.Read(ref _serverErrors);
    /// <summary>Requests refused by the body bounds or the rate limiter (413, 429).</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public void Record(int status, double milliseconds)
    {
        var n = Interlocked.Increment(ref _requests);
        _latencies[(n - 1) % Window] = milliseconds;
        if (status >= 500) Interlocked.Increment(ref _serverErrors);
        else if (status >= 400) Interlocked.Increment(ref _clientErrors);
        if (status is 413 or 429) Interlocked.Increment(ref _refused);
    }

    /// <summary>Latency percentile over the last requests (up to 4096), in ms; 0 before any request.</summary>
    public double Percentile(double q)
    {
        var count = (int)Math.Min(Requests, Window);
        if (count == 0) return 0;
        var copy = _latencies[..count];
        Array.Sort(copy);
        return copy[Math.Min(count - 1, (int)(q * count))];
    }

    public static IApplicationBuilder UseServiceFigures(IApplicationBuilder app, ServiceFigures figures) => app.Use(async (http, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            figures.Record(http.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    });
}
