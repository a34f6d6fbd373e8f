using System.CommandLine;
using System.CommandLine.Help;
using Halvex.Engine;

namespace Halvex;

/// <summary>
/// The command-line convention the app shares with the level designer's tool: --help and --version
/// print to the standard output and exit 0 whatever else was given; a wrong option or value prints
/// "error: …" and a pointer to --help on the error output and exits 2.
/// </summary>
public static class CommandLineReply
{
    public const int UsageExitCode = 2;

    /// <summary>The help or version text when either was asked for, else null.</summary>
    public static string? Informational(ParseResult result, string program)
    {
        if (result.GetResult(HelpOptionOf(result.RootCommandResult.Command)) is not null) return HelpText(result);
        if (result.GetResult(VersionOptionOf(result.RootCommandResult.Command)) is not null) return $"{program} {Application.Version}";
        return null;
    }

    /// <summary>The help of <paramref name="command"/>, as --help prints it.</summary>
    public static string HelpOf(Command command) => HelpText(command.Parse("--help"));

    // The help option's action writes the help of the (sub-)command the line named.
    private static string HelpText(ParseResult withHelp)
    {
        using var writer = new StringWriter();
        withHelp.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        return writer.ToString().TrimEnd();
    }

    public static void WriteErrors(TextWriter error, string command, IEnumerable<string> messages)
    {
        // A missing sub-command is implied by a wrong one: name only the wrong one then.
        var list = messages.ToList();
        if (list.Count > 1) list.RemoveAll(m => m.StartsWith("Required command was not provided", StringComparison.Ordinal));
        foreach (var message in list) error.WriteLine("error: " + message);
        error.WriteLine($"Run '{command} --help' to see every option.");
    }

    private static HelpOption HelpOptionOf(Command command) => command.Options.OfType<HelpOption>().Single();
    private static VersionOption VersionOptionOf(Command command) => command.Options.OfType<VersionOption>().Single();
}
