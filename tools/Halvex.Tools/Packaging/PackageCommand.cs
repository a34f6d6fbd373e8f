using System.Diagnostics;
using Halvex.Engine;

namespace Halvex.Tools.Packaging;

/// <summary>
/// "package deb OUTDIR": publishes the game and the server for linux-x64 (self-contained), stages each
/// as it lies on an installed system and builds halvex_VERSION_amd64.deb and
/// halvex-server_VERSION_amd64.deb with dpkg-deb. The builds go to a scratch folder of their own, so
/// the source tree's bin and obj folders are left as they were.
/// </summary>
public static class PackageCommand
{
    public const string RuntimeIdentifier = "linux-x64";

    /// <summary>The version the packages carry: the game's own, as its --version prints it.</summary>
    public static string Version => Application.Version;

    public static int Deb(string outputFolder, string? sourceFolder, TextWriter output)
    {
        var source = sourceFolder is null ? FindSource(Directory.GetCurrentDirectory()) : Path.GetFullPath(sourceFolder);
        if (!File.Exists(Path.Combine(source, SolutionFile)))
            throw new UsageException($"{source} is not the source tree (no {SolutionFile}); give it with --source");
        var scratch = Directory.CreateTempSubdirectory("halvex-package-").FullName;
        try
        {
            var outputs = new List<string>();
            foreach (var (label, project, stage) in Packages)
            {
                var published = Path.Combine(scratch, "publish", label);
                Publish(Path.Combine(source, project), published, Path.Combine(scratch, "artifacts"), label, output);
                var package = stage(published, Version, Path.Combine(scratch, "root", label));
                outputs.Add(package.Build(Path.GetFullPath(outputFolder), output));
            }
            foreach (var deb in outputs) output.WriteLine($"wrote {deb} ({new FileInfo(deb).Length / (1024 * 1024.0):0.0} MiB)");
            return Cli.Ok;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    private const string SolutionFile = "Halvex.slnx";

    private static readonly (string Label, string Project, Func<string, string, string, DebianPackage> Stage)[] Packages =
    [
        (GamePackage.Name, "src/Halvex", GamePackage.Stage),
        (ServerPackage.Name, "src/Halvex.Server", ServerPackage.Stage),
    ];

    private static void Publish(string project, string published, string artifacts, string label, TextWriter output)
    {
        output.WriteLine($"publishing {label} ({RuntimeIdentifier}, self-contained; this takes a while)");
        var watch = Stopwatch.StartNew();
        ExternalCommand.Run("dotnet",
            ["publish", project, "-c", "Release", "-r", RuntimeIdentifier, "--self-contained", "-nologo",
             "--artifacts-path", artifacts, "-o", published],
            output);
        output.WriteLine($"published {label} in {watch.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>The source tree this command runs in: the nearest folder upward that holds the solution.</summary>
    private static string FindSource(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, SolutionFile))) return folder.FullName;
        }
        return start;
    }
}
