using System.Collections.Concurrent;
using CsCheck;

namespace Halvex.Tools.Fuzz;

/// <summary>
/// One thing to fuzz: where its inputs come from, what it does with one, and which exceptions are its
/// documented way of refusing bad input (anything else is a crash).
/// </summary>
internal sealed record FuzzTarget(string Name, Gen<byte[]> Inputs, Action<byte[]> Run, Func<Exception, bool>? IsRefusal = null);

/// <summary>A crash: the smallest input found that causes it, the seed of the input first found, and the exception.</summary>
internal sealed record FuzzCrash(string Target, string Signature, string Seed, byte[] Input, Exception Error, string? SavedTo);

/// <summary>What one target's run did.</summary>
internal sealed record FuzzReport(string Target, long Inputs, IReadOnlyList<FuzzCrash> Crashes, TimeSpan Elapsed);

/// <summary>
/// A bounded, seeded fuzzer: input i of a target comes from a CsCheck generator driven by a random
/// source made from the seed and i, so a run is the same inputs every time and a crash names the seed
/// that makes it again. Each distinct crash (exception type and throwing method) is shrunk by CsCheck
/// to a smaller input that still fails, and saved.
/// </summary>
internal sealed class Fuzzer(int seed, int threads, string? saveFolder, long shrinkIterations = 20_000)
{
    public FuzzReport Run(FuzzTarget target, long inputs, Action<long>? progress = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var found = new ConcurrentDictionary<string, (string Seed, byte[] Input, Exception Error)>(StringComparer.Ordinal);
        var stream = StreamOf(target.Name);
        long done = 0;
        Parallel.For(0, inputs, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var pcg = new PCG(stream, Mix(seed, i));
            var seedText = pcg.ToString();
            var input = target.Inputs.Generate(pcg, null, out _);
            if (Fails(target, input) is { } error) found.TryAdd(Signature(error), (seedText, input, error));
            var count = Interlocked.Increment(ref done);
            if (count % 10_000 == 0) progress?.Invoke(count);
        });
        var crashes = found.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select((p, n) => Shrink(target, p.Key, p.Value.Seed, p.Value.Input, p.Value.Error, n + 1))
            .ToList();
        return new FuzzReport(target.Name, inputs, crashes, clock.Elapsed);
    }

    private static Exception? Fails(FuzzTarget target, byte[] input)
    {
        try
        {
            target.Run(input);
            return null;
        }
        catch (Exception e) when (target.IsRefusal?.Invoke(e) == true)
        {
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // CsCheck starts from the failing seed and keeps the smallest input that still fails the same way.
    private FuzzCrash Shrink(FuzzTarget target, string signature, string seedText, byte[] input, Exception error, int number)
    {
        var smallest = (Input: input, Error: error);
        try
        {
            target.Inputs.Sample(candidate =>
            {
                if (Fails(target, candidate) is not { } e) return;
                if (Signature(e) == signature && candidate.Length <= smallest.Input.Length) smallest = (candidate, e);
                // A fresh exception for CsCheck, so the kept one keeps its own stack trace.
                throw new InvalidOperationException("fails: " + Signature(e));
            }, seed: seedText, iter: shrinkIterations, threads: 1);
        }
        catch (Exception)
        {
            // Sample ends by reporting the failure it shrank; what was kept above is the result.
        }
        smallest = Trim(target, signature, smallest.Input, smallest.Error);
        return new FuzzCrash(target.Name, signature, seedText, smallest.Input, smallest.Error, Save(target.Name, number, seedText, smallest.Input, smallest.Error));
    }

    // Then the bytes themselves: cut out ever smaller pieces while the input still fails the same way.
    private static (byte[] Input, Exception Error) Trim(FuzzTarget target, string signature, byte[] input, Exception error, int budget = 4_000)
    {
        for (var chunk = Math.Max(1, input.Length / 2); chunk >= 1 && budget > 0; chunk /= 2)
        {
            for (var at = 0; at < input.Length && budget > 0; budget--)
            {
                var candidate = input[..at].Concat(input[Math.Min(input.Length, at + chunk)..]).ToArray();
                if (Fails(target, candidate) is { } e && Signature(e) == signature) (input, error) = (candidate, e);
                else at += chunk;
            }
        }
        return (input, error);
    }

    private string? Save(string targetName, int number, string seedText, byte[] input, Exception error)
    {
        if (saveFolder is null) return null;
        Directory.CreateDirectory(saveFolder);
        var stem = Path.Combine(saveFolder, targetName + "-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllBytes(stem + ".input", input);
        File.WriteAllText(stem + ".txt", "seed " + seedText + Environment.NewLine + error + Environment.NewLine);
        return stem + ".input";
    }

    /// <summary>The type of the exception and the method that threw it: one line per distinct fault.</summary>
    public static string Signature(Exception e)
    {
        if (e is BackendFault fault) return fault.Signature;
        var frame = new System.Diagnostics.StackTrace(e, false).GetFrames().FirstOrDefault(f => f.GetMethod() is not null);
        var method = frame?.GetMethod();
        return e.GetType().Name + " in " + (method is null ? "?" : method.DeclaringType?.Name + "." + method.Name);
    }

    private static uint StreamOf(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name) hash = (hash ^ c) * 16777619u;
        return hash;
    }

    private static ulong Mix(int seed, long i) => unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + (ulong)i * 0xD1B54A32D192ED03UL);
}
