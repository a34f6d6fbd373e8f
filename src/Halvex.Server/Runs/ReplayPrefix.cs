using System.Text;

namespace Halvex.Server.Runs;

/// <summary>
/// The fixed, uncompressed start of a replay file: magic "HVXR", the format version, the run token's
/// length and the token (ASCII). It is all the server reads of a recording; everything else, the
/// claimed score included, is the verifier's to judge.
/// </summary>
public sealed record ReplayPrefix(byte FormatVersion, string RunToken)
{
    public static ReadOnlySpan<byte> Magic => "HVXR"u8;
    public const byte SupportedVersion = 1;
    public const int MaxTokenLength = 64;

    /// <summary>The prefix, or the reason it cannot be read.</summary>
    public static (ReplayPrefix? Prefix, string? Problem) Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic))
            return (null, "The file does not start with a Halvex replay's magic \"HVXR\".");
        var version = file[Magic.Length];
        if (version != SupportedVersion)
            return (null, $"Replay format version {version} is not known here (this server reads version {SupportedVersion}).");
        var length = file[Magic.Length + 1];
        if (length > MaxTokenLength) return (null, $"The run token's length {length} is past {MaxTokenLength}.");
        var start = Magic.Length + 2;
        if (file.Length < start + length) return (null, "The file ends inside the run token.");
        var token = file.Slice(start, length);
        foreach (var b in token)
            if (b is < 0x21 or > 0x7E) return (null, "The run token holds a byte that is not printable ASCII.");
        return (new ReplayPrefix(version, Encoding.ASCII.GetString(token)), null);
    }

    /// <summary>The prefix as it starts a file (tests and tools build files with it).</summary>
    public static byte[] Write(string runToken)
    {
        var token = Encoding.ASCII.GetBytes(runToken);
        if (token.Length > MaxTokenLength) throw new ArgumentException($"A run token has at most {MaxTokenLength} characters.", nameof(runToken));
        return [.. Magic, SupportedVersion, (byte)token.Length, .. token];
    }
}
