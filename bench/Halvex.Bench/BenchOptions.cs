/*
 * Parses the command line into a case-insensitive table of texts, which Int converts and checks
 * only when a benchmark asks for a value.
 */
namespace Halvex.Bench;

/// <summary>"--name value" pairs from the command line, read as numbers with defaults.</summary>
internal sealed class BenchOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public static BenchOptions Parse(string[] args)
    {
        var options = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--")) throw new ArgumentException($"Unexpected argument '{args[i]}'.");
            var key = args[i][2..];
            if (i + 1 >= args.Length) throw new ArgumentException($"--{key} needs a value.");
            // Takes the next argument whatever it looks like and skips past it; a repeated name
            // keeps the last value.
            options._values[key] = args[++i];
        }
        return options;
    }

    /// <summary>
    /// The minimum applies to typed values only; the fallback is returned unchecked.
    /// </summary>
    public int Int(string name, int fallback, int min = 1)
    {
        if (!_values.TryGetValue(name, out var text)) return fallback;
        if (!int.TryParse(text, out var value) || value < min) throw new ArgumentException($"--{name} must be a whole number of at least {min}.");
        return value;
    }
}
