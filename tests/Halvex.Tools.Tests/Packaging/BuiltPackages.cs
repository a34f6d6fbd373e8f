using Halvex.Tools.Packaging;

namespace Halvex.Tools.Tests.Packaging;

/// <summary>
/// Both packages built once by "package deb" from this source tree, and each unpacked with dpkg -x
/// into a scratch root of its own, as dpkg would lay it on the system.
/// </summary>
public sealed class BuiltPackages : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("halvex-packages-").FullName;
    private readonly Lazy<string> _output;

    public BuiltPackages() => _output = new Lazy<string>(Build);

    public string Output => _output.Value;

    /// <summary>What "package deb" printed.</summary>
    public string Progress { get; private set; } = "";

    public string Deb(string name) => Path.Combine(Output, $"{name}_{PackageCommand.Version}_amd64.deb");

    /// <summary>The scratch root the package is unpacked in (built and unpacked on first use).</summary>
    public string Root(string name)
    {
        _ = Output;
        return RootPath(name);
    }

    private string RootPath(string name) => Path.Combine(_scratch, "root", name);

    private string Build()
    {
        var output = Path.Combine(_scratch, "debs");
        var progress = new StringWriter();
        var errors = new StringWriter();
        var code = Cli.Run(["package", "deb", output, "--source", SourceTree.Root], progress, errors);
        Progress = progress.ToString();
        Assert.True(code == Cli.Ok, $"package deb failed ({code}):\n{progress}\n{errors}");
        foreach (var name in new[] { GamePackage.Name, ServerPackage.Name })
        {
            Directory.CreateDirectory(RootPath(name));
            var unpacked = ChildProcess.Run("dpkg", ["-x", Path.Combine(output, $"{name}_{PackageCommand.Version}_amd64.deb"), RootPath(name)]);
            Assert.True(unpacked.ExitCode == 0, unpacked.Errors);
        }
        return output;
    }

    public void Dispose()
    {
        try { Directory.Delete(_scratch, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that builds Debian packages; skipped with a reason where dpkg-deb is missing (not a Debian-family system).</summary>
public sealed class DebianFactAttribute : FactAttribute
{
    public DebianFactAttribute()
    {
        if (!ChildProcess.OnPath("dpkg-deb")) Skip = "dpkg-deb is not installed: the Debian packages are not built here.";
    }
}

/// <summary>A table of cases on the built Debian packages; skipped where dpkg-deb is missing.</summary>
public sealed class DebianTheoryAttribute : TheoryAttribute
{
    public DebianTheoryAttribute()
    {
        if (!ChildProcess.OnPath("dpkg-deb")) Skip = "dpkg-deb is not installed: the Debian packages are not built here.";
    }
}
