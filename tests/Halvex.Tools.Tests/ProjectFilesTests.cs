using System.Xml.Linq;

namespace Halvex.Tools.Tests;

/// <summary>
/// The build's shape: a project compiles only the sources in its own folder (what another project also
/// needs lives in a project both reference, so the dependency shows), and every project is in the
/// solution the tests and CI build.
/// </summary>
public sealed class ProjectFilesTests
{
    public static TheoryData<string> Projects => new(ProjectFiles());

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_compiles_only_the_sources_in_its_own_folder(string project)
    {
        var folder = Path.GetDirectoryName(SourceTree.Path(project))! + Path.DirectorySeparatorChar;
        // MSBuild reads either slash as a separator, on any system.
        bool Inside(string include) => Path.GetFullPath(include.Replace('\\', '/'), folder).StartsWith(folder, StringComparison.Ordinal);
        var outside = XDocument.Load(SourceTree.Path(project)).Descendants("Compile")
            .Select(item => (string?)item.Attribute("Include"))
            .Where(include => include is not null && !Inside(include))
            .ToList();

        Assert.True(outside.Count == 0,
            $"{project} compiles files of another project ({string.Join(", ", outside)}): reference a project that holds them instead.");
    }

    [Fact]
    public void Every_project_in_the_tree_is_in_the_solution()
    {
        var inSolution = XDocument.Load(SourceTree.Path(SourceTree.SolutionFile)).Descendants("Project")
            .Select(p => (string)p.Attribute("Path")!).ToHashSet();

        var missing = ProjectFiles().Where(p => !inSolution.Contains(p)).ToList();

        Assert.True(missing.Count == 0, $"not in {SourceTree.SolutionFile}, so neither built nor tested by CI: {string.Join(", ", missing)}");
    }

    /// <summary>Every project file of the checkout, relative to it with forward slashes, build output left out.</summary>
    static IEnumerable<string> ProjectFiles() =>
        Directory.EnumerateFiles(SourceTree.Root, "*.csproj", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(SourceTree.Root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(file => !file.Split('/').Any(part => part is "bin" or "obj" || part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
}
