using System.Globalization;
using Halvex.Tools.Fuzz;

namespace Halvex.Tools;

/// <summary>
/// The fuzz command: a bounded, seeded run of generated and mutated inputs over the file readers and
/// the backend's functions. Prints one line per target (inputs, crashes, time); a crash is printed with
/// its seed and the path its shrunk input was saved to. Exit 1 when anything crashed.
/// </summary>
internal static class FuzzCommand
{
    public const long DefaultInputs = 100_000;
    public static readonly string[] TargetNames = ["level-parts", "build-orders", "settings", "cloud-save", "replays", "backend-functions"];

    /// <summary>Runs <paramref name="inputs"/> inputs over every target (or only <paramref name="only"/>).</summary>
    public static int Run(long inputs, int seed, string saveFolder, string? only, TextWriter output)
    {
        var fuzzer = new Fuzzer(seed, Math.Min(Environment.ProcessorCount, 8), saveFolder);
        output.WriteLine($"fuzz: seed {seed}, {inputs:N0} inputs per target, crashes saved to {saveFolder}");
        var reports = new List<FuzzReport>();
        foreach (var name in TargetNames.Where(n => only is null || n == only))
        {
            if (name == "backend-functions")
            {
                var backend = BackendTarget.StartAsync().GetAwaiter().GetResult();
                try
                {
                    reports.Add(Report(fuzzer.Run(backend.Target(), inputs), output));
                    output.WriteLine("  answers by status: " + backend.AnswerSummary);
                }
                finally { backend.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
                continue;
            }
            var target = name switch
            {
                "level-parts" => ReaderTargets.LevelParts(),
                "build-orders" => ReaderTargets.BuildOrders(),
                "settings" => ReaderTargets.Settings(),
                "replays" => ReaderTargets.Replays(),
                _ => ReaderTargets.CloudSave(),
            };
            reports.Add(Report(fuzzer.Run(target, inputs), output));
        }
        var crashes = reports.Sum(r => r.Crashes.Count);
        output.WriteLine($"fuzz: {reports.Sum(r => r.Inputs):N0} inputs, {crashes} crash{(crashes == 1 ? "" : "es")}");
        return crashes == 0 ? Cli.Ok : Cli.Failed;
    }

    private static FuzzReport Report(FuzzReport report, TextWriter output)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Target,-18} {report.Inputs,9:N0} inputs  {report.Crashes.Count} crashes  {report.Elapsed.TotalSeconds,6:F1} s"));
        foreach (var crash in report.Crashes)
        {
            output.WriteLine($"  crash: {crash.Signature}: {crash.Error.Message}");
            output.WriteLine($"         seed {crash.Seed}, {crash.Input.Length} bytes, saved to {crash.SavedTo}");
        }
        return report;
    }
}
