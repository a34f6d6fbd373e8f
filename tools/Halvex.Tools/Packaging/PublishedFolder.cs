namespace Halvex.Tools.Packaging;

/// <summary>Copies a publish folder into a package, leaving out the debugger's symbol files.</summary>
public static class PublishedFolder
{
    public static void CopyInto(string published, string target)
    {
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) continue;
            var copy = Path.Combine(target, Path.GetRelativePath(published, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
            // Executables stay executable; everything else is readable by all and written by none but root.
            var executable = !OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0;
            DebianPackage.SetMode(copy, executable ? DebianPackage.ExecutableMode : DebianPackage.DefaultFileMode);
        }
    }
}
