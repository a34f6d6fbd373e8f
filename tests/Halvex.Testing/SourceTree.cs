namespace Halvex.Testing;

/// <summary>The checkout the tests were built from: the folder holding Halvex.slnx, above the test's binaries or else above the current folder.</summary>
public static class SourceTree
{
    public const string SolutionFile = "Halvex.slnx";

    public static string Root { get; } = Find();

    /// <summary>A path inside the checkout, from its parts.</summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        throw new InvalidOperationException($"The source tree ({SolutionFile}) is above neither {AppContext.BaseDirectory} nor {Environment.CurrentDirectory}");
    }
}
