/*
 * Exercises the sign-in service over HTTP, from the authorize page through the code exchange to
 * the user lookup, and checks how passwords are stored and verified. A typical test makes a fresh
 * PKCE pair, gets a code through OAuthClient, spoils one input and checks the status and the OAuth
 * error name. xUnit creates a new instance of the class for each test case but shares one
 * PeerServer among them, so accounts and the advanced clock carry over. Tests that need an account
 * of their own therefore take a tag from NewTag, and the expiry tests count from the moment their
 * code or token is issued.
 */
using System.Net;
using System.Text.Json;
using System.Web;

namespace Halvex.Server.Tests.StandIns;

public sealed class PaymentServiceTests : IClassFixture<PeerServer>
{
    private readonly PeerServer _server;
    private readonly OAuthClient _oauth;

    public PaymentServiceTests(PeerServer server)
    {
        _server = server;
        _oauth = new OAuthClient(server);
    }

    /// <summary>
    /// Gives "p" plus 20 hex digits, 21 characters in all. The result is lower case, which the test
    /// on tag casing relies on when it compares against the upper-case spelling.
    /// </summary>
    private static string NewTag() => "p" + Guid.NewGuid().ToString("N")[..20];

    /// <summary>
    /// The document is not disposed because the returned element still reads from it. A body that
    /// is not JSON throws here and fails the test.
    /// </summary>
    private static async Task<JsonElement> JsonOf(HttpResponseMessage reply) =>
        JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;

    /// <summary>
    /// The default status fits errors from the token endpoint. Callers pass Unauthorized for the
    /// user endpoint and for credentials sent by HTTP Basic.
    /// </summary>
    private static async Task AssertOAuthError(HttpResponseMessage reply, string error, HttpStatusCode status = HttpStatusCode.BadRequest)
    {
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(error, (await JsonOf(reply)).GetProperty("error").GetString());
    }

    [Fact]
    public async Task Authorize_page_then_token_then_user_round_trip()
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        using var page = await _server.Http.GetAsync(OAuthClient.AuthorizeQuery(challenge));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("<form method=\"post\"", html);
        Assert.Contains("name=\"gamertag\"", html);
        // CodeAsync below posts its own fields instead of submitting this page, so this check is
        // what shows that the page carries the challenge on into its form.
        Assert.Contains($"name=\"code_challenge\" value=\"{challenge}\"", html);

        var tag = NewTag();
        var code = await _oauth.CodeAsync(challenge, tag, tag + "@example.com");

        using var token = await _oauth.TokenAsync(code, verifier);
        Assert.Equal(HttpStatusCode.OK, token.StatusCode);
        Assert.Equal("no-store", token.Headers.CacheControl?.ToString());
        var tokenJson = await JsonOf(token);
        Assert.Equal("Bearer", tokenJson.GetProperty("token_type").GetString());
        // In seconds; An_access_token_expires advances the clock by the same hour.
        Assert.Equal(3600, tokenJson.GetProperty("expires_in").GetInt64());

