/*
 * Checks how a configured browser command line is split into program and arguments, and how an
 * address is handed to that program. The parsing tests work on strings alone, and the start-info
 * test inspects the process settings without starting anything. The last test installs a real
 * shell script as the browser, opens an address through Application.OpenURL and reads back what
 * the script received. That test changes application-wide state, so it resets PlatformState before
 * and after.
 */
using Halvex.Platform.Browser;

namespace Halvex.Platform.Tests.Browser;

[Collection(ApplicationStateCollection.Name)]
public class BrowserCommandTests
{
    [Theory]
    [InlineData("firefox", "firefox", new string[0])]
    [InlineData("firefox --new-window", "firefox", new[] { "--new-window" })]
    [InlineData("\"/opt/My Browser/run\" --profile \"a b\"", "/opt/My Browser/run", new[] { "--profile", "a b" })]
    [InlineData("  chromium   --incognito  ", "chromium", new[] { "--incognito" })]
    public void A_command_splits_into_program_and_arguments(string command, string program, string[] arguments)
    {
        Assert.True(BrowserCommand.TryParse(command, out var parsed));
        Assert.Equal(program, parsed!.Program);
        Assert.Equal(arguments, parsed.Arguments);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\"unclosed --flag")]
    [InlineData("\"\" --flag")]
    public void A_command_without_a_program_is_refused(string command) =>
        Assert.False(BrowserCommand.TryParse(command, out _));

    [Fact]
    public void The_address_is_one_last_argument_never_parsed_by_a_shell()
    {
        Assert.True(BrowserCommand.TryParse("browser --flag", out var parsed));
        // The address holds spaces, an ampersand, a semicolon, quotes and a command substitution,
        // which a shell would act on; it has to come out as one unchanged list entry after
        // "--flag".
        var url = "https://x.example/a?b=1&c=$(rm -rf ~);d='e'";
        var info = parsed!.StartInfoFor(url);
        Assert.False(info.UseShellExecute);
        Assert.Equal("browser", info.FileName);
        Assert.Equal(new[] { "--flag", url }, info.ArgumentList);
    }

    [Fact]
    public void An_installed_command_opens_addresses_with_that_program()
    {
        var file = Path.Combine(Path.GetTempPath(), "halvex-browser-" + Guid.NewGuid().ToString("N"));
        var script = file + ".sh";
        // The script writes its first argument to a file beside itself, named like the script
        // without ".sh", which is the path in file.
        File.WriteAllText(script, "printf %s \"$1\" > \"$(dirname \"$0\")/$(basename \"$0\" .sh)\"\n");
        try
        {
            PlatformState.Reset();
            Assert.True(BrowserCommand.Install("/bin/sh " + script));
            Application.OpenURL("https://halvex.example/page?x=1&y=2");
            // The script runs as a separate process, so the test polls for up to ten seconds. It
            // waits for a non-empty file because the shell creates the file before printf fills
            // it.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!(File.Exists(file) && new FileInfo(file).Length > 0) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.Equal("https://halvex.example/page?x=1&y=2", File.ReadAllText(file));
        }
        finally
        {
            // The installed command is application-wide and would otherwise still point at the
            // deleted script in later tests.
            PlatformState.Reset();
            File.Delete(file);
            File.Delete(script);
        }
    }
}
