/*
 * Checks the PKCE helper against a known verifier and challenge pair, and its verifier rule at the
 * edges of length and alphabet.
 */
using Halvex.StandIns.PaymentService;

namespace Halvex.Server.Tests.StandIns;

public sealed class PkceTests
{
    [Fact]
    public void S256_matches_the_example_of_rfc_7636()
    {
        const string verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
        const string challenge = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM";
        Assert.Equal(challenge, Pkce.ChallengeOf(verifier));
        Assert.True(Pkce.Verify(verifier, challenge));
        // Base64url text is case-sensitive, so a challenge in another case must not match.
        Assert.False(Pkce.Verify(verifier, challenge.ToLowerInvariant()));
    }

    /// <summary>
    /// 43 and 128 are the inclusive bounds; '+' and '=' fail at a valid length.
    /// </summary>
    [Theory]
    [InlineData(42, 'a', false)]
    [InlineData(43, 'a', true)]
    [InlineData(128, '~', true)]
    [InlineData(129, 'a', false)]
    [InlineData(43, '+', false)]
    [InlineData(43, '=', false)]
    public void Verifier_length_and_alphabet_follow_the_rfc(int length, char fill, bool valid) =>
        Assert.Equal(valid, Pkce.IsValidVerifier(new string(fill, length)));
}
