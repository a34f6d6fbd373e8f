/*
 * Follows an operator through the console, from signing in to deciding payout requests and looking
 * into runs, and compares the outcome with what players see or the store holds. PlayerClient sets
 * the players up; FileAsync and PanelAsync file and read payouts, both through PayoutFormAsync.
 * Tests that click through pages use headless Chromium and the wait from PageWait, since a click
 * that posts a form replaces the page. Status codes, cookies and downloads are checked with a
 * plain HttpClient. BrowserFactAttribute skips the Chromium tests where no browser is installed.
 */
using System.Net;
using Halvex.Server.Tests.Support;
using PeerStorage = Halvex.StandIns.Storage;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Tests;

/// <summary>Runs where Debian's chromium and chromium-driver are installed (CI installs them).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped, with this text as the reason, once Skip is not null.
    /// Setting it in the constructor means the decision is made before the test body could try to
    /// start a browser.
    /// </summary>
    public BrowserFactAttribute()
    {
        if (!HeadlessChromium.IsInstalled) Skip = HeadlessChromium.InstallHint;
    }
}

public sealed class OperatorConsoleTests
{
    const string Key = "operator-key-for-this-test";
    const string PayoutPath = "api/halvex/payout.php";

    /// <summary>
    /// A null key is passed on as it is and leaves the console off, which the test without a
    /// configured key relies on.
    /// </summary>
    static async Task<(TestDatabase Db, RunningServer Server)> StartAsync(string? key)
    {
        var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.Operator.Key = key;
        return (db, await ServerHost.StartAsync(options));
    }

