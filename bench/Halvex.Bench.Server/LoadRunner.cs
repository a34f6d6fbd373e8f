using System.Diagnostics;

namespace Halvex.Bench.Server;

/// <summary>One kind of request in a mix: its share of the calls and how to make one (true = accepted).</summary>
internal sealed record Operation(string Name, int Weight, Func<int, Random, Task<bool>> Run);

/// <summary>The bounds of one measured run: it stops at whichever comes first.</summary>
internal sealed record RunBounds(long MaxCount, TimeSpan MaxTime, int Workers);

/// <summary>
/// Runs a weighted mix of operations from many concurrent workers until the count or the time bound is
/// reached, and summarises each operation's latency.
/// </summary>
internal static class LoadRunner
{
    public static async Task<RunResult> RunAsync(IReadOnlyList<Operation> mix, RunBounds bounds)
    {
        var recorders = mix.Select(o => new LatencyRecorder(o.Name)).ToArray();
        var errors = new int[mix.Count];
        var totalWeight = mix.Sum(o => o.Weight);
        long started = 0;
        var clock = Stopwatch.StartNew();
        var deadline = bounds.MaxTime;

        async Task Worker(int index)
        {
            await Task.Yield();
            var random = new Random(unchecked(index * 7919 + 17));
            var lanes = recorders.Select(r => r.NewLane()).ToArray();
            var localErrors = new int[mix.Count];
            while (clock.Elapsed < deadline && Interlocked.Increment(ref started) <= bounds.MaxCount)
            {
                var pick = Pick(mix, totalWeight, random);
                var begin = Stopwatch.GetTimestamp();
                bool ok;
                try { ok = await mix[pick].Run(index, random); }
                catch (Exception) { ok = false; }
                lanes[pick].Add(Stopwatch.GetTimestamp() - begin);
                if (!ok) localErrors[pick]++;
            }
            foreach (var lane in lanes) lane.Flush();
            for (var i = 0; i < mix.Count; i++) Interlocked.Add(ref errors[i], localErrors[i]);
        }

        await Task.WhenAll(Enumerable.Range(0, bounds.Workers).Select(Worker));
        var wall = clock.Elapsed;
        return new RunResult(wall, recorders.Select((r, i) => r.Summarise(wall, errors[i])).ToArray());
    }

    /// <summary>
    /// Open-loop run: requests start at a fixed <paramref name="perSecond"/> whatever the replies do, and
    /// each latency counts from the request's scheduled start, so a stalled server shows as latency
    /// instead of silently slowing the load down.
    /// </summary>
    public static async Task<RunResult> RunPacedAsync(Operation operation, double perSecond, RunBounds bounds, int maxInFlight = 4096)
    {
        var recorder = new LatencyRecorder(operation.Name);
        var lane = recorder.NewLane();
        var laneLock = new object();
        var errors = 0;
        // Counts the pacer itself until it stops, so reaching zero means the run has drained. Completed
        // requests are not kept in a list: a hundred thousand finished tasks held to the end only give
        // the garbage collector survivors to copy, which showed up as latency.
        var inFlight = 1;
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Finished() { if (Interlocked.Decrement(ref inFlight) == 0) drained.TrySetResult(); }
        var start = Stopwatch.GetTimestamp();
        var interval = Stopwatch.Frequency / perSecond;
        var clock = Stopwatch.StartNew();
        long issued = 0;

        var lagRecorder = new LatencyRecorder("  (start lag)");
        var lagLane = lagRecorder.NewLane();

        async Task One(long due, int worker)
        {
            await Task.Yield();
            var lag = Stopwatch.GetTimestamp() - due;
            lock (laneLock) lagLane.Add(lag);
            bool ok;
            try { ok = await operation.Run(worker, Random.Shared); }
            catch (Exception) { ok = false; }
            var took = Stopwatch.GetTimestamp() - due;
            lock (laneLock) lane.Add(took);
            if (!ok) Interlocked.Increment(ref errors);
            Finished();
        }

        // A dedicated thread keeps the schedule: timer-based waits on this platform wake milliseconds
        // late, which would show up as server latency.
        var pacer = new Thread(() =>
        {
            while (clock.Elapsed < bounds.MaxTime && issued < bounds.MaxCount)
            {
                var due = start + (long)(issued * interval);
                if (Stopwatch.GetTimestamp() < due || Volatile.Read(ref inFlight) > maxInFlight)
                {
                    Thread.SpinWait(50);
                    continue;
                }
                Interlocked.Increment(ref inFlight);
                _ = One(due, (int)(issued % bounds.Workers));
                issued++;
            }
        }) { IsBackground = true, Name = "pacer" };
        pacer.Start();
        await Task.Run(pacer.Join);
        Finished();
        await drained.Task;
        var wall = clock.Elapsed;
        lane.Flush();
        lagLane.Flush();
        // The second row shows how late the generator itself started the requests: it bounds how much
        // of the latency is the harness rather than the server.
        return new RunResult(wall, [recorder.Summarise(wall, errors), lagRecorder.Summarise(wall, 0)]);
    }

    private static int Pick(IReadOnlyList<Operation> mix, int totalWeight, Random random)
    {
        if (mix.Count == 1) return 0;
        var roll = random.Next(totalWeight);
        for (var i = 0; i < mix.Count; i++)
        {
            roll -= mix[i].Weight;
            if (roll < 0) return i;
        }
        return mix.Count - 1;
    }
}

internal sealed record RunResult(TimeSpan Wall, IReadOnlyList<LatencySummary> Operations)
{
    public int Count => Operations[0].Count == 0 ? 0 : Operations.Where(o => !o.Name.StartsWith(' ')).Sum(o => o.Count);
    public double PerSecond => Count / Wall.TotalSeconds;
    public LatencySummary this[string name] => Operations.First(o => o.Name == name);
}
