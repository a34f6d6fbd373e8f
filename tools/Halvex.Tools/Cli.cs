using System.Globalization;

namespace Halvex.Tools;

/// <summary>Command-line entry: picks the command and maps failures to exit codes.</summary>
internal static class Cli
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    public const string UsageText = """
        Halvex level designer's tool

        Usage:
          halvex-tools table dump FILE               print one build order per line, entries joined by "#"
          halvex-tools table encode TEXT OUT         write the MS-NRBF table from TEXT (one build order per line, parts 0 to 104)
          halvex-tools table generate --seed S OUT   generate the 1000-row table with seed S and write it to OUT
          halvex-tools parts validate DIR            check every level part file in DIR for format and bound breaks
          halvex-tools parts generate DIR            write the 105 designed level part files Level0001..Level0105 to DIR
          halvex-tools levels sweep FROM TO [--seed S]   let the bot play levels FROM..TO headless; one JSON line each
          halvex-tools levels career FROM TO [--seed S]  let the bot play FROM..TO as one player's career; one JSON line per chapter
          halvex-tools fuzz [--inputs N] [--seed S] [--target NAME] [--out DIR]
                                                     feed N generated and mutated inputs (default 100000) to each
                                                     of the level part, build-order table, settings and cloud-save
                                                     readers and to the backend's functions; crashes are shrunk
                                                     and saved to DIR (default ./fuzz-crashes)

        Exit codes: 0 done, 1 the input is broken or a check failed, 2 wrong usage.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            return args switch
            {
                ["table", "dump", var file] => TableCommands.Dump(file, output),
                ["table", "encode", var text, var outFile] => TableCommands.Encode(text, outFile, output),
                ["table", "generate", "--seed", var seed, var outFile] => TableCommands.Generate(ParseSeed(seed), outFile, output),
                ["table", "generate", var outFile, "--seed", var seed] => TableCommands.Generate(ParseSeed(seed), outFile, output),
                ["parts", "validate", var dir] => PartCommands.Validate(dir, output),
                ["parts", "generate", var dir] => PartCommands.Generate(dir, output),
                ["levels", "sweep", var from, var to] => LevelCommands.Sweep(ParseLevel(from), ParseLevel(to), 1, output, error),
                ["levels", "sweep", var from, var to, "--seed", var seed] => LevelCommands.Sweep(ParseLevel(from), ParseLevel(to), ParseSeed(seed), output, error),
                ["levels", "career", var from, var to] => LevelCommands.Career(ParseLevel(from), ParseLevel(to), 1, output, error),
                ["levels", "career", var from, var to, "--seed", var seed] => LevelCommands.Career(ParseLevel(from), ParseLevel(to), ParseSeed(seed), output, error),
                ["fuzz", .. var rest] => FuzzCommand.Run(rest, output),
                [] or ["help"] or ["--help"] or ["-h"] => PrintUsage(output, Ok),
                _ => UsageError(error, $"unknown command: {string.Join(' ', args)}"),
            };
        }
        catch (UsageException e)
        {
            return UsageError(error, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"error: {e.Message}");
            return Failed;
        }
    }

    private static int ParseSeed(string text)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            ? seed
            : throw new UsageException($"--seed needs a whole number, got \"{text}\"");

    private static int ParseLevel(string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            ? level
            : throw new UsageException($"a level is a whole number from 1 to 1000, got \"{text}\"");

    private static int PrintUsage(TextWriter output, int code)
    {
        output.WriteLine(UsageText);
        return code;
    }

    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        error.WriteLine();
        error.WriteLine(UsageText);
        return Usage;
    }
}

/// <summary>Wrong arguments: reported with the usage text and exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
