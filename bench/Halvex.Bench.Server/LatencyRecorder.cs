/*
 * Gathers operation latencies as raw Stopwatch ticks and turns them into millisecond percentiles.
 * A worker takes a Lane, adds to it without a lock and flushes it once when done, which hands its
 * buffer to the recorder. Summarise then joins the buffers, sorts them and reads the percentiles,
 * so samples in a lane not yet flushed are missing from the summary.
 */
using System.Diagnostics;

namespace Halvex.Bench.Server;

/// <summary>Collects the duration of every operation of one kind; each worker records into its own list.</summary>
internal sealed class LatencyRecorder(string name)
{
    private readonly List<long[]> _parts = new();
    private readonly List<int> _counts = new();

    public string Name { get; } = name;

    /// <summary>A worker's private buffer; merged at the end so recording costs no lock.</summary>
    public Lane NewLane()
    {
        var lane = new Lane(this);
        return lane;
    }

    internal void Merge(long[] ticks, int count)
    {
        // The lock keeps both lists in step: entry i of _counts says how much of entry i of _parts
        // is filled.
        lock (_parts)
        {
            _parts.Add(ticks);
            _counts.Add(count);
        }
    }

    public LatencySummary Summarise(TimeSpan wall, int errors)
    {
        long[] all;
        lock (_parts)
        {
            all = new long[_counts.Sum()];
            var at = 0;
            for (var i = 0; i < _parts.Count; i++)
            {
                Array.Copy(_parts[i], 0, all, at, _counts[i]);
                at += _counts[i];
            }
        }
        Array.Sort(all);
        return new LatencySummary(Name, all.Length, errors, wall,
            Percentile(all, 0.50), Percentile(all, 0.95), Percentile(all, 0.99), all.Length == 0 ? 0 : Ms(all[^1]));
    }

    /// <summary>
    /// Nearest rank: for 10 samples and p = 0.95, 9.5 rounds up to 10, so index 9, the largest, is
    /// read.
    /// </summary>
    private static double Percentile(long[] sorted, double p) =>
        sorted.Length == 0 ? 0 : Ms(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)]);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public sealed class Lane(LatencyRecorder owner)
    {
        private long[] _ticks = new long[4096];
        private int _count;

        public void Add(long ticks)
        {
            if (_count == _ticks.Length) Array.Resize(ref _ticks, _ticks.Length * 2);
            _ticks[_count++] = ticks;
        }

        public void Flush() => owner.Merge(_ticks, _count);
    }
}

/// <summary>Figures of one operation in one run.</summary>
internal sealed record LatencySummary(string Name, int Count, int Errors, TimeSpan Wall,
    double P50, double P95, double P99, double Max)
{
    public double PerSecond => Wall.TotalSeconds <= 0 ? 0 : Count / Wall.TotalSeconds;
}
