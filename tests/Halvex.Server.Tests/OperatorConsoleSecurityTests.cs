/*
 * Drives the operator console over HTTP, and in one test through headless Chromium, against a
 * server that each test starts for itself. StartAsync pairs a test database with a server; Browser
 * gives a client that neither follows redirects nor stores cookies, so tests assert on the
 * redirects themselves and carry the session cookie by hand from SignInAsync through SessionCookie
 * to GetAsync. The throttle tests hand in a ManualClock instead of sleeping. HeldForm and
 * FramingSite supply what a plain client cannot: forty posts in flight at the same moment, and a
 * foreign page that frames the console.
 */
using System.Net;
using System.Text.RegularExpressions;
using Halvex.Server.Hosting;
using Halvex.Server.Operator;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>Sessions that end, key guessing that slows down, pages that cannot be framed, proxies believed only when configured.</summary>
public sealed partial class OperatorConsoleSecurityTests
{
    const string Key = "operator-key-for-this-test";

    /// <summary>
    /// The adjust callback runs after the key is set, so it has the last word: o =&gt;
    /// o.Operator.Key = null starts a server whose console is off. Callers put db and then server
    /// into await using; disposal runs in reverse, which stops the server before its database goes
    /// away.
    /// </summary>
    static async Task<(TestDatabase Db, RunningServer Server)> StartAsync(string kind = "sqlite", TimeProvider? clock = null, Action<ServerOptions>? adjust = null)
    {
        var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options(clock);
        options.Operator.Key = Key;
        adjust?.Invoke(options);
        return (db, await ServerHost.StartAsync(options));
    }

