using System.Globalization;
using System.Text;
using Halvex.Engine;
using Halvex.Game;
using Halvex.Game.Art;

namespace Halvex.Tools;

/// <summary>
/// The files a Linux desktop needs to list the game in its menu: a desktop entry and the icon in the
/// sizes of the hicolor theme, laid out as under a prefix (~/.local, /usr/local, a package's root).
/// </summary>
public static class DesktopCommands
{
    public const string AppId = "halvex";

    public static int Write(string prefix, string executable, TextWriter output)
    {
        var entryPath = Path.Combine(prefix, "share", "applications", AppId + ".desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(entryPath)!);
        WriteShared(entryPath, new UTF8Encoding(false).GetBytes(Entry(executable)));
        foreach (var size in AppIcon.Sizes)
        {
            var side = size.ToString(CultureInfo.InvariantCulture);
            var iconPath = Path.Combine(prefix, "share", "icons", "hicolor", side + "x" + side, "apps", AppId + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(iconPath)!);
            WriteShared(iconPath, PngFile.Encode(AppIcon.Draw(size)));
        }
        output.WriteLine($"wrote {entryPath} and the icon in {AppIcon.Sizes.Length} sizes under {Path.Combine(prefix, "share", "icons", "hicolor")}");
        return Cli.Ok;
    }

    /// <summary>
    /// Writes a file every user's desktop reads (under /usr/local or a package's root), so readable by
    /// all: the atomic writer itself makes files only their owner reads, as a player's own files are.
    /// </summary>
    private static void WriteShared(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        AtomicFile.WriteAllBytes(full, bytes);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>The desktop entry that starts <paramref name="executable"/>.</summary>
    public static string Entry(string executable) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.4
        Name=Halvex
        GenericName=Arcade shooter
        Comment=Steer a graphics card along the bottom row and clear the levels
        Exec={ExecArgument(executable)}
        Icon={AppId}
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=shooter;arcade;

        """;

    /// <summary>
    /// A path as one argument of an Exec key: quoted where it needs quoting, with the characters the
    /// format reserves escaped, so no path can add arguments or field codes to the command.
    /// </summary>
    public static string ExecArgument(string path)
    {
        if (path.Any(char.IsControl)) throw new UsageException("the executable's path may not contain control characters");
        var quoted = path.Any(c => " \t\"'\\><~|&;$*?#()`=%".Contains(c));
        var text = new StringBuilder();
        foreach (var c in path)
        {
            if (c == '%') text.Append("%%");
            else if (quoted && c is '"' or '`' or '$' or '\\') text.Append('\\').Append(c);
            else text.Append(c);
        }
        var argument = quoted ? "\"" + text + "\"" : text.ToString();
        // The value of a key is a string, in which a backslash is written as two.
        return argument.Replace("\\", "\\\\", StringComparison.Ordinal);
    }
}
