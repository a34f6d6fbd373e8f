using System.Text;
using CsCheck;

namespace Halvex.Tools.Fuzz;

/// <summary>
/// Inputs for the fuzzer: real files with a few mutations each (the bytes a damaged disk, a hand edit
/// or a half-written file produce), and inputs built from scratch. CsCheck shrinks a mutated input
/// towards fewer, smaller mutations of the same file.
/// </summary>
internal static class FuzzInputs
{
    // Pieces the readers give meaning to; dropped in, they make structure-aware damage.
    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "#", "&", "{", "}", "[", "]", "\"", ":", ",", "-", ".", "0", "-1", "1e400", "400.0", "2147483648",
            "-2147483649", "99999999999999999999", "NaN", "null", "true", "\\u0000", "\\ud800", "\u00e9", "\u202e",
            "level", "PosX", "PosY", "ScaleX", "Rotation", "HP", "format", "string", "int", "bool", "unsynced",
            "selectedGc", "watchedLevelAds", "amount", "score", "address", "tournament", "{}", "[]", "\"\"",
        }.Select(Encoding.UTF8.GetBytes),
        [0], [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0x7F], [0x0A], [0x0D, 0x0A],
    ];

    private enum Kind
    {
        FlipBit,
        SetByte,
        Insert,
        Delete,
        Duplicate,
        Token,
        Truncate,
    }

    private readonly record struct Mutation(Kind Kind, double Where, int Length, byte Value, int Token);

    private static readonly Gen<Mutation> OneMutation = Gen.Select(
        Gen.Enum<Kind>(), Gen.Double[0, 1], Gen.Int[1, 64], Gen.Byte, Gen.Int[0, Tokens.Length - 1],
        (kind, where, length, value, token) => new Mutation(kind, where, length, value, token));

    /// <summary>One of <paramref name="corpus"/> with 1 to 8 mutations.</summary>
    public static Gen<byte[]> Mutated(IReadOnlyList<byte[]> corpus)
    {
        if (corpus.Count == 0) throw new ArgumentException("a corpus needs at least one file", nameof(corpus));
        return Gen.Select(Gen.Int[0, corpus.Count - 1], OneMutation.Array[1, 8], (file, mutations) => Apply(corpus[file], mutations));
    }

    /// <summary>Bytes with no structure at all, mostly short.</summary>
    public static readonly Gen<byte[]> RandomBytes = Gen.Byte.Array[0, 512];

    /// <summary>Text pieced together from the tokens and random characters.</summary>
    public static readonly Gen<byte[]> TokenSoup = Gen.OneOf(
            Gen.Int[0, Tokens.Length - 1].Select(i => Tokens[i]),
            Gen.Char.AlphaNumeric.Select(c => new[] { (byte)c }))
        .Array[0, 64]
        .Select(pieces => pieces.SelectMany(p => p).ToArray());

    private static byte[] Apply(byte[] original, Mutation[] mutations)
    {
        var bytes = new List<byte>(original);
        foreach (var m in mutations)
        {
            var at = (int)(m.Where * bytes.Count);
            at = Math.Clamp(at, 0, bytes.Count);
            var length = Math.Min(m.Length, bytes.Count - at);
            switch (m.Kind)
            {
                case Kind.FlipBit when at < bytes.Count:
                    bytes[at] ^= (byte)(1 << (m.Value & 7));
                    break;
                case Kind.SetByte when at < bytes.Count:
                    bytes[at] = m.Value;
                    break;
                case Kind.Insert:
                    bytes.InsertRange(at, Enumerable.Repeat(m.Value, Math.Min(m.Length, 8)));
                    break;
                case Kind.Delete:
                    bytes.RemoveRange(at, length);
                    break;
                case Kind.Duplicate:
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case Kind.Token:
                    bytes.InsertRange(at, Tokens[m.Token]);
                    break;
                case Kind.Truncate:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }
}
