/*
 * Runs the replay commands and the level sweep in-process through Cli.Run and checks exit codes,
 * JSON output and error text. One recorded bot run serves as the good replay; tests write it, or a
 * damaged variant, to a temporary folder and pass the path to the command. The collection
 * attribute keeps this class from running in parallel with others of the same collection.
 */
using System.Text.Json;
using Halvex.Game;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Tools;

namespace Halvex.Tools.Tests;

/// <summary>halvex-tools replay verify and inspect, and the sweep's replay check.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// Played on first use and then shared by the tests, so its File array must not be changed in
    /// place.
    /// </summary>
    private static readonly Lazy<RecordedRun> Level2 = new(() => RecordedBotRun.Play(2, 3));
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-replay-tool-tests-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file that is still held open should not turn a passed test into a failure.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Cli.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Each row holds a name, a change to the good file, the exit code, the verdict and a piece of
    /// the reason, where null means none. The changed byte is flipped in a copy because the
    /// recording is shared. The raised claim is written anew by ReplayFormat, so the file is well
    /// formed and the refusal must come from the score, not the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int, bool, string?> Files() => new()
    {
        { "as recorded", f => f, Cli.Ok, true, null },
        { "one byte changed", f => { var c = f.ToArray(); c[c.Length / 2] ^= 1; return c; }, Cli.Failed, false, "checksum" },
        { "a claim raised", f => { ReplayFormat.TryRead(f, out var r, out _); return ReplayFormat.Write(r! with { Claim = r.Claim with { Score = 4_999_999 } }); }, Cli.Failed, false, "claims score 4999999" },
        { "not a replay", _ => "hello"u8.ToArray(), Cli.Failed, false, "not a replay" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Verify_prints_one_verdict_line_and_exits_0_only_when_verified(string what, Func<byte[], byte[]> file, int code, bool verified, string? reason)
    {
        var path = Write(what.Replace(' ', '-') + ".hvxr", file(Level2.Value.File));

        var run = Run("replay", "verify", path);

        Assert.Equal(code, run.Code);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single also proves that nothing but the verdict was printed, on failure as well
        // as on success.
        var verdict = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal(verified, verdict.GetProperty("verified").GetBoolean());
        // GetProperty throws on a missing key, so "reason" must be present as an explicit null
        // when the replay is verified.
        if (reason is null) Assert.Equal(JsonValueKind.Null, verdict.GetProperty("reason").ValueKind);
        else Assert.Contains(reason, verdict.GetProperty("reason").GetString());
        if (verified) Assert.Equal(Level2.Value.Outcome.Score, verdict.GetProperty("score").GetInt32());
    }

    [Fact]
    public void Inspect_prints_the_header_with_the_claimed_score_and_loot()
    {
        var run = Run("replay", "inspect", Write("run.hvxr", Level2.Value.File));

        Assert.Equal(Cli.Ok, run.Code);
        var header = JsonDocument.Parse(run.Output).RootElement;
        Assert.Equal(1, header.GetProperty("formatVersion").GetInt32());
        Assert.Equal(2, header.GetProperty("level").GetInt32());
        Assert.Equal(Level2.Value.Replay.Start.Seed, header.GetProperty("seed").GetInt32());
        Assert.Equal(Level2.Value.Replay.Frames.Count, header.GetProperty("frames").GetInt32());
        Assert.Equal(Level2.Value.Outcome.Score, header.GetProperty("score").GetInt32());
        Assert.Equal(Level2.Value.Outcome.Loot, header.GetProperty("loot").GetInt32());
        Assert.Equal(1, header.GetProperty("card").GetProperty("number").GetInt32());
    }

    [Fact]
    public void Inspect_of_a_damaged_file_exits_1_with_the_reason()
    {
        var run = Run("replay", "inspect", Write("bad.hvxr", Level2.Value.File[..20]));

        Assert.Equal(Cli.Failed, run.Code);
        // Unlike verify, which reports a bad file as a verdict on the output, inspect leaves the
        // output empty and explains itself on the error stream.
        Assert.Equal("", run.Output);
        Assert.Contains("checksum", run.Errors);
    }

    [Fact]
    public void The_sweeps_replay_check_replays_every_levels_recording_to_the_same_result()
    {
        var run = Run("levels", "sweep", "1", "4", "--replay-check", "--seed", "2");

        Assert.True(run.Code == Cli.Ok, run.Errors);
        // The output holds one JSON object per level in level order, while the closing summary
        // goes to the error stream even when the sweep succeeds.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal([1, 2, 3, 4], lines.Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(lines, l => Assert.True(l.GetProperty("sameResult").GetBoolean()));
        Assert.Contains("4 to the same result, 0 not", run.Errors);
    }
}
