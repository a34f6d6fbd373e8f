/*
 * Exercises the fuzzer at two levels: the fuzz command over its own targets, and the Fuzzer class
 * on a small target with a planted fault, where the outcome is known beforehand. The class belongs
 * to the game state collection because fuzzing recorded runs touches class-wide state. Crash files
 * go to a folder that is only named here, and Dispose removes it if a run made it.
 */
using System.Text;
using CsCheck;
using Halvex.Tools.Fuzz;

namespace Halvex.Tools.Tests;

[Collection(GameStateCollection.Name)]
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each test gets a folder name of
    /// its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-fuzz-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_short_run_over_every_reader_and_the_backend_finds_no_crash()
    {
        var output = new StringWriter();

        var code = Cli.Run(["fuzz", "--inputs", "400", "--seed", "11", "--out", _folder], output, TextWriter.Null);

        var text = output.ToString();
        Assert.True(code == 0, text);
        foreach (var target in FuzzCommand.TargetNames)
            Assert.Matches(target + @" +400 inputs  0 crashes", text);
        // The total is printed with group separators: 10 targets at 400 inputs each would read
        // 4,000 under an English culture.
        Assert.Contains($"fuzz: {400 * FuzzCommand.TargetNames.Length:N0} inputs, 0 crashes", text);
        // The calls reach the functions: answered or refused by them, not stopped at the door.
        Assert.Matches(@"answers by status: 200: [\d,]+, 400: ", text);
        Assert.DoesNotContain("401:", text);
        Assert.DoesNotContain("429:", text);
        // The folder was never created by the test, so its absence shows that the run saved
        // nothing.
        Assert.False(Directory.Exists(_folder));
    }

    // A reader with a planted fault: any input holding "#&" breaks it.
    private static readonly FuzzTarget Planted = new("planted",
        FuzzInputs.Mutated([Encoding.UTF8.GetBytes("level#0001#3#[{\"PosX\":1.5,\"PosY\":2}]&#[]&")]),
        bytes =>
        {
            if (Encoding.UTF8.GetString(bytes).Contains("#&", StringComparison.Ordinal)) throw new IndexOutOfRangeException("planted");
        });

    [Fact]
    public void A_crash_is_reported_once_shrunk_and_saved_with_the_seed_that_makes_it_again()
    {
        // The sample text holds "&#" but not "#&", so only a mutated input can reach the fault.
        // However many of the 3,000 inputs do, a single crash must be reported.
        var report = new Fuzzer(seed: 5, threads: 2, saveFolder: _folder, shrinkIterations: 2_000).Run(Planted, 3_000);

        var crash = Assert.Single(report.Crashes);
        Assert.StartsWith("IndexOutOfRangeException in ", crash.Signature, StringComparison.Ordinal);
        var saved = File.ReadAllBytes(crash.SavedTo!);
        Assert.Equal(crash.Input, saved);
        Assert.Throws<IndexOutOfRangeException>(() => Planted.Run(saved));
        // The notes sit beside the saved input under the same name, with .txt as the extension.
        Assert.Contains("seed " + crash.Seed, File.ReadAllText(Path.ChangeExtension(crash.SavedTo!, ".txt")));
        // The seed reproduces the input first found, which fails the same way.
        var again = Planted.Inputs.Generate(PCG.Parse(crash.Seed), null, out _);
        // Only the failure is compared, not the bytes: the seed gives the input as it was before
        // shrinking, while the saved file holds the shrunk one.
        Assert.Throws<IndexOutOfRangeException>(() => Planted.Run(again));
        Assert.Equal("#&", Encoding.UTF8.GetString(saved)); // shrunk to the two bytes that matter
    }

    [Fact]
    public void The_same_seed_runs_the_same_inputs()
    {
        var seen = new[] { new List<string>(), new List<string>() };
        for (var run = 0; run < 2; run++)
        {
            var list = seen[run];
            // Keeps the planted target's inputs but swaps its body for one that records and does
            // not throw. Four threads call it at once and List is not thread-safe, hence the lock.
            var target = Planted with { Run = b => { lock (list) list.Add(Convert.ToHexString(b)); } };
            new Fuzzer(seed: 9, threads: 4, saveFolder: null).Run(target, 200);
        }
        // Threads finish in varying order, so both lists are sorted first. Repeated inputs still
        // count, since the sorted lists must match item by item.
        Assert.Equal(seen[0].Order(), seen[1].Order());
    }

    [Theory]
    [InlineData("--target", "nothing")]
    [InlineData("--inputs", "0")]
    [InlineData("--bogus", "1")]
    public void Wrong_options_are_usage_errors(string option, string value)
        => Assert.Equal(Cli.Usage, Cli.Run(["fuzz", option, value], TextWriter.Null, TextWriter.Null));

    public void Dispose()
    {
        // A missing folder is the normal case after a test that saved nothing. Other I/O errors
        // leave the folder behind and do not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }
}
