/*
 * Stages small packages in a temporary folder and checks the control text, the refusal of bad
 * conffiles and the staged bytes. Package() supplies the same name, version and dependencies to
 * each test, which then adds its own files. xunit makes a new instance per test case, so every
 * case starts with an empty folder that Dispose removes.
 */
using Halvex.Tools.Packaging;

namespace Halvex.Tools.Tests.Packaging;

/// <summary>The control file and the checks made before dpkg-deb is asked to build.</summary>
public sealed class DebianPackageTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("halvex-deb-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private DebianPackage Package(string description = "One line.") => new("halvex-test", "2.3.4", _root)
    {
        Summary = "a test package",
        Description = description,
        Depends = ["libc6", "libssl3 | libssl3t64"],
    };

    [Fact]
    public void The_control_file_has_the_fields_dpkg_reads_and_the_installed_size_of_the_files()
    {
        var package = Package("First paragraph.\n\nSecond paragraph.");
        package.WriteText("/opt/test/a.bin", new string('x', 3000));
        package.WriteText("/opt/test/b.bin", new string('y', 2000));
        // A link takes no space of its own.
        package.Link("/usr/bin/test", "/opt/test/a.bin");

        // Splitting text that ends in a newline leaves an empty last element, which is the ""
        // closing the description check below.
        var control = package.Control().Split('\n');

        Assert.Equal("Package: halvex-test", control[0]);
        Assert.Contains("Version: 2.3.4", control);
        Assert.Contains("Architecture: amd64", control);
        // The sizes come to 5 KiB whether rounded up per file (3 + 2) or over the total (5000 /
        // 1024 = 4.88).
        Assert.Contains("Installed-Size: 5", control);
        Assert.Contains("Depends: libc6, libssl3 | libssl3t64", control);
        Assert.DoesNotContain(control, line => line.StartsWith("Recommends:", StringComparison.Ordinal));
        // The long description: every line indented, an empty line written as " .", no empty line before the end.
        Assert.Equal(["Description: a test package", " First paragraph.", " .", " Second paragraph.", ""], control[^5..]);
        Assert.Equal("halvex-test_2.3.4_amd64.deb", package.FileName);
    }

    [Theory]
    [InlineData("/opt/halvex/settings.json", true)]
    [InlineData("/etc/halvex/missing.json", false)]
    public void A_conffile_must_be_a_packaged_file_under_etc(string conffile, bool staged)
    {
        var package = Package();
        // The two cases fail for different reasons: the first file is staged but lies outside
        // /etc, the second lies under /etc but was never staged.
        if (staged) package.WriteText(conffile, "{}");
        package.Conffiles.Add(conffile);

        var failure = Assert.Throws<PackagingException>(() => package.Build(Path.Combine(_root, "out"), TextWriter.Null));

        Assert.Contains(conffile, failure.Message);
    }

    [Fact]
    public void Text_files_are_written_with_unix_line_endings()
    {
        var package = Package();
        package.WriteText("/etc/test/a.conf", "a = 1\r\nb = 2\r\n");

        // ReadAllText keeps line endings as they are on disk, so a leftover \r would show here.
        Assert.Equal("a = 1\nb = 2\n", File.ReadAllText(package.Staged("/etc/test/a.conf")));
    }
}