    /// <summary>
    /// Returns the body whatever the status, so a refusal reaches the caller as text; comparing
    /// with "createsuccess" is what tells a filed request from a refused one. The bearer ticket
    /// says which player is asking.
    /// </summary>
    static async Task<string> PayoutFormAsync(RunningServer server, PlayerClient player, params (string, string)[] fields)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, PayoutPath)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        request.Headers.Authorization = new("Bearer", player.Ticket);
        using var reply = await http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>Files a payout of 250,000 loot points, which a proven run of the player earned first.</summary>
    static async Task<string> FileAsync(RunningServer server, PlayerClient player, string address)
    {
        // The run must be proven before the post, because the payout asks for exactly the 250,000
        // points it earns. The username is built from the address, and PanelAsync builds it in the
        // same way; change one alone and the panel looks for a name nobody filed under.
        await player.ProveRunAsync(new FakeRun(Loot: 250_000));
        return await PayoutFormAsync(server, player,
            ("command", "createAddress"), ("walletaddress", address), ("username", "name-" + address), ("payoutamount", "250000"), ("watchedads", "3"));
    }

    /// <summary>
    /// Gives "address^name^amount" while a request is open, which includes an approved one that is
    /// not yet paid, and "keinantragvorhanden" once it has been rejected or paid.
    /// </summary>
    static Task<string> PanelAsync(RunningServer server, PlayerClient player, string address) =>
        PayoutFormAsync(server, player, ("command", "loadmydata"), ("username", "name-" + address));

    /// <summary>
    /// Until polls for up to 20 seconds and then throws, so a page that never arrives fails the
    /// test at the step that waited for it.
    /// </summary>
    static WebDriverWait PageWait(IWebDriver browser)
    {
        var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(20));
        // A click that posts a form replaces the page: an element found just before it goes stale
        // (Chromium's driver says "does not belong to the document"); the wait simply looks again.
        wait.IgnoreExceptionTypes(typeof(StaleElementReferenceException), typeof(UnknownErrorException));
        return wait;
    }

    [BrowserFact]
    public async Task An_operator_signs_in_approves_one_request_rejects_another_and_the_players_panels_follow()
    {
        var (db, server) = await StartAsync(Key);
        await using var _ = db;
        await using var __ = server;
        using var approved = await PlayerClient.LoginAsync(server.BaseAddress);
        using var rejected = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal("createsuccess", await FileAsync(server, approved, "addr-approved"));
        Assert.Equal("createsuccess", await FileAsync(server, rejected, "addr-rejected"));
        // The ids of buttons and status cells on the payout page end in the request's id, so this
        // maps each player to theirs. ToDictionary throws on a duplicate player; it works because
        // each of the two has filed just one request.
        var ids = (await server.Services.GetRequiredService<PeerStorage.IPeerStore>().ListPayoutRequestsAsync(10)).ToDictionary(r => r.PlayerId!, r => r.Id);

        var profile = Directory.CreateTempSubdirectory("halvex-chromium-").FullName;
        try
        {
            using var browser = HeadlessChromium.Start(profile);
            var wait = PageWait(browser);
            browser.Navigate().GoToUrl(new Uri(server.BaseAddress, "admin/payouts"));
            // Not signed in: the console sends the browser to its sign-in page; a wrong key is refused.
            wait.Until(d => d.FindElements(By.Id("OperatorKeyInput")).Count == 1);
            browser.FindElement(By.Id("OperatorKeyInput")).SendKeys("wrong key");
            browser.FindElement(By.Id("SignIn")).Click();
            wait.Until(d => d.FindElements(By.Id("SignInProblem")).Count == 1);
            // One wrong key does not bring a wait yet, so the right one may follow at once. The
            // input is looked up again because the refusal came as a new page, on which the old
            // element is stale.
            browser.FindElement(By.Id("OperatorKeyInput")).SendKeys(Key);
            browser.FindElement(By.Id("SignIn")).Click();
            wait.Until(d => d.FindElements(By.Id("Figures")).Count == 1);

            browser.FindElement(By.Id("OpenPayouts")).Click();
            wait.Until(d => d.FindElements(By.Id($"ApprovePayoutRequest-{ids[approved.PlayerId]}")).Count == 1).ToString();
            Assert.Contains("addr-approved", browser.FindElement(By.Id("PayoutRequests")).Text);
            browser.FindElement(By.Id($"ApprovePayoutRequest-{ids[approved.PlayerId]}")).Click();
            // FindElement throws while the new page is still loading. WebDriverWait ignores
            // not-found errors by default and PageWait adds the stale ones, so this goes on until
            // the status reads "approved". The next click has to wait for that, or it could hit a
            // button of the page being replaced.
            wait.Until(d => d.FindElement(By.Id($"PayoutRequestStatus-{ids[approved.PlayerId]}")).Text == "approved");
            browser.FindElement(By.Id($"RejectPayoutRequest-{ids[rejected.PlayerId]}")).Click();
            wait.Until(d => d.FindElement(By.Id($"PayoutRequestStatus-{ids[rejected.PlayerId]}")).Text == "rejected");

            // Through the API: the approved request still locks its panel, the rejected one unlocks.
            Assert.Equal("addr-approved^name-addr-approved^250000", await PanelAsync(server, approved, "addr-approved"));
            Assert.Equal("keinantragvorhanden", await PanelAsync(server, rejected, "addr-rejected"));

            // Approval alone keeps the panel locked. Marking the request as paid is what frees it,
            // so the same PanelAsync call gives the other answer afterwards.
            browser.FindElement(By.Id($"MarkPayoutRequestPaid-{ids[approved.PlayerId]}")).Click();
            wait.Until(d => d.FindElement(By.Id($"PayoutRequestStatus-{ids[approved.PlayerId]}")).Text == "paid");
            Assert.Equal("keinantragvorhanden", await PanelAsync(server, approved, "addr-approved"));

            // The player's balance and ledger are one search away.
            await server.GrantPointsAsync(approved.PlayerId, 77);
            browser.FindElement(By.Id("OpenPlayer")).Click();
            wait.Until(d => d.FindElements(By.Id("PlayerIdInput")).Count == 1);
            browser.FindElement(By.Id("PlayerIdInput")).SendKeys(approved.PlayerId);
            browser.FindElement(By.Id("ShowPlayer")).Click();
            wait.Until(d => d.FindElements(By.Id("PlayerSats")).Count == 1);
            Assert.Equal("77", browser.FindElement(By.Id("PlayerSats")).Text);
            Assert.Contains("grant", browser.FindElement(By.Id("Ledger")).Text);
            browser.Quit();
        }
        finally
        {
            // Cleaning up is best effort: a profile file that is still locked must not turn a
            // passed test into a failed one, nor hide the exception of a failed one.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task Without_a_configured_key_the_console_is_off()
    {
        var (db, server) = await StartAsync(null);
        await using var _ = db;
        await using var __ = server;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var page = await http.GetAsync("admin/login");
        using var post = await http.PostAsync("admin/login", new FormUrlEncodedContent([KeyValuePair.Create("key", "")]));
        // The form and the post behind it must both be gone, since dropping the page alone would
        // leave a sign-in that still answers. The page's text has to name the setting that is
        // missing.
        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (page.StatusCode, post.StatusCode));
        Assert.Contains("Operator:Key", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Decisions_need_the_session_cookie_and_the_form_token_of_that_session()
    {
        var (db, server) = await StartAsync(Key);
        await using var _ = db;
        await using var __ = server;
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await FileAsync(server, player, "addr");
        // Single also checks that the filing worked, as the answer of FileAsync is dropped here:
        // no request at all, or a second one, makes it throw.
        var id = (await server.Services.GetRequiredService<PeerStorage.IPeerStore>().ListPayoutRequestsAsync(10)).Single().Id;
        // This handler keeps cookies, so the order of the calls matters. The anonymous ones must
        // come before the sign-in; from then on requests through http carry the session.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = server.BaseAddress };

        // Without a session a post is refused with 401, whereas the page request after it is
        // redirected.
        using (var anonymous = await http.PostAsync($"admin/payout-requests/{id}/approve", new FormUrlEncodedContent([])))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using (var page = await http.GetAsync("admin/payouts")) Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        using (var signIn = await http.PostAsync("admin/login", new FormUrlEncodedContent([KeyValuePair.Create("key", Key)])))
        {
            Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
            var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"));
            // HttpOnly keeps scripts in a page from reading the cookie, and SameSite=Strict keeps
            // browsers from sending it along with requests that other sites start. The case of
            // attribute names carries no meaning, so it is ignored.
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        }
        // Signed in, but a post without the session's form token (another site's form) changes nothing.
        using (var forged = await http.PostAsync($"admin/payout-requests/{id}/approve", new FormUrlEncodedContent([KeyValuePair.Create("form_token", "forged")])))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // The store is asked because a 403 alone would not show that the request stayed undecided.
        // That it was 403, and not the 401 from before, tells that the session was recognised and
        // the token was what failed.
        Assert.Equal(PeerStorage.PayoutRequestStatus.Pending,
            (await server.Services.GetRequiredService<PeerStorage.IPeerStore>().ListPayoutRequestsAsync(10)).Single().Status);
    }

    [BrowserFact]
    public async Task An_operator_sees_refused_runs_with_their_reason_and_can_fetch_any_runs_recording()
    {
        var (db, server) = await StartAsync(Key);
        await using var _ = db;
        await using var __ = server;
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var refused = await player.UploadRunAsync(new FakeRun(Refuse: "frame 77 differs from the recording"));
        // Waits for the decision on the upload, so that the run is already refused, with its
        // reason, when the browser opens the list.
        await player.DecidedRunAsync(refused);
        var proven = await player.ProveRunAsync(new FakeRun(Score: 640));

        var profile = Directory.CreateTempSubdirectory("halvex-chromium-").FullName;
        try
        {
            using var browser = HeadlessChromium.Start(profile);
            var wait = PageWait(browser);
            browser.Navigate().GoToUrl(new Uri(server.BaseAddress, "admin/login"));
            wait.Until(d => d.FindElements(By.Id("OperatorKeyInput")).Count == 1);
            browser.FindElement(By.Id("OperatorKeyInput")).SendKeys(Key);
            browser.FindElement(By.Id("SignIn")).Click();
            wait.Until(d => d.FindElements(By.Id("OpenRuns")).Count == 1);
            browser.FindElement(By.Id("OpenRuns")).Click();
            wait.Until(d => d.FindElements(By.Id("RefusedRuns")).Count == 1);
            // The text is read once for two checks: the reason must be in the table of refused
            // runs, and the id of the proven run must not. The proven run has to show up in the
            // Runs element instead, inside the command that replays it.
            var refusedTable = browser.FindElement(By.Id("RefusedRuns")).Text;
            Assert.Contains("frame 77 differs from the recording", refusedTable);
            Assert.DoesNotContain(proven, refusedTable);
            Assert.Contains($"Halvex --replay run-{proven}.hvxr", browser.FindElement(By.Id("Runs")).Text);
            // GetAttribute gives the link as a resolved, absolute address, so only its end is
            // compared; the host and port differ from run to run.
            var link = browser.FindElement(By.Id("DownloadRun-" + refused)).GetAttribute("href");
            Assert.EndsWith($"/admin/runs/{refused}/replay", link);
            browser.Quit();
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        // The recording behind the link, for the operator only.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = server.BaseAddress };
        // Has to come before the sign-in, because the handler stores the session cookie and http
        // is not anonymous any more after that.
        using (var anonymous = await http.GetAsync($"admin/runs/{refused}/replay")) Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);
        (await http.PostAsync("admin/login", new FormUrlEncodedContent([KeyValuePair.Create("key", Key)]))).Dispose();
        using var download = await http.GetAsync($"admin/runs/{refused}/replay");
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        // Compared byte for byte with what ReplayAsync gives for the same run, so the download may
        // be neither re-encoded nor cut short. The run chosen is the refused one: a refusal does
        // not take its recording away.
        Assert.Equal(await server.Runs().ReplayAsync(refused), await download.Content.ReadAsByteArrayAsync());
        using var missing = await http.GetAsync("admin/runs/nope/replay");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // One player's runs: another player's page shows none of them.
        using var other = await PlayerClient.LoginAsync(server.BaseAddress);
        // This check gives the next one its meaning: the id does appear when the filter names its
        // player, so its absence for the other player is the filter's work and not that of a page
        // that lists nothing.
        Assert.Contains(proven, await http.GetStringAsync($"admin/runs?player={player.PlayerId}"));
        Assert.DoesNotContain(proven, await http.GetStringAsync($"admin/runs?player={other.PlayerId}"));
    }
}
