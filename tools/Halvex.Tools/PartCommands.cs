/*
 * Checks a folder of level part files and writes a complete designed set. Both commands judge a
 * part's text with LevelPartCheck.Check and build names with FileName, so they share one idea of a
 * sound, well-named part. Problems found by checking are printed and end in Cli.Failed, while a
 * missing folder or a broken designed part throws.
 */
using System.Globalization;
using System.Text;
using Halvex.Game;
using Halvex.Game.Level.Format;
using Halvex.Tools.Design;

namespace Halvex.Tools;

/// <summary>The level part file commands.</summary>
internal static class PartCommands
{
    /// <summary>The game loads Level0001 to Level0105; all of them must be there and sound.</summary>
    public static int Validate(string dir, TextWriter output)
    {
        if (!Directory.Exists(dir))
            throw new IOException($"no such folder: {dir}");
        // Other names are checked and counted too, not just LevelNNNN; ordinal order keeps the
        // report the same under any culture.
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).OfType<string>()
            .Where(name => !name.StartsWith('.')).Order(StringComparer.Ordinal).ToList();
        int broken = 0;
        foreach (string name in files)
        {
            IReadOnlyList<string> problems = LevelPartCheck.Check(File.ReadAllText(Path.Combine(dir, name)));
            if (problems.Count == 0)
                continue;
            broken++;
            foreach (string problem in problems)
                output.WriteLine($"{name}: {problem}");
        }
        // The comparison is case-sensitive, so level0001 does not fill the place of Level0001. A
        // broken file is present and therefore not missing as well.
        var missing = Enumerable.Range(1, LevelPartDesigner.PartCount).Select(FileName).Except(files).ToList();
        foreach (string name in missing)
            output.WriteLine($"{name}: missing (the game loads Level0001 to Level{LevelPartDesigner.PartCount:0000})");

        if (broken == 0 && missing.Count == 0)
        {
            output.WriteLine($"{files.Count} files, all valid");
            return Cli.Ok;
        }
        output.WriteLine($"{files.Count} files, {broken} broken, {missing.Count} missing");
        return Cli.Failed;
    }

    public static int Generate(string dir, TextWriter output)
    {
        Directory.CreateDirectory(dir);
        IReadOnlyList<LevelPartData> parts = LevelPartDesigner.DesignAll();
        // Parts count from 0 and files from 1: part 0 becomes Level0001, and the exception names
        // the part index. Each text is checked before its own file is written.
        for (int i = 0; i < parts.Count; i++)
        {
            string text = LevelPartFile.Write(parts[i]);
            IReadOnlyList<string> problems = LevelPartCheck.Check(text);
            if (problems.Count > 0)
                throw new InvalidDataException($"designed part {i} is broken: {string.Join("; ", problems)}");
            // No byte-order mark: the first field must read exactly "level".
            File.WriteAllText(Path.Combine(dir, FileName(i + 1)), text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        output.WriteLine($"wrote {parts.Count} level part files to {dir}");
        return Cli.Ok;
    }

    /// <summary>
    /// Padding to four digits turns 7 into Level0007, which keeps ordinal order equal to numeric
    /// order.
    /// </summary>
    private static string FileName(int number) => "Level" + number.ToString("0000", CultureInfo.InvariantCulture);
}
