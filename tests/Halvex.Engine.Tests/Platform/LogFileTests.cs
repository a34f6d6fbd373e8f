/*
 * Checks where Debug lines end up: in the log file, on the console and in the list kept in memory.
 * LogFile.Open attaches a file until the returned object is disposed, so the tests log inside a
 * using block and read the file afterwards. A full file rolls over and only a set number are kept,
 * and a folder that cannot be used gives null instead of an exception.
 */
using Microsoft.Extensions.Logging;

namespace Halvex.Engine.Tests.Platform;

public class LogFileTests : PlatformTestBase
{
    private static string ReadAll(string path)
    {
        // Sharing for write and delete lets the read succeed even while a logger holds the file
        // open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Every_debug_line_reaches_the_file_with_its_level_and_braces_kept_as_text()
    {
        using (LogFile.Open(Folder))
        {
            // Passed on as a logging template, the braces would be taken for a placeholder; the
            // text must come out unchanged.
            Debug.Log("0#0#0#{not a template}#");
            Debug.LogWarning("Game not syncrone");
            Debug.LogError("Failed to execute cloud script. Error: ");
        }
        var text = ReadAll(Path.Combine(Folder, LogFile.FileName));
        Assert.Contains("INF 0#0#0#{not a template}#", text);
        Assert.Contains("WRN Warning: Game not syncrone", text);
        Assert.Contains("ERR Error: Failed to execute cloud script. Error: ", text);
    }

    [Fact]
    public void A_closed_log_file_takes_no_more_lines()
    {
        using (LogFile.Open(Folder)) Debug.Log("inside");
        Debug.Log("after");
        var text = ReadAll(Path.Combine(Folder, LogFile.FileName));
        Assert.Contains("inside", text);
        Assert.DoesNotContain("after", text);
    }

    [Fact]
    public void A_full_file_rolls_over_and_only_the_newest_files_are_kept()
    {
        using (LogFile.Open(Folder, maxBytes: 2_000, keptFiles: 3))
        {
            // A line has at least 49 characters, so 400 of them make over 19,600 bytes. Three
            // files of about 2,000 bytes cannot hold that, which forces both rollover and
            // deletion.
            for (var i = 0; i < 400; i++) Debug.Log("line " + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + new string('x', 40));
        }
        var files = Directory.GetFiles(Folder, "halvex*.log");
        Assert.Equal(3, files.Length);
        // A file stops growing at the first line that takes it past the limit.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2_000 + 100));
        // The newest lines survive the rollover; the oldest went with the deleted files.
        var all = string.Concat(files.Select(ReadAll));
        Assert.Contains("line 0399", all);
        Assert.DoesNotContain("line 0000", all);
    }

    [Fact]
    public void A_folder_that_cannot_take_a_file_leaves_the_game_logging_to_memory()
    {
        var blocked = Path.Combine(Folder, "taken");
        // A file already bearing the folder's name makes the folder impossible to create, with no
        // need to change permissions.
        File.WriteAllText(blocked, "a file where the folder should be");
        Assert.Null(LogFile.Open(blocked));
        Debug.Log("still kept");
        Assert.Contains("still kept", Debug.Lines);
    }

    [Theory]
    [InlineData(LogLevel.Warning, new[] { "Warning: w", "Error: e" })]
    [InlineData(LogLevel.Trace, new[] { "info", "Warning: w", "Error: e" })]
    [InlineData(LogLevel.Error, new[] { "Error: e" })]
    public void The_console_shows_only_lines_at_or_above_its_level(LogLevel level, string[] shown)
    {
        var console = new StringWriter();
        var before = Console.Error;
        // These settings and Console.Error are shared by the whole process. They are saved here
        // and restored in the finally block, so later tests do not write into this StringWriter.
        var (echo, oldLevel) = (Debug.EchoToConsole, Debug.ConsoleLevel);
        try
        {
            Console.SetError(console);
            Debug.EchoToConsole = true;
            Debug.ConsoleLevel = level;
            Debug.Log("info");
            Debug.LogWarning("w");
            Debug.LogError("e");
        }
        finally
        {
            Console.SetError(before);
            (Debug.EchoToConsole, Debug.ConsoleLevel) = (echo, oldLevel);
        }
        // Debug adds the prefixes itself, so LogWarning("w") arrives as "Warning: w".
        Assert.Equal(shown, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["info", "Warning: w", "Error: e"], Debug.Lines); // memory keeps all of them
    }
}
