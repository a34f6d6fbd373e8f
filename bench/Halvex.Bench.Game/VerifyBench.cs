using System.Diagnostics;
using System.Globalization;
using Halvex.Game;
using Halvex.Game.Play;
using Halvex.Game.Runs;

namespace Halvex.Bench.Game;

/// <summary>
/// What proving runs costs: the bot plays each level as a player would, recorded (not measured), and
/// the replay file is then verified as the server's worker does it, measuring that verification's CPU
/// time. Prints the CPU per level (median, p99, worst), verified runs per second per core, the replay
/// sizes, and the cores a million daily players with ten runs each keep busy.
/// </summary>
internal static class VerifyBench
{
    public static void Run(IReadOnlyList<int> levels, int seed, TextWriter output)
    {
        var cpuMs = new List<double>();
        var completedCpuMs = new List<double>();
        var sizes = new List<int>();
        var humanSizes = new List<int>();
        var gameSeconds = 0.0;
        var refused = 0;
        var process = Process.GetCurrentProcess();
        // The first verification pays for the JIT; it is not counted.
        ReplayVerifier.Verify(RecordedBotRun.Play(1, seed).File);
        foreach (var level in levels)
        {
            var run = RecordedBotRun.Play(level, seed + level);
            process.Refresh();
            var before = process.TotalProcessorTime;
            var verdict = ReplayVerifier.Verify(run.File);
            process.Refresh();
            var spent = (process.TotalProcessorTime - before).TotalMilliseconds;
            cpuMs.Add(spent);
            if (run.Outcome.Completed) completedCpuMs.Add(spent);
            if (!verdict.Verified) refused++;
            sizes.Add(run.File.Length);
            humanSizes.Add(ReplayFormat.Write(AsPlayedByHand(run.Replay)).Length);
            gameSeconds += run.Outcome.GameSeconds;
            if (cpuMs.Count % 50 == 0) output.WriteLine($"  {cpuMs.Count} of {levels.Count} levels verified");
        }
        cpuMs.Sort();
        completedCpuMs.Sort();
        sizes.Sort();
        humanSizes.Sort();
        var mean = cpuMs.Average();
        var runsPerCoreSecond = 1000.0 / mean;
        const double dailyRuns = 1_000_000.0 * 10;
        var averageCores = dailyRuns * mean / 1000.0 / 86_400.0;
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine($"verification over {levels.Count} levels ({levels[0]}..{levels[^1]}), {refused} refused, {F(gameSeconds / levels.Count)} game s per run on average");
        output.WriteLine($"  CPU per level: median {F(Percentile(cpuMs, 0.5))} ms, p99 {F(Percentile(cpuMs, 0.99))} ms, worst {F(cpuMs[^1])} ms, mean {F(mean)} ms");
        if (completedCpuMs.Count > 0)
            output.WriteLine($"  CPU per completed level ({completedCpuMs.Count} of them, the whole level played): median {F(Percentile(completedCpuMs, 0.5))} ms, p99 {F(Percentile(completedCpuMs, 0.99))} ms");
        output.WriteLine($"  verified runs per second per core: {F(runsPerCoreSecond)}");
        output.WriteLine($"  replay size (bot, input from the bot): median {Percentile(sizes, 0.5)} B, largest {sizes[^1]} B");
        output.WriteLine($"  replay size (a finger moving every frame, frame times varying): median {Percentile(humanSizes, 0.5)} B, largest {humanSizes[^1]} B");
        output.WriteLine($"  1,000,000 daily players x 10 runs: {dailyRuns * mean / 1000.0 / 3600.0:0} CPU hours a day = {averageCores:0.0} cores on average, {averageCores * 3:0.0} at a peak hour of 3x the average");
        if (completedCpuMs.Count > 0)
        {
            var wholeLevelCores = dailyRuns * completedCpuMs.Average() / 1000.0 / 86_400.0;
            output.WriteLine($"  ... if every run were a whole completed level: {wholeLevelCores:0.0} cores on average, {wholeLevelCores * 3:0.0} at the peak hour");
        }
    }

    /// <summary>The same frames as a hand on a mouse and a paced window give them: every frame's time and finger differ.</summary>
    private static Replay AsPlayedByHand(Replay replay)
    {
        var random = new Random(replay.Start.Seed);
        var x = 270f;
        var frames = replay.Frames.Select(f =>
        {
            x = Math.Clamp(x + random.Next(-9, 10), 0, 540);
            return f with { Seconds = 0.025f + (float)(random.NextDouble() - 0.5) * 0.004f, Pointer = new System.Numerics.Vector2(x, 810 + random.Next(-2, 3)), PointerHeld = true };
        }).ToArray();
        return replay with { Frames = frames };
    }

    private static T Percentile<T>(List<T> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
