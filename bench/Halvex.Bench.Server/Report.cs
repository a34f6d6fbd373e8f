/*
 * Writes benchmark results to the console in fixed-width columns. Table prints a run's total and
 * the header, then calls Row per operation, so the widths in the header and in Row's format string
 * must change together.
 */
using System.Globalization;

namespace Halvex.Bench.Server;

/// <summary>Prints the figures as plain aligned tables.</summary>
internal static class Report
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static void Heading(string text)
    {
        Console.WriteLine();
        Console.WriteLine("== " + text);
    }

    public static void Table(string phase, RunResult result)
    {
        // The total leaves out operations whose name starts with a space, such as the start lag
        // row.
        Console.WriteLine($"-- {phase}: {result.Count.ToString("N0", Invariant)} requests in {result.Wall.TotalSeconds:0.0} s = {result.PerSecond.ToString("N0", Invariant)}/s");
        Console.WriteLine($"   {"operation",-22} {"count",9} {"per s",9} {"p50 ms",8} {"p95 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7}");
        foreach (var op in result.Operations) Row(op);
    }

    public static void Row(LatencySummary op) =>
        Console.WriteLine(string.Format(Invariant, "   {0,-22} {1,9:N0} {2,9:N0} {3,8:0.00} {4,8:0.00} {5,8:0.00} {6,8:0.00} {7,7:N0}",
            op.Name, op.Count, op.PerSecond, op.P50, op.P95, op.P99, op.Max, op.Errors));

    /// <summary>
    /// A store rate of zero prints a ratio of 0 instead of dividing; 1,500 against 3,000 prints
    /// 0.50.
    /// </summary>
    public static void Ratio(string label, double http, double store) =>
        Console.WriteLine(string.Format(Invariant, "   {0,-22} HTTP {1,9:N0}/s  store {2,9:N0}/s  HTTP/store {3,6:0.00}",
            label, http, store, store <= 0 ? 0 : http / store));

    public static string Target(bool met) => met ? "MET" : "NOT MET";
}
