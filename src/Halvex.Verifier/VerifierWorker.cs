using System.Buffers.Binary;
using System.Text;
using Halvex.Game;
using Halvex.Game.Runs;

namespace Halvex.Verifier;

/// <summary>
/// The worker loop a server's verification pool speaks to: one ready line, then for each request
/// (a 4-byte little-endian length and that many bytes of one replay file) one line of JSON with the
/// verdict. Stdout carries nothing else; the loop ends with exit code 0 at the end of stdin, and with
/// 1 when a request is cut short or larger than any replay may be.
/// </summary>
public static class VerifierWorker
{
    /// <summary>Largest request taken: a little above the largest replay file, so that one still gets its refusal.</summary>
    public const int MaxRequestBytes = ReplayFormat.MaxFileBytes + 1024;

    public static int Run(Stream input, Stream output, TextWriter log)
    {
        var utf8 = new UTF8Encoding(false);
        WriteLine(output, utf8, $"{{\"ready\":true,\"gameVersion\":{System.Text.Json.JsonSerializer.Serialize(ReplayVerifier.GameVersion)}}}");
        var header = new byte[4];
        while (true)
        {
            var got = input.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (got == 0) return 0;
            if (got < header.Length)
            {
                log.WriteLine("halvex-verifier: the request's length was cut short; stopping.");
                return 1;
            }
            var length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length < 0 || length > MaxRequestBytes)
            {
                // The stream cannot be resynchronised after a length that is not one: stop, the pool starts a fresh worker.
                log.WriteLine($"halvex-verifier: a request of {length} bytes is not a replay; stopping.");
                return 1;
            }
            var file = new byte[length];
            if (input.ReadAtLeast(file, file.Length, throwOnEndOfStream: false) < length)
            {
                log.WriteLine("halvex-verifier: a request ended before its bytes; stopping.");
                return 1;
            }
            ReplayVerdict verdict;
            try { verdict = ReplayVerifier.Verify(file); }
            catch (Exception e)
            {
                // The verifier refuses bad files itself; anything else is still one refused run, not a dead worker.
                log.WriteLine("halvex-verifier: " + e);
                verdict = new ReplayVerdict(false, "", 0, 0, 0, 0, 0, 0, 0, "", "the verifier failed: " + e.Message);
            }
            WriteLine(output, utf8, verdict.ToJson());
        }
    }

    private static void WriteLine(Stream output, Encoding utf8, string line)
    {
        var bytes = utf8.GetBytes(line + "\n");
        output.Write(bytes);
        output.Flush();
    }
}
