/*
 * Drives the command line in-process through Cli.Run, with string writers in place of the console,
 * and checks the exit code together with the text on each stream. The Run helper splits one line
 * at its spaces, so cases read as they would be typed, but no argument in them may contain a
 * space. Usage mistakes, failures of a well-formed command and successes are told apart by their
 * exit codes.
 */
using Halvex.Tools;

namespace Halvex.Tools.Tests;

public sealed class CliTests
{
    private static (int Code, string Output, string Errors) Run(string line)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Empty pieces are dropped, so an empty line becomes no arguments at all and not one empty
        // argument. The first help case relies on this.
        var code = Cli.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// In "levels sweep 5 2" both numbers lie within 1 to 1000; the reversed order is what gets
    /// refused, with the same message as a number out of range.
    /// </summary>
    [Theory]
    [InlineData("bogus", "'bogus'")]
    [InlineData("table", "Required command")]
    [InlineData("table dump", "'FILE'")]
    [InlineData("table dump a b", "'b'")]
    [InlineData("table generate out.dat", "'--seed' is required")]
    [InlineData("table generate --seed x out.dat", "--seed needs a whole number")]
    [InlineData("levels sweep 1 x", "a level is a whole number")]
    [InlineData("levels sweep 5 2", "levels run from 1 to 1000")]
    [InlineData("levels sweep 1 2 --colour red", "'--colour'")]
    [InlineData("package deb", "'OUTDIR'")]
    [InlineData("package rpm out", "'rpm'")]
    // A folder that is not the source tree is named, before anything is built.
    [InlineData("package deb out --source /", "/ is not the source tree (no Halvex.slnx)")]
    public void Wrong_usage_exits_2_naming_the_mistake_on_the_error_output(string line, string reason)
    {
        var (code, output, errors) = Run(line);

        Assert.Equal(Cli.Usage, code);
        Assert.Equal("", output);
        Assert.Contains("error: ", errors);
        Assert.Contains(reason, errors);
        Assert.Contains("--help' to see every option", errors);
    }

    [Theory]
    [InlineData("", "table")]
    [InlineData("--help", "levels")]
    [InlineData("table --help", "generate")]
    [InlineData("levels sweep --help", "--seed <S>")]
    [InlineData("--version", " 1.0.0")]
    public void Help_and_version_print_to_the_output_and_exit_0(string line, string expected)
    {
        var (code, output, errors) = Run(line);

        Assert.Equal(Cli.Ok, code);
        Assert.Contains(expected, output);
        Assert.Equal("", errors);
    }

    [Fact]
    public void A_broken_input_exits_1_without_the_usage_hint()
    {
        // A fresh GUID names a folder that does not exist. The command itself is well formed, so
        // the result is Failed and not Usage.
        var (code, _, errors) = Run("parts validate " + Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("n")));

        Assert.Equal(Cli.Failed, code);
        Assert.Contains("no such folder", errors);
        Assert.DoesNotContain("--help", errors);
    }

    [Fact]
    public void Generate_and_dump_round_trip_through_a_file_with_the_seed_in_either_place()
    {
        var folder = Directory.CreateTempSubdirectory("halvex-tools-").FullName;
        try
        {
            var first = Path.Combine(folder, "a.dat");
            var second = Path.Combine(folder, "b.dat");
            // Equal bytes from two separate runs also show that the seed alone decides the table's
            // content.
            Assert.Equal(Cli.Ok, Run($"table generate --seed 7 {first}").Code);
            Assert.Equal(Cli.Ok, Run($"table generate {second} --seed 7").Code);
            Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));

            var dump = Run("table dump " + first);
            Assert.Equal(Cli.Ok, dump.Code);
            // Dropping empty entries keeps the line break at the end of the dump from counting as
            // a 1001st line.
            Assert.Equal(1000, dump.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