        using var user = await _oauth.UserAsync(tokenJson.GetProperty("access_token").GetString()!);
        Assert.Equal(HttpStatusCode.OK, user.StatusCode);
        var userJson = await JsonOf(user);
        Assert.Equal(tag, userJson.GetProperty("gamertag").GetString());
        Assert.Equal(tag + "@example.com", userJson.GetProperty("email").GetString());
        Assert.False(string.IsNullOrEmpty(userJson.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task The_same_gamer_tag_signs_in_to_the_same_account_in_any_case()
    {
        var tag = NewTag();
        var ids = new List<string>();
        // The first pass creates the account with the lower-case tag and the second signs in with
        // the upper-case one. Both must report the lower-case spelling, so the stored tag is
        // returned and not the typed one.
        foreach (var typed in new[] { tag, tag.ToUpperInvariant() })
        {
            var (verifier, challenge) = OAuthClient.NewPkce();
            var code = await _oauth.CodeAsync(challenge, typed, tag + "@EXAMPLE.com");
            using var token = await _oauth.TokenAsync(code, verifier);
            using var user = await _oauth.UserAsync((await JsonOf(token)).GetProperty("access_token").GetString()!);
            var json = await JsonOf(user);
            Assert.Equal(tag, json.GetProperty("gamertag").GetString());
            ids.Add(json.GetProperty("id").GetString()!);
        }
        Assert.Equal(ids[0], ids[1]);
    }

    /// <summary>
    /// Each value names the one part of the exchange that is spoiled while the others stay right.
    /// UnknownCode differs from the rest in that the real code is never presented.
    /// </summary>
    public enum Tamper { WrongVerifier, VerifierOfAnotherChallenge, ShortVerifier, OtherRegisteredRedirect, RedirectWithExtraSlash, UnknownCode }

    [Theory]
    [InlineData(Tamper.WrongVerifier)]
    [InlineData(Tamper.VerifierOfAnotherChallenge)]
    [InlineData(Tamper.ShortVerifier)]
    [InlineData(Tamper.OtherRegisteredRedirect)]
    [InlineData(Tamper.RedirectWithExtraSlash)]
    [InlineData(Tamper.UnknownCode)]
    public async Task A_tampered_exchange_is_refused_as_invalid_grant_and_spends_the_code(Tamper tamper)
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge);
        // The last character becomes 'A', or 'B' if it was 'A' already, so WrongVerifier always
        // differs from the real one while keeping its length. ShortVerifier keeps 42 of the 43
        // characters, one fewer than PKCE allows.
        var (badVerifier, badRedirect, badCode) = tamper switch
        {
            Tamper.WrongVerifier => (verifier[..^1] + (verifier[^1] == 'A' ? 'B' : 'A'), OAuthClient.Redirect, code),
            Tamper.VerifierOfAnotherChallenge => (OAuthClient.NewPkce().Verifier, OAuthClient.Redirect, code),
            Tamper.ShortVerifier => (verifier[..42], OAuthClient.Redirect, code),
            Tamper.OtherRegisteredRedirect => (verifier, "http://127.0.0.1/zbd/callback", code),
            Tamper.RedirectWithExtraSlash => (verifier, OAuthClient.Redirect + "/", code),
            _ => (verifier, OAuthClient.Redirect, OpaqueCode()),
        };

        using var refused = await _oauth.TokenAsync(badCode, badVerifier, badRedirect);
        await AssertOAuthError(refused, "invalid_grant");

        // One attempt per code: the right values afterwards do not revive it.
        using var retry = await _oauth.TokenAsync(code, verifier);
        // With UnknownCode the first attempt used a made-up code, so the real one is still unspent
        // and must work. In the other cases the refused attempt used it up.
        if (tamper == Tamper.UnknownCode) Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        else await AssertOAuthError(retry, "invalid_grant");
    }

    /// <summary>
    /// Borrows the random 43-character text of a verifier as a code that the server never issued.
    /// </summary>
    private static string OpaqueCode() => OAuthClient.NewPkce().Verifier;

