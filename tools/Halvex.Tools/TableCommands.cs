/*
 * Prints a build-order table as text and produces one from a text file, a seed or the built-in
 * design. Each producing command holds the whole table as one int array per build order, encodes
 * it in memory and only then calls WriteAtomically, so an error in parsing or encoding leaves the
 * target file untouched.
 */
using Halvex.Game;
using Halvex.Game.Level;
using Halvex.Game.Level.Format;
using Halvex.Tools.Design;

namespace Halvex.Tools;

/// <summary>The build-order table commands.</summary>
internal static class TableCommands
{
    public static int Dump(string file, TextWriter output)
    {
        string[] rows = BuildOrderTable.ReadText(File.ReadAllBytes(file));
        foreach (string row in rows)
            output.WriteLine(row);
        return Cli.Ok;
    }

    /// <summary>One build order per line; a final line break adds no row, an empty line is an empty row.</summary>
    public static int Encode(string textFile, string outFile, TextWriter output)
    {
        string text = File.ReadAllText(textFile);
        List<string> lines = text.Split('\n').Select(line => line.TrimEnd('\r')).ToList();
        // Only one empty entry goes: "a\n\n" splits into "a", "" and "", leaving two rows. An
        // empty file splits into a single "" and so gives a table without rows.
        if (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);

        var table = new int[lines.Count][];
        for (int i = 0; i < lines.Count; i++)
        {
            // ParseRow sees one line only, so its error is rethrown with the file name and the
            // line number counted from 1.
            try
            {
                table[i] = BuildOrderTable.ParseRow(lines[i].Trim());
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{textFile}:{i + 1}: {e.Message}");
            }
            // A row can parse and still name a part the game lacks. Null means no such part was
            // found; otherwise the first one stops the command before anything is written.
            if (BuildOrderTable.FirstUnknownPart(table[i]) is int unknown)
                throw new InvalidDataException(
                    $"{textFile}:{i + 1}: level part {unknown} does not exist; the game has parts 0 to {IngameManager.LevelPartFileCount - 1}");
        }
        WriteAtomically(outFile, BuildOrderTable.Encode(table));
        output.WriteLine($"wrote {table.Length} build orders to {outFile}");
        return Cli.Ok;
    }

    public static int Generate(int seed, string outFile, TextWriter output)
    {
        // A Random built from the same seed repeats its sequence, so the seed is printed with the
        // result.
        int[][] table = BuildOrderGenerator.Generate(new Random(seed));
        WriteAtomically(outFile, BuildOrderTable.Encode(table));
        output.WriteLine($"wrote {table.Length} build orders (seed {seed}) to {outFile}");
        return Cli.Ok;
    }

    public static int Design(string outFile, TextWriter output)
    {
        int[][] table = BuildOrderDesigner.Design();
        WriteAtomically(outFile, BuildOrderTable.Encode(table));
        output.WriteLine($"wrote {table.Length} designed build orders to {outFile}");
        return Cli.Ok;
    }

    /// <summary>Writes beside the target and moves it into place, so a failed write never leaves half a table.</summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        // The full path gives even a bare file name a folder, resolved against the current
        // directory.
        AtomicFile.WriteAllBytes(Path.GetFullPath(path), bytes);
    }
}
