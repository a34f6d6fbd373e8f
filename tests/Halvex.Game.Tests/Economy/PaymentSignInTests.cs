/*
 * Takes the payment sign-in apart, from the PKCE helpers and the redirect parser to whole sign-ins
 * against the shared server. StartLogin opens an authorisation page, which the fixture records in
 * Opened, and stores the verifier and the state in PlayerPrefs. FormBrowser or the fixture then
 * plays the browser, and the redirect comes back to the game's loopback address. The tests pump
 * frames until the controller has handled it, because the browser's answer and the game's state do
 * not change in the same step.
 */
using Halvex.Game.Economy;

namespace Halvex.Game.Tests.Economy;

[Collection(EconomyCollection.Name)]
public class PaymentSignInTests(EconomyServer server)
{
    [Fact]
    public void The_challenge_of_the_RFC_7636_appendix_B_verifier_is_its_base64url_SHA256()
    {
        // The published example pins the encoding exactly: a SHA256 hash has 32 bytes, which makes
        // 43 base64url characters once the padding is dropped.
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", ZBDLoginController.ChallengeFor("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
    }

    [Fact]
    public void A_generated_verifier_is_43_base64url_characters_and_each_one_is_new()
    {
        var (v1, c1) = ZBDLoginController.GeneratePKCE();
        var (v2, _) = ZBDLoginController.GeneratePKCE();
        // 43 characters is the shortest verifier that RFC 7636 allows, and the pattern also rules
        // out padding and the "+" and "/" of plain base64.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", v1);
        Assert.Equal(ZBDLoginController.ChallengeFor(v1), c1);
        Assert.NotEqual(v1, v2);
    }

    /// <summary>
    /// Case may differ in the address (CODE) or in the requested name (STATE), and the order of the
    /// parameters does not matter. A missing parameter gives null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/zbd/callback?CODE=pgu&state=x", "code", "pgu")]
    [InlineData("http://127.0.0.1:5000/zbd/callback?state=s1&code=abc", "code", "abc")]
    [InlineData("http://127.0.0.1:5000/zbd/callback?state=s1&code=abc", "STATE", "s1")]
    [InlineData("http://127.0.0.1:5000/zbd/callback?error=access_denied&state=s1", "code", null)]
    public void Redirect_parameters_are_found_in_any_case(string url, string name, string? value) =>
        Assert.Equal(value, ZBDLoginController.getParam(url, name));

    [Fact]
    public void The_authorisation_address_carries_the_loopback_redirect_the_challenge_and_the_state()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var zbd = ZBDLoginController.instance!;
        zbd.StartLogin();