    [Fact]
    public async Task A_reused_code_is_refused_and_withdraws_the_token_it_bought()
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge);
        using var first = await _oauth.TokenAsync(code, verifier);
        var accessToken = (await JsonOf(first)).GetProperty("access_token").GetString()!;
        // Shows that the token works before the code is replayed, so the later 401 can be put down
        // to the second exchange.
        using (var ok = await _oauth.UserAsync(accessToken)) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        using var second = await _oauth.TokenAsync(code, verifier);
        await AssertOAuthError(second, "invalid_grant");
        using var revoked = await _oauth.UserAsync(accessToken);
        await AssertOAuthError(revoked, "invalid_token", HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Concurrent_exchanges_of_one_code_yield_one_token()
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge);
        // WhenAll starts the 20 exchanges without waiting for one to finish before the next, so
        // they compete for the same code. Which one wins is not fixed, so only the number of
        // successes is checked.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _oauth.TokenAsync(code, verifier)));
        Assert.Equal(1, replies.Count(r => r.StatusCode == HttpStatusCode.OK));
        foreach (var r in replies) r.Dispose();
    }

    /// <summary>
    /// The limit is exclusive: at 299 seconds the code still works, at exactly 300 it does not.
    /// </summary>
    [Theory]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(3600, false)]
    public async Task A_code_lives_five_minutes(int secondsLater, bool accepted)
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge);
        // The code must be requested before this step, because its age counts from the clock's
        // time at issue. Whatever other tests have added to the shared clock then makes no
        // difference.
        _server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        using var reply = await _oauth.TokenAsync(code, verifier);
        if (accepted) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        else await AssertOAuthError(reply, "invalid_grant");
    }

    [Fact]
    public async Task An_access_token_expires()
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        using var token = await _oauth.TokenAsync(await _oauth.CodeAsync(challenge), verifier);
        var accessToken = (await JsonOf(token)).GetProperty("access_token").GetString()!;
        // Exactly the 3600 seconds announced in expires_in, so a token is already refused at the
        // moment its lifetime ends.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        using var reply = await _oauth.UserAsync(accessToken);
        await AssertOAuthError(reply, "invalid_token", HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// The secrets are a different one, an empty one and the right one with a character added, so
    /// matching only the beginning is not enough. The last case pairs the right secret with an
    /// unknown client.
    /// </summary>
    [Theory]
    [InlineData("halvex-dev", "wrong-secret")]
    [InlineData("halvex-dev", "")]
    [InlineData("halvex-dev", OAuthClient.ClientSecret + "T")]
    [InlineData("someone-else", OAuthClient.ClientSecret)]
    public async Task A_wrong_client_or_secret_is_refused_before_the_code_is_touched(string clientId, string secret)
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge);
        using var refused = await _oauth.TokenAsync(code, verifier, clientId: clientId, secret: secret);
        await AssertOAuthError(refused, "invalid_client");

        // Unlike a wrong verifier or redirect, a failed client check must leave the code usable.
        // The client therefore has to be checked before the code is spent.
        using var rightful = await _oauth.TokenAsync(code, verifier);
        Assert.Equal(HttpStatusCode.OK, rightful.StatusCode);
    }

    [Fact]
    public async Task Client_credentials_in_http_basic_are_accepted_and_checked()
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge);
        // Sends the client id and secret only in the Authorization header, as Base64 of
        // "id:secret", and leaves both out of the form. The function captures code and verifier,
        // so both calls below try the same code.
        async Task<HttpResponseMessage> Exchange(string secret)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/zbd/v0/oauth2/token")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = OAuthClient.Redirect,
                    ["code_verifier"] = verifier,
                }),
            };
            request.Headers.Authorization = new("Basic", Convert.ToBase64String("halvex-dev:"u8.ToArray().Concat(System.Text.Encoding.UTF8.GetBytes(secret)).ToArray()));
            return await _server.Http.SendAsync(request);
        }

        // The wrong secret goes first, which also shows that the code survives it. Over HTTP Basic
        // the refusal is a 401 with a WWW-Authenticate header, whereas wrong credentials in the
        // form give 400.
        using var wrong = await Exchange("nope");
        await AssertOAuthError(wrong, "invalid_client", HttpStatusCode.Unauthorized);
        Assert.Contains("Basic", wrong.Headers.WwwAuthenticate.ToString());
        using var right = await Exchange(OAuthClient.ClientSecret);
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
    }

    [Fact]
    public async Task Token_requests_with_the_wrong_grant_or_missing_fields_are_refused()
    {
        // The client credentials are right in this request and the next, so the refusals can only
        // come from the grant type and from the missing code, redirect and verifier.
        using var grant = await _server.PostFormAsync("/zbd/v0/oauth2/token", ("grant_type", "password"),
            ("client_id", OAuthClient.ClientId), ("client_secret", OAuthClient.ClientSecret));
        await AssertOAuthError(grant, "unsupported_grant_type");
        using var missing = await _server.PostFormAsync("/zbd/v0/oauth2/token", ("grant_type", "authorization_code"),
            ("client_id", OAuthClient.ClientId), ("client_secret", OAuthClient.ClientSecret));
        await AssertOAuthError(missing, "invalid_request");
        // StringContent is sent as text/plain. The request has no client credentials either, yet
        // the expected error is invalid_request, so the body type is judged before the client.
        using var notForm = await _server.Http.PostAsync("/zbd/v0/oauth2/token", new StringContent("{}"));
        await AssertOAuthError(notForm, "invalid_request");
    }

    [Theory]
    [InlineData("https://evil.example/cb", "halvex-dev")]
    [InlineData("halvex://zbd/callback/../steal", "halvex-dev")]
    [InlineData("http://127.0.0.1.evil.example:8080/zbd/callback", "halvex-dev")]
    [InlineData("http://localhost:8080/zbd/callback", "halvex-dev")]
    [InlineData("halvex://zbd/callback", "unknown-client")]
    public async Task An_untrusted_client_or_redirect_gets_an_error_page_and_no_redirect(string redirect, string clientId)
    {
        var (_, challenge) = OAuthClient.NewPkce();
        using var reply = await _server.Http.GetAsync(OAuthClient.AuthorizeQuery(challenge, redirect, clientId));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // An error may only be sent to a redirect address that has been accepted for a known
        // client. Here that check itself fails, so the browser must stay on the error page.
        Assert.Null(reply.Headers.Location);
        Assert.DoesNotContain("<form", await reply.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("http://127.0.0.1:49152/zbd/callback")]
    [InlineData("http://127.0.0.1:8080/zbd/callback")]
    public async Task A_loopback_redirect_may_use_any_port_and_must_then_match_exactly(string redirect)
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        var code = await _oauth.CodeAsync(challenge, redirect: redirect);
        // Only the port differs from the address used at sign-in. The freedom to choose a port
        // ends there, and the exchange must repeat the chosen address exactly.
        using var otherPort = await _oauth.TokenAsync(code, verifier, "http://127.0.0.1:1/zbd/callback");
        await AssertOAuthError(otherPort, "invalid_grant");

        // The refused attempt has spent the first code, so the successful exchange needs a new
        // pair and a new sign-in.
        var (verifier2, challenge2) = OAuthClient.NewPkce();
        using var ok = await _oauth.TokenAsync(await _oauth.CodeAsync(challenge2, redirect: redirect), verifier2, redirect);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    /// <summary>
    /// The first two rows spoil the method and leave challenge null, so a valid one is generated
    /// and the method is the only fault. The third keeps S256 and spoils the challenge.
    /// </summary>
    [Theory]
    [InlineData("plain", "invalid_request")]
    [InlineData("", "invalid_request")]
    [InlineData("S256", "invalid_request", "too-short")]
    public async Task A_request_without_a_usable_s256_challenge_is_sent_back_with_an_error(string method, string error, string? challenge = null)
    {
        challenge ??= OAuthClient.NewPkce().Challenge;
        // The '&' in the state tests its escaping on the way back. Sent unescaped, "s&t" would
        // parse as state "s" followed by a separate "t", and the comparison below would fail.
        using var reply = await _server.Http.GetAsync(OAuthClient.AuthorizeQuery(challenge, method: method, state: "s&t"));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        var location = reply.Headers.Location!.OriginalString;
        Assert.StartsWith(OAuthClient.Redirect + "?", location);
        var query = HttpUtility.ParseQueryString(location[(location.IndexOf('?') + 1)..]);
        Assert.Equal(error, query["error"]);
        Assert.Equal("s&t", query["state"]);
        Assert.Null(query["code"]);
    }

    [Fact]
    public async Task Cancelling_the_sign_in_redirects_with_access_denied()
    {
        // The tag and e-mail are blank on purpose: cancelling must work before the form is filled
        // in. With action "allow" an empty tag gets a 400 instead.
        using var reply = await _oauth.SignInAsync(OAuthClient.NewPkce().Challenge, "", "", action: "deny");
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        Assert.Equal(OAuthClient.Redirect + "?error=access_denied&state=state-1", reply.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task Echoed_values_are_html_encoded()
    {
        // The leading quote and bracket would close an HTML attribute and its tag if the value
        // were echoed unencoded.
        const string hostile = "\"><script>alert(1)</script>";
        var challenge = OAuthClient.NewPkce().Challenge;
        using var page = await _server.Http.GetAsync(OAuthClient.AuthorizeQuery(challenge, state: hostile));
        // The malformed tag and e-mail make the server show the form again, so this reply echoes
        // posted values, while the page above echoes the state from the query.
        using var form = await _oauth.SignInAsync(challenge, "<b>x</b>", hostile, state: hostile);

        foreach (var reply in new[] { page, form })
        {
            var html = await reply.Content.ReadAsStringAsync();
            Assert.DoesNotContain("<script>", html);
            Assert.DoesNotContain("<b>x</b>", html);
            // The encoded text has to be present, otherwise a page that simply dropped the value
            // would pass the two checks above.
            Assert.Contains("&lt;script&gt;", html);
            Assert.Equal("DENY", reply.Headers.GetValues("X-Frame-Options").Single());
        }
        Assert.Equal(HttpStatusCode.BadRequest, form.StatusCode);
    }

    /// <summary>
    /// The password keeps its valid default, so the tag or the e-mail is what gets refused. The
    /// long tag has 35 characters, and the last row is a display-name form that many mail address
    /// parsers accept but the form does not.
    /// </summary>
    [Theory]
    [InlineData("", "a@example.com")]
    [InlineData("has space", "a@example.com")]
    [InlineData("'; DROP TABLE peer_zbd_users; --", "a@example.com")]
    [InlineData("thisgamertagiswaytoolongforthefield", "a@example.com")]
    [InlineData("tag", "")]
    [InlineData("tag", "not-an-email")]
    [InlineData("tag", "Name <a@example.com>")]
    public async Task Bad_sign_in_details_show_the_form_again_with_a_message(string gamertag, string email)
    {
        using var reply = await _oauth.SignInAsync(OAuthClient.NewPkce().Challenge, gamertag, email);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Null(reply.Headers.Location);
        var html = await reply.Content.ReadAsStringAsync();
        Assert.Contains("class=\"error\"", html);
        Assert.Contains("name=\"gamertag\"", html);
    }

    /// <summary>
    /// WrongCredentials stands for input that is well formed but does not match the account,
    /// BadPassword for a password that is refused as empty or too short.
    /// </summary>
    public enum SignInOutcome { SignedIn, WrongCredentials, BadPassword }

    /// <summary>A known gamer tag signs in only with its e-mail and its password: knowing a tag and its e-mail is not enough.</summary>
    [Theory]
    [InlineData("owner@example.com", OAuthClient.Password, SignInOutcome.SignedIn)]
    [InlineData("OWNER@example.com", OAuthClient.Password, SignInOutcome.SignedIn)]
    [InlineData("owner@example.com", "a guessed password", SignInOutcome.WrongCredentials)]
    [InlineData("owner@example.com", OAuthClient.Password + " ", SignInOutcome.WrongCredentials)]
    [InlineData("intruder@example.com", OAuthClient.Password, SignInOutcome.WrongCredentials)]
    [InlineData("intruder@example.com", "a guessed password", SignInOutcome.WrongCredentials)]
    [InlineData("owner@example.com", "", SignInOutcome.BadPassword)]
    [InlineData("owner@example.com", "short", SignInOutcome.BadPassword)]
    public async Task A_known_gamer_tag_needs_its_email_and_password(string email, string password, SignInOutcome expected)
    {
        var tag = NewTag();
        // This first sign-in creates the account with the owner's e-mail and the default password.
        // The attempt below is then judged against it.
        await _oauth.CodeAsync(OAuthClient.NewPkce().Challenge, tag, "owner@example.com");

        using var reply = await _oauth.SignInAsync(OAuthClient.NewPkce().Challenge, tag, email, password: password);
        var html = await reply.Content.ReadAsStringAsync();
        if (expected == SignInOutcome.SignedIn)
        {
            Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
            Assert.Contains("code=", reply.Headers.Location!.OriginalString);
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Null(reply.Headers.Location);
        // A wrong e-mail and a wrong password must give the same message, so the page does not
        // tell which of the two failed.
        Assert.Contains(expected == SignInOutcome.WrongCredentials ? "e-mail or password is wrong" : "password", html);
        // The page never echoes a password back.
        if (password.Length > 0) Assert.DoesNotContain(WebUtility.HtmlEncode(password), html);
    }

    [Fact]
    public async Task The_password_is_kept_only_as_a_salted_hash_that_verifies()
    {
        var tag = NewTag();
        await _oauth.CodeAsync(OAuthClient.NewPkce().Challenge, tag, "hash@example.com");
        // The sign-in above has already created the account, so this call acts as a lookup. The
        // checks below would fail if "unused" had taken the place of the stored hash.
        var user = await _server.Store.FindOrCreateUserAsync(tag, "hash@example.com", "unused", PeerServer.Start);
        Assert.NotNull(user.PasswordHash);
        Assert.DoesNotContain(OAuthClient.Password, user.PasswordHash);
        Assert.StartsWith("pbkdf2-sha256$", user.PasswordHash);
        Assert.True(Halvex.StandIns.PaymentService.PasswordHash.Verify(OAuthClient.Password, user.PasswordHash));
        // Two accounts with one password get different hashes (the salt).
        Assert.NotEqual(Halvex.StandIns.PaymentService.PasswordHash.Create(OAuthClient.Password), user.PasswordHash);
    }

    /// <summary>
    /// Verify must return false for each of these, not throw, since an exception would fail the
    /// test. The rows cover null, empty text, values without the pbkdf2-sha256 prefix, and values
    /// with it whose other parts are zero or not Base64.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    [InlineData("md5$1$AAAA$AAAA")]
    public void No_stored_value_but_a_real_hash_of_the_password_lets_a_sign_in_through(string? stored)
    {
        Assert.False(Halvex.StandIns.PaymentService.PasswordHash.Verify(OAuthClient.Password, stored));
    }

    [Fact]
    public async Task The_user_endpoint_refuses_missing_and_forged_tokens()
    {
        using var none = await _server.Http.GetAsync("/zbd/v0/oauth2/user");
        await AssertOAuthError(none, "invalid_token", HttpStatusCode.Unauthorized);
        // A random verifier serves as a token that was never issued. It must get the same error as
        // a request with no token at all.
        using var forged = await _oauth.UserAsync(OAuthClient.NewPkce().Verifier);
        await AssertOAuthError(forged, "invalid_token", HttpStatusCode.Unauthorized);
    }
}
