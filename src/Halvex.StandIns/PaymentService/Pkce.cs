using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Halvex.StandIns.PaymentService;

/// <summary>Proof Key for Code Exchange, method S256 (RFC 7636).</summary>
public static class Pkce
{
    public const string MethodS256 = "S256";

    /// <summary>43 to 128 characters of [A-Z] / [a-z] / [0-9] / "-" / "." / "_" / "~".</summary>
    public static bool IsValidVerifier(string? verifier) =>
        verifier is { Length: >= 43 and <= 128 } && verifier.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    /// <summary>An S256 challenge is the unpadded base64url form of 32 bytes: 43 characters.</summary>
    public static bool IsValidS256Challenge(string? challenge) =>
        challenge is { Length: 43 } && challenge.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>BASE64URL(SHA256(ASCII(verifier))).</summary>
    public static string ChallengeOf(string verifier) =>
        Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static bool Verify(string verifier, string challenge) =>
        IsValidVerifier(verifier)
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(ChallengeOf(verifier)), Encoding.ASCII.GetBytes(challenge));
}
