/*
 * Drives the authorization-code sign-in with PKCE against a PeerServer over HTTP, so that tests
 * can run the whole flow or a single step of it. A full run takes a pair from NewPkce, sends the
 * challenge through CodeAsync to obtain a code, trades code and verifier in TokenAsync, and reads
 * the account with UserAsync. No state is kept between calls, so the caller carries the verifier
 * and the code from step to step. The default arguments describe a valid request, and a test
 * overrides just the value it wants to spoil.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Web;

namespace Halvex.Server.Tests.StandIns;

/// <summary>Plays the game's and the game server's part in the sign-in, the way they do it.</summary>
public sealed class OAuthClient(PeerServer server)
{
    public const string ClientId = "halvex-dev";
    public const string ClientSecret = "stand-in-test-secret";
    public const string Redirect = "halvex://zbd/callback";

    public static (string Verifier, string Challenge) NewPkce()
    {
        // 32 random bytes become 43 unpadded Base64Url characters, the shortest verifier PKCE
        // allows. The challenge hashes that text, not the raw bytes.
        var verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        return (verifier, Base64Url.EncodeToString(SHA256.HashData(Encoding.UTF8.GetBytes(verifier))));
    }

    /// <summary>
    /// Redirect and state are escaped here, but clientId, challenge and method go in as given, so
    /// those must already be URL-safe.
    /// </summary>
    public static string AuthorizeQuery(string challenge, string redirect = Redirect, string clientId = ClientId,
        string state = "state-1", string method = "S256") =>
        "/zbd/v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=user&client_id=" + clientId
        + "&response_type=code&code_challenge=" + challenge + "&code_challenge_method=" + method + "&state=" + Uri.EscapeDataString(state);

    /// <summary>The password the tests' stand-in accounts are made with.</summary>
    public const string Password = "correct horse";

    /// <summary>
    /// Posts the fields directly without loading the page first, and returns the reply unchecked so
    /// that refusals can be inspected too.
    /// </summary>
    public Task<HttpResponseMessage> SignInAsync(string challenge, string gamertag, string email,
        string redirect = Redirect, string state = "state-1", string action = "allow", string password = Password) =>
        server.PostFormAsync("/zbd/v0/oauth2/authorize",
            ("response_type", "code"), ("client_id", ClientId), ("redirect_uri", redirect), ("scope", "user"),
            ("state", state), ("code_challenge", challenge), ("code_challenge_method", "S256"),
            ("gamertag", gamertag), ("email", email), ("password", password), ("action", action));

    /// <summary>Signs in and returns the code from the redirect, checking that the state came back.</summary>
    public async Task<string> CodeAsync(string challenge, string gamertag = "pgu", string email = "pgu@example.com",
        string redirect = Redirect)
    {
        using var reply = await SignInAsync(challenge, gamertag, email, redirect);
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        var location = reply.Headers.Location!.OriginalString;
        Assert.StartsWith(redirect + "?", location);
        // Parsing starts after the first '?', and ParseQueryString undoes the URL encoding of the
        // values.
        var query = HttpUtility.ParseQueryString(location[(location.IndexOf('?') + 1)..]);
        Assert.Equal("state-1", query["state"]);
        return query["code"]!;
    }

    public Task<HttpResponseMessage> TokenAsync(string code, string verifier, string redirect = Redirect,
        string clientId = ClientId, string secret = ClientSecret) =>
        server.PostFormAsync("/zbd/v0/oauth2/token",
            ("grant_type", "authorization_code"), ("code", code), ("redirect_uri", redirect),
            ("client_id", clientId), ("client_secret", secret), ("code_verifier", verifier));

    /// <summary>
    /// The token is set on this one request, not on the shared client, so it cannot leak into other
    /// calls. Awaiting the send keeps the request from being disposed too early.
    /// </summary>
    public async Task<HttpResponseMessage> UserAsync(string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/zbd/v0/oauth2/user");
        request.Headers.Authorization = new("Bearer", accessToken);
        return await server.Http.SendAsync(request);
    }
}
