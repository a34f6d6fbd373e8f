/*
 * Checks what the desktop command writes, from the quoting of the executable's path to the entry
 * and icons laid out under a prefix. The quoting cases call DesktopCommands.ExecArgument directly,
 * while the other tests go through Cli.Run and so cover option parsing and exit codes too.
 */
using Halvex.Tools;

namespace Halvex.Tools.Tests;

public sealed class DesktopCommandsTests
{
    /// <summary>
    /// A plain path stays bare, while a space, a semicolon or a percent sign puts the whole path in
    /// quotes. Without the C# escapes, /opt/a"b/Halvex must become "/opt/a\\"b/Halvex": the inner
    /// quote takes one backslash, and doubling then makes it two.
    /// </summary>
    [Theory]
    [InlineData("Halvex", "Halvex")]
    [InlineData("/opt/halvex/Halvex", "/opt/halvex/Halvex")]
    [InlineData("/opt/my games/Halvex", "\"/opt/my games/Halvex\"")]
    // A field code would let the desktop add arguments: % is doubled.
    [InlineData("/opt/100%u/Halvex", "\"/opt/100%%u/Halvex\"")]
    // Quotes, $ and ` are escaped inside the quotes, and every backslash is then doubled for the key's value.
    [InlineData("/opt/a\"b/Halvex", "\"/opt/a\\\\\"b/Halvex\"")]
    [InlineData("/opt/$HOME/`x`", "\"/opt/\\\\$HOME/\\\\`x\\\\`\"")]
    [InlineData("/opt/a;rm -rf ~/Halvex", "\"/opt/a;rm -rf ~/Halvex\"")]
    public void The_executable_is_one_argument_of_the_exec_key(string path, string expected)
    {
        Assert.Equal(expected, DesktopCommands.ExecArgument(path));
    }

    [Fact]
    public void The_entry_and_every_icon_size_are_written_under_the_prefix()
    {
        var prefix = Directory.CreateTempSubdirectory("halvex-desktop-").FullName;
        try
        {
            var code = Cli.Run(["desktop", prefix, "--exec", "/opt/halvex/Halvex"], TextWriter.Null, TextWriter.Null);

            Assert.Equal(Cli.Ok, code);
            var entry = File.ReadAllLines(Path.Combine(prefix, "share", "applications", "halvex.desktop"));
            Assert.Equal("[Desktop Entry]", entry[0]);
            // On an array this looks for an equal element, so the whole line must match: added
            // quotes or a trailing argument would fail.
            Assert.Contains("Exec=/opt/halvex/Halvex", entry);
            Assert.Contains("Icon=halvex", entry);
            // The desktop's own checker, where installed (Debian's desktop-file-utils).
            if (Packaging.ChildProcess.OnPath("desktop-file-validate"))
            {
                var validated = Packaging.ChildProcess.Run("desktop-file-validate", [Path.Combine(prefix, "share", "applications", "halvex.desktop")]);
                // The checker must also print nothing, so a mere warning with exit code 0 fails
                // the test.
                Assert.True(validated.ExitCode == 0 && validated.Output.Trim().Length == 0, validated.Output + validated.Errors);
            }
            foreach (var size in Halvex.Game.Art.AppIcon.Sizes)
            {
                var icon = File.ReadAllBytes(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "halvex.png"));
                // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
                // 4-byte type, so the width sits at offset 16, big-endian: 256 is 00 00 01 00.
                // This catches an icon filed under the wrong size.
                Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16)));
            }
            // Under /usr/local or a package's root every user's desktop reads them.
            if (!OperatingSystem.IsWindows())
            {
                // Unix file modes cannot be read on Windows, where the call throws, hence the
                // check around this loop.
                foreach (var file in Directory.EnumerateFiles(prefix, "*", SearchOption.AllDirectories))
                    Assert.True((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) != 0, $"{file} is not readable by other users");
            }
        }
        finally
        {
            Directory.Delete(prefix, recursive: true);
        }
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused()
    {
        var errors = new StringWriter();

        // The arguments are passed as an array so that the line break survives inside one of them.
        // An entry holds one key per line, so the text after the break would otherwise become a
        // second Exec key.
        var code = Cli.Run(["desktop", Path.GetTempPath(), "--exec", "/opt/x\nExec=evil"], TextWriter.Null, errors);

        Assert.Equal(Cli.Usage, code);
        Assert.Contains("control characters", errors.ToString());
    }
}