        // Single also fails the test when no page or more than one was opened.
        var page = new Uri(f.Opened.Single());
        var query = System.Web.HttpUtility.ParseQueryString(page.Query);
        Assert.Equal(new Uri(server.BaseAddress, "zbd/v0/oauth2/authorize").AbsoluteUri, page.GetLeftPart(UriPartial.Path));
        // The port is left open in the pattern, and the next check ties it to the redirect the
        // controller is waiting for.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/zbd/callback$", query["redirect_uri"]);
        Assert.Equal(zbd.PendingRedirect, query["redirect_uri"]);
        Assert.Equal("S256", query["code_challenge_method"]);
        // The verifier itself stays in PlayerPrefs and the page only gets its hash.
        Assert.Equal(ZBDLoginController.ChallengeFor(PlayerPrefs.GetString("verifier")), query["code_challenge"]);
        Assert.Equal(PlayerPrefs.GetString("state"), query["state"]);
        Assert.Equal("user", query["scope"]);
        Assert.Equal("code", query["response_type"]);
    }

    [Fact]
    public void A_backend_that_comes_up_after_the_menu_was_built_is_where_the_sign_in_goes()
    {
        // The embedded backend starts in the background: the first menu may be built before it is up.
        using var f = new EconomyFixture(server);
        // The address is absent while the menu is built and back before StartLogin, so the test
        // passes only if the sign-in looks it up late.
        var address = Halvex.Platform.PlatformServices.BackendAddress;
        Halvex.Platform.PlatformServices.BackendAddress = null;
        f.StartEconomy(waitForLogin: false);
        Halvex.Platform.PlatformServices.BackendAddress = address;

        ZBDLoginController.instance!.StartLogin();

        Assert.Equal(new Uri(server.BaseAddress, "zbd/v0/oauth2/authorize").AbsoluteUri, new Uri(f.Opened.Single()).GetLeftPart(UriPartial.Path));
    }

    [Fact]
    public void A_sign_in_ends_with_the_gamer_tag_shown_and_the_account_in_the_realtime_database()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var tag = EconomyFixture.UniqueTag("Gamer");

        // Returns the page the browser landed on. The game may finish the sign-in later, hence the
        // wait for LoggedIn.
        var landed = f.SignInToPaymentService(tag);
        f.Pump(() => ZBDLoginController.instance!.LoggedIn, "the sign-in");

        Assert.Contains("The sign-in is done. You can close this page and return to the game.", landed);
        Assert.Equal(tag, f.Find<Label>("GamerTagText").Text);
        Assert.Equal(tag.ToLowerInvariant() + "@example.com", f.Find<Label>("emailText").Text);
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", f.Client!.SessionTicket);
        var record = "";
        // Asks again on each round, since the record may be written after the client already
        // counts as signed in.
        f.Pump(() =>
        {
            record = http.GetStringAsync(new Uri(server.BaseAddress, "rtdb/" + tag + ".json")).GetAwaiter().GetResult();
            return record.Contains(tag, StringComparison.Ordinal);
        }, "the database record");
        Assert.Contains("\"Email\"", record);
    }

    [Fact]
    public void Two_sign_ins_in_a_row_fail_the_first_redirect_on_its_state_and_a_cancel_leaves_the_player_signed_out()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var zbd = ZBDLoginController.instance!;
        zbd.StartLogin();
        // Has to be read before the second StartLogin, as Single would throw on two opened pages.
        var first = f.Opened.Single();
        // The browser has the page: the panel says where the sign-in goes on.
        Assert.Equal(ZBDLoginController.PendingText, f.Find<Label>("GamerTagText").Text);
        zbd.StartLogin();
        // The browser runs on another thread so that this one can keep pumping frames while the
        // browser waits for its answers.
        var landing = Task.Run(() => FormBrowser.SignInAsync(first, EconomyFixture.UniqueTag("t"), "t@example.com"));
        f.Pump(() => landing.IsCompleted);
        f.Pump(() => Debug.Contains("Warning: Sign-in redirect with a wrong state ignored"), "the refused redirect");
        f.Settle();
        Assert.False(zbd.LoggedIn);

        // Here the form is posted with the action "deny", and the label must return from the
        // pending text to "not signed in".
        var cancelled = f.SignInToPaymentService(EconomyFixture.UniqueTag("c"), allow: false);
        f.Settle();
        Assert.Contains("The sign-in was cancelled", cancelled);
        Assert.False(zbd.LoggedIn);
        Assert.Equal("not signed in", f.Find<Label>("GamerTagText").Text);
    }

    [Fact]
    public void A_deep_link_to_another_address_of_the_app_does_nothing()
    {
        using var f = new EconomyFixture(server);
        f.StartEconomy();
        var zbd = ZBDLoginController.instance!;
        zbd.StartLogin();
        Debug.Clear();

        // Carries the correct state, so the address is the only thing wrong with the link. The
        // state must still be stored afterwards, which shows that the link did not use up the
        // pending sign-in.
        Application.NotifyDeepLink("halvex://somewhere/else?code=abc&state=" + PlayerPrefs.GetString("state"));
        f.Settle();

        Assert.False(zbd.LoggedIn);
        Assert.DoesNotContain(Debug.Lines, l => l.Contains("Sign-in", StringComparison.Ordinal) || l.Contains("Failed to execute cloud script", StringComparison.Ordinal));
        Assert.NotEqual("", PlayerPrefs.GetString("state"));
    }
}
