/*
 * Collects up to a fixed number of timings and sorts a copy of them for each percentile read.
 */
namespace Halvex.Bench;

/// <summary>Per-frame timings of a run, summarised as median and 95th percentile.</summary>
internal sealed class FrameStats(int frames)
{
    private readonly double[] _ms = new double[frames];
    private int _count;

    public void Add(double ms) => _ms[_count++] = ms;

    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);
    public double Mean => _ms.AsSpan(0, _count).ToArray().Average();

    private double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        // Nearest rank: with 10 samples P95 takes Ceiling(9.5) - 1 = index 9, the median index 4.
        return sorted[Math.Min(_count - 1, (int)Math.Ceiling(p * _count) - 1)];
    }
}
