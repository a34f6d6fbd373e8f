using System.Reflection;

namespace Halvex.Window.Tests;

/// <summary>
/// The real window, driven by a play script from a fresh data folder through the terms, level select,
/// the setup panel, level 1 played by the bot to its end, the completion panel and back to the menu,
/// compared at each fixed point with its stored baseline: a picture passes while at most
/// <see cref="MaxShare"/> of its pixels are off by more than <see cref="ImageDifference.PixelTolerance"/>
/// in a channel (two sound runs differ by up to about 5 %, the menu's drifting tokens and sparks; a wrong screen by 25 % and more).
/// The baselines are made again by running this test with HALVEX_UPDATE_BASELINES=1:
/// HALVEX_UPDATE_BASELINES=1 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test tests/Halvex.Window.Tests --filter FullyQualifiedName~VisualJourney
/// </summary>
public sealed class VisualJourneyTests : IDisposable
{
    public const double MaxShare = 0.08;

    private static readonly string SourceFolder = typeof(VisualJourneyTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "WindowTestsSource").Value!;

    private static string BaselineFolder => Path.Combine(SourceFolder, "Visual", "Baselines");

    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-visual-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void The_first_journey_looks_as_its_baselines()
    {
        var shots = Path.Combine(_folder, "shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(_folder, "journey.txt");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(SourceFolder, "Visual", "journey.txt")).Replace("SHOTS", shots, StringComparison.Ordinal));

        // Half the playfield's size: every picture is the playfield exactly, at a quarter of the pixels.
        // Level 1 plays in real time (about 2 minutes), longer on a machine too busy to draw 10 frames a second.
        var run = AppProcess.Run(TimeSpan.FromMinutes(10), new Dictionary<string, string?> { ["HALVEX_DATA_DIR"] = Path.Combine(_folder, "data") },
            "--offline", "--ads-no-fill", "--autoplay", "--invincible", "--seed", "3", "--size", "270x480", "--script", script);
        Assert.True(run.ExitCode == 0, $"the journey's script failed (exit {run.ExitCode}): {run.Errors}");
        var taken = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(5, taken.Count);

        if (Environment.GetEnvironmentVariable("HALVEX_UPDATE_BASELINES") == "1")
        {
            Directory.CreateDirectory(BaselineFolder);
            foreach (var shot in taken) File.Copy(shot, Path.Combine(BaselineFolder, Path.GetFileName(shot)), overwrite: true);
            return;
        }

        var failures = new List<string>();
        foreach (var shot in taken)
        {
            var name = Path.GetFileName(shot);
            var baseline = Path.Combine(BaselineFolder, name);
            if (!File.Exists(baseline)) { failures.Add($"{name}: no baseline (make them with HALVEX_UPDATE_BASELINES=1)"); continue; }
            var difference = ImageDifference.Between(PngImage.Load(baseline), PngImage.Load(shot));
            if (difference.SizeMismatch is null && difference.Share <= MaxShare) continue;
            var kept = Path.Combine(Path.GetTempPath(), "halvex-visual-failures", name);
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(shot, kept, overwrite: true);
            failures.Add($"{name}: {difference.SizeMismatch ?? $"{difference.Share:P1} of the pixels differ (at most {MaxShare:P0})"}; the shot is kept at {kept}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
