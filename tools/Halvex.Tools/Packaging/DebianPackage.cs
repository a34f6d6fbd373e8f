using System.Globalization;
using System.Text;

namespace Halvex.Tools.Packaging;

/// <summary>
/// One Debian binary package being put together: its files staged under a root folder as they will
/// lie on the installed system, its control fields, conffiles and maintainer scripts. <see cref="Build"/>
/// writes the DEBIAN folder and hands the root to dpkg-deb, which makes every file root's.
/// </summary>
public sealed class DebianPackage(string name, string version, string root)
{
    public string Name { get; } = name;
    public string Version { get; } = version;
    public string Architecture { get; init; } = "amd64";
    public string Maintainer { get; init; } = "Halvex developers <halvex@localhost>";
    public string Section { get; init; } = "games";
    public string Priority { get; init; } = "optional";
    public string Homepage { get; init; } = "";
    public required string Summary { get; init; }
    public required string Description { get; init; }
    public IReadOnlyList<string> Depends { get; init; } = [];
    public IReadOnlyList<string> Recommends { get; init; } = [];

    /// <summary>The folder whose contents become the installed system's "/".</summary>
    public string Root { get; } = root;

    /// <summary>Files under /etc the administrator may edit: an upgrade keeps their changes.</summary>
    public List<string> Conffiles { get; } = [];

    /// <summary>Maintainer scripts by name (postinst, prerm, postrm): shell text, run by dpkg.</summary>
    public Dictionary<string, string> Scripts { get; } = new(StringComparer.Ordinal);

    /// <summary>The file name Debian's tools give this package: name_version_architecture.deb.</summary>
    public string FileName => $"{Name}_{Version}_{Architecture}.deb";

    /// <summary>A path of the installed system ("/opt/halvex") in the staging root.</summary>
    public string Staged(string installedPath) => Path.Combine(Root, installedPath.TrimStart('/'));

    /// <summary>Writes <paramref name="text"/> (LF line endings) to <paramref name="installedPath"/> in the root.</summary>
    public void WriteText(string installedPath, string text, UnixFileMode mode = DefaultFileMode)
    {
        var path = Staged(installedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"), new UTF8Encoding(false));
        SetMode(path, mode);
    }

    /// <summary>A symbolic link at <paramref name="installedPath"/> pointing to <paramref name="target"/>.</summary>
    public void Link(string installedPath, string target)
    {
        var path = Staged(installedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) || Directory.Exists(path)) File.Delete(path);
        File.CreateSymbolicLink(path, target);
    }

    public const UnixFileMode DefaultFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    public const UnixFileMode ExecutableMode = DefaultFileMode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Sets a file's Unix mode, as the package will install it (a package is built on Linux only).</summary>
    public static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>The control file's text: the fields dpkg reads, Installed-Size in KiB of the staged files.</summary>
    public string Control()
    {
        var text = new StringBuilder();
        void Field(string field, string value)
        {
            if (value.Length > 0) text.Append(field).Append(": ").Append(value).Append('\n');
        }
        Field("Package", Name);
        Field("Version", Version);
        Field("Architecture", Architecture);
        Field("Maintainer", Maintainer);
        Field("Installed-Size", InstalledSizeKiB().ToString(CultureInfo.InvariantCulture));
        Field("Depends", string.Join(", ", Depends));
        Field("Recommends", string.Join(", ", Recommends));
        Field("Section", Section);
        Field("Priority", Priority);
        Field("Homepage", Homepage);
        text.Append("Description: ").Append(Summary).Append('\n');
        // Continuation lines start with a space; an empty line of the long text is written " .".
        foreach (var line in Description.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'))
            text.Append(' ').Append(line.Length == 0 ? "." : line).Append('\n');
        return text.ToString();
    }

    private long InstalledSizeKiB()
    {
        var bytes = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(Root, "DEBIAN"), StringComparison.Ordinal))
            .Select(f => new FileInfo(f))
            .Where(f => f.LinkTarget is null)
            .Sum(f => f.Length);
        return (bytes + 1023) / 1024;
    }

    /// <summary>Writes DEBIAN/ and runs dpkg-deb; returns the path of the .deb in <paramref name="outputFolder"/>.</summary>
    public string Build(string outputFolder, TextWriter progress)
    {
        foreach (var conffile in Conffiles)
        {
            if (!conffile.StartsWith("/etc/", StringComparison.Ordinal) || !File.Exists(Staged(conffile)))
                throw new PackagingException($"the conffile {conffile} is not a file under /etc in the package");
        }
        Directory.CreateDirectory(Path.Combine(Root, "DEBIAN"));
        // Folders are the system's, readable by all, whatever the umask or the scratch folder's mode.
        foreach (var folder in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Append(Root))
            SetMode(folder, ExecutableMode);
        WriteText("/DEBIAN/control", Control());
        if (Conffiles.Count > 0) WriteText("/DEBIAN/conffiles", string.Concat(Conffiles.Select(c => c + "\n")));
        foreach (var (script, body) in Scripts) WriteText("/DEBIAN/" + script, body, ExecutableMode);

        Directory.CreateDirectory(outputFolder);
        var output = Path.Combine(outputFolder, FileName);
        progress.WriteLine($"building {FileName} with dpkg-deb");
        ExternalCommand.Run("dpkg-deb", ["--root-owner-group", "--build", Root, output], progress);
        return output;
    }
}
