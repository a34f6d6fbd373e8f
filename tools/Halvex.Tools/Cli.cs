/*
 * Parses the tool's arguments with System.CommandLine, runs the chosen command and returns the
 * exit code for the process. Run builds the command tree, settles informational requests, an empty
 * command line and parse errors in that order, and only then invokes the action. Each builder
 * method declares the arguments of one command group and binds an action that reads their values
 * and passes them to the class doing the work. The number parsers at the end report bad text as
 * parse errors, so an action never starts with a number they refused. The output and error writers
 * are passed down from Run, so a caller can capture everything written through them.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Halvex.Game;
using Halvex.Game.Play;

namespace Halvex.Tools;

/// <summary>Command-line entry: picks the command and maps failures to exit codes.</summary>
public static class Cli
{
    /// <summary>
    /// The root command's description spells these codes out for the user, so a change here needs
    /// the same change in that text.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = CommandLineReply.UsageExitCode;

    public const string ProgramName = "Halvex.Tools";

    /// <summary>
    /// Returns the exit code instead of ending the process. Exceptions of the expected kinds become
    /// a message and a code; others pass through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = Build(output, error);
        var result = root.Parse(args);
        // Asked before the parse errors are looked at, so a request answered with text returns 0
        // even where arguments are missing.
        if (CommandLineReply.Informational(result, ProgramName) is { } text)
        {
            output.WriteLine(text);
            return Ok;
        }
        // Also ahead of the error check: a command line without a subcommand counts as a parse
        // error, but a bare start should print the help and return 0.
        if (args.Length == 0)
        {
            output.WriteLine(CommandLineReply.HelpOf(root));
            return Ok;
        }
        // Has to return before Invoke, because the actions read required values that a failed
        // parse may not have.
        if (result.Errors.Count > 0) return UsageError(error, ProgramName, result.Errors.Select(e => e.Message));
        try
        {
            // The library's own handler is switched off; it would otherwise catch the actions'
            // exceptions and the catch blocks below would never see them. The result is the number
            // the action returned.
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            // For mistakes that only show once a command runs; the user sees them in the same form
            // as a parse error.
            return UsageError(error, ProgramName, [e.Message]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Packaging.PackagingException)
        {
            // Covers failures that come from the input or the file system, so only the message is
            // printed. A missing file lands here too, since FileNotFoundException is an
            // IOException.
            error.WriteLine($"error: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// The writers are captured by the actions while the tree is built, which is why Run needs a
    /// new tree for each call.
    /// </summary>
    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Halvex level designer's tool. Exit codes: 0 done, 1 the input is broken or a check failed, 2 wrong usage.");
        root.Subcommands.Add(TableCommand(output));
        root.Subcommands.Add(PartsCommand(output));
        root.Subcommands.Add(LevelsCommand(output, error));
        root.Subcommands.Add(ReplayCommand(output, error));
        root.Subcommands.Add(FuzzCommandLine(output));
        root.Subcommands.Add(DesktopCommand(output));
        root.Subcommands.Add(PackageCommandLine(output));
        return root;
    }

    private static Command TableCommand(TextWriter output)
    {
        // The argument object is both the declaration and the key its value is read by, so the
        // action must use the same instance that was added to the command. The commands below each
        // have an OUT of their own for that reason.
        var dumpFile = new Argument<string>("FILE") { Description = "An MS-NRBF build-order table" };
        var dump = new Command("dump", "Print one build order per line, entries joined by \"#\"") { dumpFile };
        dump.SetAction(r => TableCommands.Dump(r.GetRequiredValue(dumpFile), output));

        var text = new Argument<string>("TEXT") { Description = "One build order per line, parts 0 to 104" };
        var encodeOut = new Argument<string>("OUT") { Description = "The table file to write" };
        var encode = new Command("encode", "Write the MS-NRBF table from TEXT") { text, encodeOut };
        encode.SetAction(r => TableCommands.Encode(r.GetRequiredValue(text), r.GetRequiredValue(encodeOut), output));

        var seed = SeedOption(required: true);
        var generateOut = new Argument<string>("OUT") { Description = "The table file to write" };
        var generate = new Command("generate", "Generate the 1000-row table with seed S and write it to OUT") { seed, generateOut };
        // The option is required, so a missing seed has already ended as a parse error; the 0 only
        // turns the nullable value into an int.
        generate.SetAction(r => TableCommands.Generate(r.GetValue(seed) ?? 0, r.GetRequiredValue(generateOut), output));

        var designOut = new Argument<string>("OUT") { Description = "The table file to write" };
        // Takes no seed, unlike generate: BuildOrderDesigner works from fixed seeds, so the same
        // code gives the same table.
        var design = new Command("design", "Write the shipped 1000-row table, its difficulty rising chapter by chapter, to OUT") { designOut };
        design.SetAction(r => TableCommands.Design(r.GetRequiredValue(designOut), output));
        return new Command("table", "The build-order table") { dump, encode, generate, design };
    }

    private static Command PartsCommand(TextWriter output)
    {
        var validateDir = new Argument<string>("DIR") { Description = "A folder of level part files" };
        var validate = new Command("validate", "Check every level part file in DIR for format and bound breaks") { validateDir };
        validate.SetAction(r => PartCommands.Validate(r.GetRequiredValue(validateDir), output));

        var generateDir = new Argument<string>("DIR") { Description = "The folder to write to" };
        var generate = new Command("generate", "Write the 105 designed level part files Level0001..Level0105 to DIR") { generateDir };
        generate.SetAction(r => PartCommands.Generate(r.GetRequiredValue(generateDir), output));

        return new Command("parts", "The level part files") { validate, generate };
    }

    private static Command LevelsCommand(TextWriter output, TextWriter error)
    {
        var from = LevelArgument("FROM");
        var to = LevelArgument("TO");
        var seed = SeedOption(required: false);
        var replayCheck = new Option<bool>("--replay-check")
        {
            Description = "Record each level as the bot plays it with its own hearts and check that the recording replays to the same result",
        };
        var sweep = new Command("sweep", "Let the bot play levels FROM..TO headless; one JSON line each") { from, to, seed, replayCheck };
        // The flag picks the class that does the work; range, seed and writers are the same for
        // both. Without --seed the runs use 1.
        sweep.SetAction(r => r.GetValue(replayCheck)
            ? ReplayCommands.SweepCheck(r.GetRequiredValue(from), r.GetRequiredValue(to), r.GetValue(seed) ?? 1, output, error)
            : LevelCommands.Sweep(r.GetRequiredValue(from), r.GetRequiredValue(to), r.GetValue(seed) ?? 1, output, error));

        var careerFrom = LevelArgument("FROM");
        var careerTo = LevelArgument("TO");
        var careerSeed = SeedOption(required: false);
        var player = new Option<string>("--player")
        {
            Description = "Who plays: the machine bot, or the human-limited player (reaction time, finger speed, aim error, slips)",
            HelpName = "bot|human",
            DefaultValueFactory = _ => "bot",
        };
        // Other words are refused while parsing, so the action can treat whatever is not "human"
        // as the bot. A third player would have to be added here and in that choice.
        player.AcceptOnlyFromAmong("bot", "human");
        var plot = new Option<string?>("--plot")
        {
            Description = "Also play the other player and draw first-try clear rate and hearts lost per chapter for both into this PNG",
            HelpName = "FILE.png",
        };
        var career = new Command("career", "Play FROM..TO as one player's career (up to 5 attempts a level); one JSON line per chapter")
        {
            careerFrom, careerTo, careerSeed, player, plot,
        };
        // The plot path stays null when --plot is not given, and Career gets the null as it is.
        career.SetAction(r => LevelCommands.Career(
            r.GetRequiredValue(careerFrom), r.GetRequiredValue(careerTo), r.GetValue(careerSeed) ?? 1,
            r.GetValue(player) == "human" ? PilotKind.Human : PilotKind.Bot, r.GetValue(plot), output, error));
        return new Command("levels", "Whole levels played by a pilot") { sweep, career };
    }

    private static Command ReplayCommand(TextWriter output, TextWriter error)
    {
        var verifyFile = new Argument<string>("FILE") { Description = "A replay file (.hvxr)" };
        var verify = new Command("verify", "Replay FILE on this game code; one JSON verdict line, exit 0 when verified and 1 when refused") { verifyFile };
        // Gets no error writer: the verdict goes to the output whether the replay is verified or
        // refused, and the exit code tells the two apart.
        verify.SetAction(r => ReplayCommands.Verify(r.GetRequiredValue(verifyFile), output));
        var inspectFile = new Argument<string>("FILE") { Description = "A replay file (.hvxr)" };
        var inspect = new Command("inspect", "Print FILE's header (versions, level, seed, card, boosts, frames, claimed score and loot) as one JSON line") { inspectFile };
        inspect.SetAction(r => ReplayCommands.Inspect(r.GetRequiredValue(inspectFile), output, error));
        return new Command("replay", "Recorded level runs") { verify, inspect };
    }

    private static Command FuzzCommandLine(TextWriter output)
    {
        // The count is a long, so it may go past the int range; 0 and negative numbers are refused
        // by the parser.
        var inputs = new Option<long>("--inputs")
        {
            Description = $"Inputs per target (default {FuzzCommand.DefaultInputs:N0})",
            HelpName = "N",
            DefaultValueFactory = _ => FuzzCommand.DefaultInputs,
            CustomParser = r => WholeLong(r, 1, "--inputs needs a whole number from 1"),
        };
        var seed = SeedOption(required: false);
        var target = new Option<string?>("--target") { Description = "Fuzz only this target", HelpName = "NAME" };
        // The accepted names come from FuzzCommand itself, so a new target there is accepted here
        // without a change.
        target.AcceptOnlyFromAmong(FuzzCommand.TargetNames);
        var saveTo = new Option<string?>("--out") { Description = "Where crashing inputs are saved (default ./fuzz-crashes)", HelpName = "DIR" };
        var fuzz = new Command("fuzz", "Feed generated and mutated inputs to the level part, build-order table, settings and cloud-save readers and to the backend's functions; crashes are shrunk and saved")
        {
            inputs, seed, target, saveTo,
        };
        // The folder is made absolute before the run starts: "out" under /work becomes /work/out,
        // and without --out it is /work/fuzz-crashes. A null target means that none was singled
        // out.
        fuzz.SetAction(r => FuzzCommand.Run(
            r.GetValue(inputs),
            r.GetValue(seed) ?? 1,
            Path.GetFullPath(r.GetValue(saveTo) ?? Path.Combine(Directory.GetCurrentDirectory(), "fuzz-crashes")),
            r.GetValue(target),
            output));
        return fuzz;
    }

    private static Command DesktopCommand(TextWriter output)
    {
        var prefix = new Argument<string>("PREFIX") { Description = "Where share/applications and share/icons go (~/.local for one player)" };
        // The default is a bare name and not a path, which leaves finding the game to the PATH of
        // whoever starts the entry.
        var exec = new Option<string>("--exec")
        {
            Description = "The game's executable the entry starts (default: Halvex on the PATH)",
            HelpName = "PATH",
            DefaultValueFactory = _ => "Halvex",
        };
        var desktop = new Command("desktop", "Write the desktop entry and the icon (made by code) so the desktop's menu lists the game") { prefix, exec };
        desktop.SetAction(r => DesktopCommands.Write(r.GetRequiredValue(prefix), r.GetRequiredValue(exec), output));
        return desktop;
    }

    private static Command PackageCommandLine(TextWriter output)
    {
        var folder = new Argument<string>("OUTDIR") { Description = "The folder the .deb files go to" };
        var source = new Option<string?>("--source")
        {
            Description = "The source tree to build (default: the one the current folder is in)",
            HelpName = "DIR",
        };
        var deb = new Command("deb", "Publish the game and the server for linux-x64 and build halvex_VERSION_amd64.deb and halvex-server_VERSION_amd64.deb with dpkg-deb")
        {
            folder, source,
        };
        // Source is null when the option is left out, and finding the tree is then up to Deb. A
        // PackagingException thrown from there ends in Run as exit code 1.
        deb.SetAction(r => Packaging.PackageCommand.Deb(r.GetRequiredValue(folder), r.GetValue(source), output));
        return new Command("package", "Installable packages of the game and the server") { deb };
    }

    /// <summary>
    /// The value is nullable so that an omitted seed differs from a seed of 0: "--seed 0" gives 0,
    /// while no option gives null, which the callers that do not require it turn into 1. Negative
    /// seeds are accepted.
    /// </summary>
    private static Option<int?> SeedOption(bool required) => new("--seed")
    {
        Description = required ? "Seed of the generator" : "Seed of the bot's runs (default 1)",
        HelpName = "S",
        Required = required,
        CustomParser = r => Whole(r, NumberStyles.AllowLeadingSign, "--seed needs a whole number"),
    };

    /// <summary>
    /// Takes digits only, so "12" gives 12 while "+12", "-12" and " 12" are refused. The 0 after a
    /// refusal is a filler that no action sees, because the recorded error stops Run first.
    /// </summary>
    private static Argument<int> LevelArgument(string name) => new(name)
    {
        Description = "A level number",
        CustomParser = r => Whole(r, NumberStyles.None, "a level is a whole number from 1 to 1000") ?? 0,
    };

    /// <summary>
    /// Reads the last token as an int, independent of the machine's culture. Text that is not a
    /// number and numbers beyond the int range, such as 3000000000, both add an error that quotes
    /// the text and return null.
    /// </summary>
    private static int? Whole(ArgumentResult r, NumberStyles styles, string wanted)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(text, styles, CultureInfo.InvariantCulture, out var value)) return value;
        r.AddError($"{wanted}, got \"{text}\"");
        return null;
    }

    /// <summary>
    /// Like Whole, but with a lower bound: with a min of 1, "0" is refused with the same message as
    /// "abc". Returning min only satisfies the return type, since the added error keeps the command
    /// from running.
    /// </summary>
    private static long WholeLong(ArgumentResult r, long min, string wanted)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min) return value;
        r.AddError($"{wanted}, got \"{text}\"");
        return min;
    }

    /// <summary>
    /// Parse errors and UsageExceptions both end here. It returns the code as well as writing the
    /// messages, so that Run can report and leave in one statement.
    /// </summary>
    private static int UsageError(TextWriter error, string name, IEnumerable<string> messages)
    {
        CommandLineReply.WriteErrors(error, name, messages);
        return Usage;
    }
}

/// <summary>Wrong arguments: reported like a parse error, with exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