    /// <summary>
    /// Following redirects would hide the 302 that marks a successful sign-in or a missing session.
    /// A cookie container would act on Set-Cookie answers by itself, while the sign-out test needs
    /// the old copy sent again unchanged.
    /// </summary>
    static HttpClient Browser(RunningServer server) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.BaseAddress };

    /// <summary>
    /// The request is disposed on return, the response is not: its body has been buffered by then,
    /// and the caller owns it. A wrong key is no exception here but a 401 or 429 for the caller to
    /// check.
    /// </summary>
    static async Task<HttpResponseMessage> SignInAsync(HttpClient http, string key, params (string, string)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/login") { Content = new FormUrlEncodedContent([KeyValuePair.Create("key", key)]) };
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Keeps the part before the first semicolon: "halvex_operator=AB12; httponly" gives
    /// "halvex_operator=AB12", the form a Cookie request header takes. It throws when sign-in set
    /// no cookie and fails when it set more than one.
    /// </summary>
    static string SessionCookie(HttpResponseMessage signIn) =>
        Assert.Single(signIn.Headers.GetValues("Set-Cookie")).Split(';')[0];

    static async Task<HttpResponseMessage> GetAsync(HttpClient http, string path, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Cookie", cookie);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Group 1 is the token alone, in uppercase hex. The pattern needs name to stand directly
    /// before value in the page's markup, so swapping those attributes breaks the sign-out test
    /// even though the form still works.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([0-9A-F]+)\"")]
    private static partial Regex FormToken();

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Signing_out_ends_the_session_for_every_copy_of_its_cookie(string kind)
    {
        var (db, server) = await StartAsync(kind);
        await using var _ = db;
        await using var __ = server;
        using var http = Browser(server);
        using var signIn = await SignInAsync(http, Key);
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var cookie = SessionCookie(signIn);
        // The cookie has to open the console first; otherwise its refusal after the sign-out would
        // prove nothing. This page also carries the form token that the sign-out posts.
        using var overview = await GetAsync(http, "admin", cookie);
        Assert.Equal(HttpStatusCode.OK, overview.StatusCode);
        var token = FormToken().Match(await overview.Content.ReadAsStringAsync()).Groups[1].Value;

        using (var signOut = new HttpRequestMessage(HttpMethod.Post, "admin/logout") { Content = new FormUrlEncodedContent([KeyValuePair.Create("form_token", token)]) })
        {
            signOut.Headers.Add("Cookie", cookie);
            using var reply = await http.SendAsync(signOut);
            Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        }

        // A copy of the cookie kept from before (another tab, a stolen one) no longer opens anything.
        using var after = await GetAsync(http, "admin", cookie);
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
        Assert.EndsWith("/admin/login", after.Headers.Location!.OriginalString);
        // An invented cookie of 64 hex digits ends in the same redirect as the signed-out one, so
        // the right shape alone opens nothing.
        using var forged = await GetAsync(http, "admin", "halvex_operator=" + new string('A', 64));
        Assert.Equal(HttpStatusCode.Redirect, forged.StatusCode);
    }

    [Fact]
    public async Task Wrong_keys_make_the_address_wait_longer_and_longer_and_then_lock_it_out()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero));
        var (db, server) = await StartAsync(clock: clock);
        await using var _ = db;
        await using var __ = server;
        using var http = Browser(server);

        var waits = new List<int>();
        // Each pass leaves the clock where its wait has just run out, so the next guess is looked
        // at again. A 401 brings no wait and is noted as 0; a 429 names its wait in Retry-After.
        for (var i = 0; i < SignInThrottle.LockAfter; i++)
        {
            using var wrong = await SignInAsync(http, "guess-" + i);
            if (wrong.StatusCode == HttpStatusCode.Unauthorized) { waits.Add(0); continue; }
            Assert.Equal(HttpStatusCode.TooManyRequests, wrong.StatusCode);
            // Retry-After may by the standard also hold a date; int.Parse insists on whole
            // seconds, and a missing header fails the test.
            var seconds = int.Parse(wrong.Headers.RetryAfter!.ToString(), System.Globalization.CultureInfo.InvariantCulture);
            waits.Add(seconds);
            // While it waits, even the right key is refused without being looked at.
            using (var early = await SignInAsync(http, Key)) Assert.Equal(HttpStatusCode.TooManyRequests, early.StatusCode);
            clock.Advance(TimeSpan.FromSeconds(seconds));
        }
        // Three 401s, then waits that double from 1 to 32 seconds, then the lockout: i = 3 is the
        // first guess answered with a wait, i = 8 gives 32 and i = 9 locks. The list has ten
        // entries, so LockAfter has to be 10 as well. The early tries with the right key do not
        // count as failures, or the waits would outrun the doubling.
        Assert.Equal([0, 0, 0, 1, 2, 4, 8, 16, 32, (int)SignInThrottle.Lockout.TotalSeconds], waits);

        // Serving out the lockout, the right key opens the console and clears the record.
        using var right = await SignInAsync(http, Key);
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        // Had the ten failures still counted, this wrong key would bring another wait; a plain 401
        // shows that the count started over.
        using var wrongAgain = await SignInAsync(http, "guess-again");
        Assert.Equal(HttpStatusCode.Unauthorized, wrongAgain.StatusCode);
    }

    [Fact]
    public async Task Guesses_sent_all_at_once_are_held_to_the_same_pace()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero));
        var (db, server) = await StartAsync(clock: clock);
        await using var _ = db;
        await using var __ = server;
        using var http = Browser(server);

        // Every guess's body waits until all of them are on their way, so the server holds all 40 at once.
        const int guesses = 40;
        var started = 0;
        // The forty sends share the started counter, hence Interlocked: exactly one of them sees
        // it reach 40 and opens the gate, and a second SetResult would throw.
        // RunContinuationsAsynchronously keeps the waiting bodies from being written inline on the
        // thread that opens it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var replies = await Task.WhenAll(Enumerable.Range(0, guesses).Select(async i =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "admin/login")
            {
                Content = new HeldForm("key=guess-" + i, gate.Task, () => { if (Interlocked.Increment(ref started) == guesses) gate.SetResult(); }),
            };
            using var reply = await http.SendAsync(request);
            return (reply.StatusCode, Body: await reply.Content.ReadAsStringAsync());
        }));
        // The free tries and the one that starts the first wait are looked at; the rest are not.
        Assert.Equal(SignInThrottle.FreeFailures + 1, replies.Count(r => r.Body.Contains("That is not the operator key.")));
        Assert.All(replies, r => Assert.True(r.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, r.StatusCode.ToString()));
    }

    [Fact]
    public async Task Every_console_page_refuses_to_be_framed_and_carries_a_content_security_policy()
    {
        var (db, server) = await StartAsync();
        await using var _ = db;
        await using var __ = server;
        using var http = Browser(server);
        using var signIn = await SignInAsync(http, Key);
        var cookie = SessionCookie(signIn);
        using var wrong = await SignInAsync(http, "wrong");
        // The sample mixes kinds of answer: redirects after a sign-in and for a visitor without a
        // session, the refusal of a wrong key, pages opened with a session, and further down the
        // sign-in address of a server whose console is off. A header set only on full pages would
        // fail here.
        var replies = new List<HttpResponseMessage> { signIn, wrong, await http.GetAsync("admin/login"), await http.GetAsync("admin/payouts") };
        foreach (var path in new[] { "admin", "admin/payouts", "admin/players", "admin/players?id=nobody", "admin/tournaments", "admin/ledger" })
            replies.Add(await GetAsync(http, path, cookie));

        var (offDb, off) = await StartAsync(adjust: o => o.Operator.Key = null);
        await using var ___ = offDb;
        await using var ____ = off;
        using var offHttp = Browser(off);
        replies.Add(await offHttp.GetAsync("admin/login"));

        foreach (var reply in replies)
        {
            // Path and status go into the failure message, which otherwise would not tell which
            // reply lacked a header. The loop disposes each reply; for signIn and wrong the using
            // declarations do so again, which is harmless.
            var where = reply.RequestMessage!.RequestUri!.PathAndQuery + " " + (int)reply.StatusCode;
            Assert.True(reply.Headers.TryGetValues("X-Frame-Options", out var frame), where);
            Assert.Equal("DENY", Assert.Single(frame));
            Assert.True(reply.Headers.TryGetValues("Content-Security-Policy", out var csp), where);
            Assert.Contains("frame-ancestors 'none'", Assert.Single(csp));
            Assert.Contains("form-action 'self'", Assert.Single(csp));
            reply.Dispose();
        }
    }

    [BrowserFact]
    public async Task A_browser_shows_no_console_page_inside_another_sites_frame()
    {
        var (db, server) = await StartAsync();
        await using var _ = db;
        await using var __ = server;
        // Each run gets its own browser profile. The browser is declared inside the try, so it is
        // disposed before the finally block deletes the folder.
        var profile = Directory.CreateTempSubdirectory("halvex-chromium-").FullName;
        try
        {
            using var browser = HeadlessChromium.Start(profile);
            var wait = new OpenQA.Selenium.Support.UI.WebDriverWait(browser, TimeSpan.FromSeconds(20));
            // Another site (another origin: localhost instead of 127.0.0.1) that frames the console.
            var console = new UriBuilder(new Uri(server.BaseAddress, "admin/login")) { Host = "localhost" }.Uri;
            using var site = FramingSite.Serve("<!DOCTYPE html><iframe id=\"Framed\" src=\"" + console + "\" width=\"600\" height=\"400\"></iframe>");
            browser.Navigate().GoToUrl(site.Address);
            // Until looks again as long as the callback returns null, hence FirstOrDefault and not
            // First. After the switch, scripts and searches run inside the frame.
            var frame = wait.Until(d => d.FindElements(OpenQA.Selenium.By.Id("Framed")).FirstOrDefault());
            browser.SwitchTo().Frame(frame);
            // Wait for the frame's navigation to end, in the console's page or in the browser's refusal.
            wait.Until(d => ((OpenQA.Selenium.IJavaScriptExecutor)d).ExecuteScript("return location.href + ' ' + document.readyState") is string state
                && !state.StartsWith("about:blank", StringComparison.Ordinal) && state.EndsWith(" complete", StringComparison.Ordinal));
            // A frame still at about:blank has no key input either; without the wait above, this
            // check could pass before the console had even answered.
            Assert.Empty(browser.FindElements(OpenQA.Selenium.By.Id("OperatorKeyInput")));
            browser.SwitchTo().DefaultContent();
            // The same page opened on its own is the sign-in form.
            browser.Navigate().GoToUrl(new Uri(server.BaseAddress, "admin/login"));
            // Shows that the input does exist under this id, so its absence in the frame comes
            // from the framing and not from a renamed element.
            wait.Until(d => d.FindElements(OpenQA.Selenium.By.Id("OperatorKeyInput")).Count == 1);
            browser.Quit();
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Each row is (proxyTrusted, expectForwarded). Both rows send the same requests; only the
    /// Trusted list differs.
    /// </summary>
    public static TheoryData<bool, bool> ProxyRows => new() { { true, true }, { false, false } };

    [Theory]
    [MemberData(nameof(ProxyRows))]
    public async Task Forwarded_headers_count_only_from_a_configured_proxy(bool proxyTrusted, bool expectForwarded)
    {
        var (db, server) = await StartAsync(adjust: o =>
        {
            o.RateLimits = new RateLimitSettings { LoginsPerMinute = 2, PlayerCallsPerMinute = 0, PeerCallsPerMinute = 0 };
            // The test client connects over loopback, so trusting the loopback addresses of IPv4
            // and IPv6 makes the client itself the proxy.
            if (proxyTrusted) o.Proxies.Trusted = ["127.0.0.1", "::1"];
        });
        await using var _ = db;
        await using var __ = server;
        using var http = Browser(server);

        // A fresh customId per call means no account is used twice; what the calls have in common
        // is the address they are charged to.
        async Task<HttpStatusCode> LoginAsync(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "client/login") { Content = JsonContent("{\"customId\":\"d-" + Guid.NewGuid().ToString("N") + "\",\"createAccount\":true}") };
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", client);
            using var reply = await http.SendAsync(request);
            return reply.StatusCode;
        }

        // Behind the proxy every client has its own login budget; otherwise all share the proxy's.
        var first = new[] { await LoginAsync("203.0.113.1"), await LoginAsync("203.0.113.1"), await LoginAsync("203.0.113.1") };
        // This holds in both rows, since the third login is one over the limit of 2 whichever
        // address is charged. The next client tells the rows apart: behind a trusted proxy it is
        // the first login of a new address and passes, otherwise it is the fourth of the same
        // address and gets 429.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        Assert.Equal(expectForwarded ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await LoginAsync("203.0.113.2"));

        // A request that reached the proxy over TLS gets a Secure session cookie.
        using var signIn = await SignInAsync(http, Key, ("X-Forwarded-Proto", "https"), ("X-Forwarded-For", "203.0.113.9"));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        // The connection is of the same kind in both rows, so the Secure attribute can only come
        // from X-Forwarded-Proto being believed.
        Assert.Equal(expectForwarded, Assert.Single(signIn.Headers.GetValues("Set-Cookie")).Contains("secure", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A form body that is sent only once <paramref name="release"/> completes.</summary>
    sealed class HeldForm(string form, Task release, Action sending) : HttpContent
    {
        /// <summary>
        /// The form must come in already URL-encoded: ASCII encoding turns any character outside
        /// its range into a question mark.
        /// </summary>
        readonly byte[] _bytes = System.Text.Encoding.ASCII.GetBytes(form);

        /// <summary>
        /// HttpClient calls this when it is ready to write the body. The flush pushes the headers
        /// out, so the server has the request in hand while the body is held back; without it they
        /// could sit in the client's buffer until the release.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            sending();
            await stream.FlushAsync();
            await release;
            await stream.WriteAsync(_bytes);
        }

        /// <summary>
        /// A known length lets the request declare its Content-Length before the body exists on the
        /// wire. The content type is set in the same call, so it is present only once the length
        /// has been asked for.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            Headers.ContentType = new("application/x-www-form-urlencoded");
            return true;
        }
    }

    /// <summary>A one-page web site on a loopback port of its own.</summary>
    sealed class FramingSite : IDisposable
    {
        readonly HttpListener _listener = new();
        public Uri Address { get; }

        /// <summary>
        /// HttpListener wants a definite port in its prefix, so a TcpListener on port 0 lets the
        /// system pick a free one. The probe must stop before the listener can take over that port.
        /// </summary>
        FramingSite(string html)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // The closing slash is required: HttpListener rejects a prefix that does not end in
            // one.
            Address = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Add(Address.ToString());
            _listener.Start();
            // Serves requests one after another, with the same page whatever the path. Nobody
            // awaits this task; Close in Dispose makes the pending GetContextAsync throw, and the
            // catch ends the loop.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext context;
                    try { context = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    var bytes = System.Text.Encoding.UTF8.GetBytes(html);
                    context.Response.ContentType = "text/html; charset=utf-8";
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public static FramingSite Serve(string html) => new(html);

        public void Dispose() => _listener.Close();
    }

    static StringContent JsonContent(string json) => new(json, System.Text.Encoding.UTF8, "application/json");
}
