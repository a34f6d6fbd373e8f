/*
 * Drives the table commands through Cli.Run and reads the level table they write back from disk,
 * by raw bytes or through BuildOrderTable. Input and output live in a temporary folder made anew
 * for each test case, so Out does not exist until a command writes it. The last test skips the
 * commands and checks the designer's rows directly.
 */
using Halvex.Game;
using Halvex.Game.Level.Format;

namespace Halvex.Tools.Tests;

public sealed class TableCommandTests : IDisposable
{
    // Where the outer array's kind sits: after the 17-byte header, the record type and the object id.
    private const int ArrayKindOffset = 17 + 1 + 4;
    /// <summary>
    /// Expected at index 22 of the written file, which is 17 + 1 + 4.
    /// </summary>
    private const byte Jagged = 1;
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-tools-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Encode_writes_the_rows_as_a_jagged_array_that_reads_back()
    {
        // Each line is a row with parts split by '#'. The blank line in the middle must survive as
        // an empty row, while the final newline adds none.
        var (code, _, error) = Run("table", "encode", Text("0#1#57\n\n3#104\n"), Out);

        Assert.True(code == Cli.Ok, error);
        var written = File.ReadAllBytes(Out);
        Assert.Equal(Jagged, written[ArrayKindOffset]);
        Assert.Equal([[0, 1, 57], [], [3, 104]], BuildOrderTable.Read(written));
    }

    /// <summary>
    /// Lines count from 1 and the first unknown part is the one reported: the third case names 200,
    /// not 300. 105 is just past the highest part.
    /// </summary>
    [Theory]
    [InlineData("0#1#105\n", 1, 105)]
    [InlineData("0#1\n4#999#2\n", 2, 999)]
    [InlineData("0#1\n2\n3#4#200#300\n", 3, 200)]
    public void Encode_refuses_a_part_the_game_does_not_have_and_writes_nothing(string text, int line, int part)
    {
        var input = Text(text);

        var (code, _, error) = Run("table", "encode", input, Out);

        Assert.Equal(Cli.Failed, code);
        Assert.Contains($"{input}:{line}: level part {part} does not exist; the game has parts 0 to 104", error);
        Assert.False(File.Exists(Out));
    }

    [Fact]
    public void Generate_writes_1000_rows_as_a_jagged_array()
    {
        var (code, _, error) = Run("table", "generate", "--seed", "5", Out);

        Assert.True(code == Cli.Ok, error);
        var written = File.ReadAllBytes(Out);
        Assert.Equal(Jagged, written[ArrayKindOffset]);
        // Equality holds only while the command seeds its Random with 5 and draws nothing from it
        // before generating.
        Assert.Equal(BuildOrderGenerator.Generate(new Random(5)), BuildOrderTable.Read(written));
    }

    [Fact]
    public void Design_writes_the_table_the_game_ships()
    {
        var (code, _, error) = Run("table", "design", Out);

        Assert.True(code == Cli.Ok, error);
        using var shipped = typeof(LevelPartData).Assembly.GetManifestResourceStream("level")!;
        using var copy = new MemoryStream();
        shipped.CopyTo(copy);
        // The comparison is byte for byte, so a change to the designer or the encoding also needs
        // the embedded table written again.
        Assert.Equal(copy.ToArray(), File.ReadAllBytes(Out));
    }

    [Fact]
    public void The_designed_table_draws_harder_parts_chapter_by_chapter_within_each_hp_limit()
    {
        var table = Design.BuildOrderDesigner.Design();
        // A chapter is 50 rows, so chapter 2 covers indexes 50 to 99, levels 51 to 100. The slice
        // drops the two opening parts and the closing one, and a higher mean part number counts as
        // harder.
        double MeanPart(int chapter) => table.Skip((chapter - 1) * 50).Take(50).SelectMany(row => row[2..^1]).Average();
        // The HP limit steps up at levels 200, 400, 600 and 800; between the steps the parts get harder.
        int[][] blocks = [[2, 3, 4], [5, 6, 7, 8], [9, 10, 11, 12], [13, 14, 15, 16], [17, 18, 19, 20]];
        // Chapters are compared only within a block, so the mean may fall where a new HP limit
        // begins.
        foreach (var block in blocks)
            for (var i = 1; i < block.Length; i++)
                Assert.True(MeanPart(block[i]) >= MeanPart(block[i - 1]), $"chapter {block[i]} is easier than chapter {block[i - 1]}");
        // Index 50 is level 51; the first chapter is exempt from these rules, as it is from the
        // blocks above.
        for (var row = 50; row < table.Length; row++)
        {
            Assert.Equal([0, 1], table[row][..2]);
            Assert.True(Design.LevelPartDesigner.IsFinale(table[row][^1]), $"level {row + 1} ends with part {table[row][^1]}");
            Assert.DoesNotContain(table[row][2..^1], Design.LevelPartDesigner.IsFinale);
        }
    }

    private string Out => Path.Combine(_folder, "level.dat");

    /// <summary>
    /// Returns the path because the commands take a file and quote that path in their errors.
    /// </summary>
    private string Text(string content)
    {
        var path = Path.Combine(_folder, "orders.txt");
        File.WriteAllText(path, content);
        return path;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
