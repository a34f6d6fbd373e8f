/*
 * Runs the verifier as a child process and talks to it over redirected pipes. A request is a
 * four-byte little-endian length followed by that many bytes, and an answer is one JSON object on
 * one line. Start finds the program through CommandOf, and Send writes one framed request. The
 * worker prints a ready line before its verdicts, so a test that sends files must read that line
 * first.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using Halvex.Game;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Server.Runs;
using Halvex.Verifier;

namespace Halvex.Tests;

/// <summary>The verifier worker as a pool starts it: the built program beside the app, speaking length-prefixed files in and JSON lines out.</summary>
public sealed class VerifierWorkerTests
{
    /// <summary>
    /// The run is played once, on first use, and the same array is handed out from then on, so a
    /// test must not write into it.
    /// </summary>
    private static readonly Lazy<byte[]> Level2 = new(() => RecordedBotRun.Play(2, 3).File);

    // The stand-alone worker beside the app, and the app itself in its worker mode (for self-contained builds).
    public static TheoryData<string> Workers() => new() { "Halvex.Verifier", "Halvex " + VerifierCommand.Option };

    /// <summary>
    /// Keeps the program apart from its leading arguments so that Start can append a test's own
    /// after them. Any name other than "Halvex.Verifier" gets the app's dll, run through dotnet in
    /// worker mode.
    /// </summary>
    private static (string Command, IReadOnlyList<string> Arguments) CommandOf(string worker)
    {
        // Found the way the server's pool finds it.
        if (worker == "Halvex.Verifier")
            return WorkerCommand.Resolve(new RunSettings()) is { } found ? (found.FileName, found.Arguments) : throw new InvalidOperationException("no verifier is built beside the tests");
        var dll = Path.Combine(AppContext.BaseDirectory, "Halvex.dll");
        return ("dotnet", [dll, VerifierCommand.Option]);
    }

    private static Process Start(string worker = "Halvex.Verifier", params string[] args)
    {
        var (command, leading) = CommandOf(worker);
        var start = new ProcessStartInfo(command) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is added separately, so a folder with a space in its path still arrives as
        // one argument.
        foreach (var a in leading.Concat(args)) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static void Send(Stream input, byte[] file)
    {
        // A file of 300 bytes goes out as 2C 01 00 00 and then its 300 bytes. The flush matters
        // because the caller next blocks on the reply: a request left in a buffer would have both
        // sides waiting.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, file.Length);
        input.Write(length);
        input.Write(file);
        input.Flush();
    }

    [Theory]
    [MemberData(nameof(Workers))]
    public void The_worker_says_it_is_ready_then_answers_each_file_with_one_verdict_line_and_ends_with_its_input(string program)
    {
        var good = Level2.Value;
        var damaged = good.ToArray();
        // Flips one bit in a copy and leaves the length alone, so the framing stays valid and the
        // refusal has to come from the file's content.
        damaged[damaged.Length / 2] ^= 0x04;
        using var worker = Start(program);
        var stdin = worker.StandardInput.BaseStream;

        var ready = JsonDocument.Parse(worker.StandardOutput.ReadLine()!).RootElement;
        Send(stdin, good);
        var first = JsonDocument.Parse(worker.StandardOutput.ReadLine()!).RootElement;
        Send(stdin, damaged);
        var second = JsonDocument.Parse(worker.StandardOutput.ReadLine()!).RootElement;
        // A good file after the damaged one shows that a refusal does not end the worker.
        Send(stdin, good);
        var third = JsonDocument.Parse(worker.StandardOutput.ReadLine()!).RootElement;
        // End of input is what makes the worker stop. ReadToEnd returns only once the worker's
        // output closes, so reading the rest before this close would hang.
        worker.StandardInput.Close();
        var rest = worker.StandardOutput.ReadToEnd();
        Assert.True(worker.WaitForExit(60_000));

        Assert.True(ready.GetProperty("ready").GetBoolean());
        Assert.Equal(ReplayVerifier.GameVersion, ready.GetProperty("gameVersion").GetString());
        Assert.True(first.GetProperty("verified").GetBoolean(), first.GetRawText());
        Assert.Equal(2, first.GetProperty("level").GetInt32());
        foreach (var field in new[] { "gameVersion", "seed", "score", "loot", "coins", "hearts", "cardXp", "runToken", "reason" })
            Assert.True(first.TryGetProperty(field, out _), field + " is missing");
        Assert.False(second.GetProperty("verified").GetBoolean());
        Assert.Contains("checksum", second.GetProperty("reason").GetString());
        // Each file is verified from fresh state: the same file again gives the same verdict.
        Assert.Equal(first.GetRawText(), third.GetRawText());
        Assert.Equal("", rest);
        Assert.Equal(0, worker.ExitCode);
    }

    /// <summary>
    /// The lengths lie just outside either end of the range. Only the header is sent and the input
    /// stays open, so the worker must decide from the length alone and not because its input ended.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(VerifierWorker.MaxRequestBytes + 1)]
    public void A_length_that_no_replay_has_ends_the_worker_with_a_failure_and_no_verdict(int length)
    {
        using var worker = Start();
        // Takes the ready line off the output, so that the empty string expected below covers only
        // what comes after the bad header.
        worker.StandardOutput.ReadLine();
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        worker.StandardInput.BaseStream.Write(header);
        worker.StandardInput.BaseStream.Flush();

        Assert.Equal("", worker.StandardOutput.ReadToEnd());
        Assert.True(worker.WaitForExit(30_000));
        Assert.Equal(1, worker.ExitCode);
    }

    [Fact]
    public void Version_prints_the_game_version_it_verifies()
    {
        using var worker = Start("Halvex.Verifier", "--version");
        var output = worker.StandardOutput.ReadToEnd().Trim();
        Assert.True(worker.WaitForExit(30_000));
        Assert.Equal(ReplayVerifier.GameVersion, output);
    }
}
