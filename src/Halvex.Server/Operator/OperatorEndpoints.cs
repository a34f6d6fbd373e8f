/*
 * Serves the operator's HTML console, or one "console is off" page when no key is set. Requests to
 * the signed-in routes pass PageHeaders and then RequireOperatorAsync, which checks the session
 * cookie, checks the form token on posts, and leaves the session id in HttpContext.Items. The
 * handlers read the stores and build pages from the OperatorPages helpers, passing on the form
 * token that Token derives from that session id. A decision that succeeds answers with a redirect,
 * so reloading the page it leads to does not post the decision again.
 */
using System.Globalization;
using Halvex.Server.Hosting;
using Halvex.Server.Ledger;
using Halvex.StandIns.Storage;
using Halvex.Server.Storage;
using static Halvex.Server.Operator.OperatorPages;

namespace Halvex.Server.Operator;

/// <summary>
/// The operator console under /admin: payout requests and withdrawals to approve or reject, a player's
/// balance and ledger, tournament results and the service's figures. It is off unless the setting
/// Operator:Key holds a key; there is no built-in key.
/// </summary>
public static class OperatorEndpoints
{
    /// <summary>
    /// Also the session cookie's path. The links and form actions in the HTML spell out /admin
    /// themselves, so changing this value means changing them too.
    /// </summary>
    const string Prefix = "/admin";

    public static IEndpointRouteBuilder MapOperatorConsole(this IEndpointRouteBuilder app, ServerOptions options)
    {
        // Decided once, while routes are mapped: a key set later takes effect only when the routes
        // are mapped again, at the next start.
        if (string.IsNullOrEmpty(options.Operator.Key))
        {
            // The catch-all also matches /admin itself. The navigation is left out because its
            // links would only lead back to this page.
            app.MapMethods(Prefix + "/{**rest}", ["GET", "POST"], () => Page("Operator console is off",
                "<p>Set the setting <code>Operator:Key</code> (for example the environment variable <code>Operator__Key</code>) to turn it on.</p>",
                StatusCodes.Status404NotFound, signedIn: false)).AddEndpointFilter(PageHeaders);
            return app;
        }
        // Filters on this outer group run before those of the inner one, so redirects and refusals
        // from the session check carry the page headers too.
        var group = app.MapGroup(Prefix).RequireRateLimiting(RateLimits.Peer).AddEndpointFilter(PageHeaders);
        // The two login routes stay outside the session check; behind it, a visitor without a
        // session would be redirected to /login endlessly.
        group.MapGet("/login", (HttpContext http) => LoginPage(null));
        group.MapPost("/login", SignInAsync);
        // The empty prefix adds nothing to the paths; the group exists to carry the session check.
        // A new console page must be mapped on it to be protected.
        var signedIn = group.MapGroup("").AddEndpointFilter(RequireOperatorAsync);
        signedIn.MapPost("/logout", async (HttpContext http, OperatorSession sessions, CancellationToken ct) =>
        {
            // The cast relies on RequireOperatorAsync having stored the session id. The session is
            // ended in the store first, so the cookie value is dead even if the browser keeps it.
            await sessions.EndAsync((string)http.Items[SessionItem]!, ct);
            // The path must equal the one the cookie was issued with, or the browser does not
            // match the two and keeps the cookie.
            http.Response.Cookies.Delete(OperatorSession.CookieName, new CookieOptions { Path = Prefix });
            return Results.Redirect(Prefix + "/login");
        });
        signedIn.MapGet("", OverviewAsync);
        signedIn.MapGet("/payouts", PayoutsAsync);
        // An id that is not a whole number matches no route and never reaches the handler; the
        // action is free text that the handler checks.
        signedIn.MapPost("/payout-requests/{id:long}/{action}", DecidePayoutRequestAsync);
        signedIn.MapPost("/drava-withdrawals/{id:long}/{action}", DecideDravaWithdrawalAsync);
        signedIn.MapGet("/players", PlayerAsync);
        signedIn.MapGet("/tournaments", TournamentsAsync);
        signedIn.MapGet("/ledger", LedgerCheckAsync);
        // Passing the signed-in group puts the routes mapped on it behind the same session and
        // form token checks.
        Runs.RunConsole.MapRunPages(signedIn);
        return app;
    }

    /// <summary>
    /// Key in HttpContext.Items: RequireOperatorAsync writes it, Token and the logout handler read
    /// it.
    /// </summary>
    const string SessionItem = "halvex.operatorSession";

    /// <summary>
    /// The console is never shown inside another site's frame (clickjacking its buttons), loads nothing
    /// from anywhere, runs no script, and posts its forms only to itself.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Sets the headers before calling next, because a result starts the response when it is
    /// executed and headers can no longer change after that. "no-store" keeps balances and form
    /// tokens out of caches, and "no-referrer" keeps player ids in the query string from being sent
    /// on to other pages.
    /// </summary>
    static ValueTask<object?> PageHeaders(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var headers = context.HttpContext.Response.Headers;
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return next(context);
    }

    /// <summary>
    /// Call it only from handlers in the signed-in group, since the session id is missing before
    /// RequireOperatorAsync has run. The token depends on the session alone, so one value serves
    /// all forms of a page.
    /// </summary>
    internal static string Token(HttpContext http) =>
        http.RequestServices.GetRequiredService<OperatorSession>().FormToken((string)http.Items[SessionItem]!);

    /// <summary>Pages need a valid session cookie; posts also need the session's form token.</summary>
    static async ValueTask<object?> RequireOperatorAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var sessions = http.RequestServices.GetRequiredService<OperatorSession>();
        // A missing, malformed, expired or signed-out cookie gives null. The store is asked on
        // each request, so a session ended elsewhere stops working at the next click. A GET is
        // sent to the login page; a POST gets that page with 401 and its action is not carried
        // out.
        if (await sessions.ValidateAsync(http.Request.Cookies[OperatorSession.CookieName], http.RequestAborted) is not { } session)
            return HttpMethods.IsGet(http.Request.Method) ? Results.Redirect(Prefix + "/login") : LoginPage("Please sign in again.", StatusCodes.Status401Unauthorized);
        if (HttpMethods.IsPost(http.Request.Method))
        {
            // A body that is not a form leaves the token null, and a form without the field gives
            // an empty string; both fail the comparison and end in 403.
            var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : null;
            if (!sessions.IsFormToken(session, form?["form_token"].ToString()))
                return Page("Refused", "<p class=\"error\">This form is out of date or did not come from the console. Go back and try again.</p>", StatusCodes.Status403Forbidden);
        }
        // Stored only after the checks have passed, so a handler that finds it is serving a valid
        // session.
        http.Items[SessionItem] = session;
        return await next(context);
    }

    /// <summary>
    /// The form has no form token because there is no session yet to derive one from. SignInAsync
    /// reads the field by the name "key".
    /// </summary>
    static IResult LoginPage(string? problem, int status = 200) => Page("Operator sign-in",
        (problem is null ? "" : $"<p id=\"SignInProblem\" class=\"error\">{E(problem)}</p>")
        + "<form method=\"post\" action=\"/admin/login\"><label>Operator key <input id=\"OperatorKeyInput\" name=\"key\" type=\"password\" autocomplete=\"off\"></label> "
        + "<button id=\"SignIn\" type=\"submit\">Sign in</button></form>", status, signedIn: false);

    static async Task<IResult> SignInAsync(HttpContext http, OperatorSession sessions, SignInThrottle throttle, CancellationToken ct)
    {
        var client = RateLimits.ClientAddress(http);
        // Begin does more than ask: when it returns zero it has already counted this try as wrong.
        // It must run once per try and before the key is looked at, or parallel guesses would
        // escape the count.
        if (throttle.Begin(client) is { Ticks: > 0 } wait) return TooSoon(http, wait);
        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(ct) : null;
        // A request without a form or without the field counts as a wrong key.
        if (!sessions.IsKey(form?["key"].ToString()))
        {
            // Begin has already booked this failure, so this is the wait before the next try.
            // Wrong keys 1 to 3 give zero and a plain 401; the 4th gives 1 s, the 5th 2 s, the 9th
            // 32 s and the 10th the 15 minute lockout, each answered with 429.
            var next = throttle.WaitFor(client);
            return next > TimeSpan.Zero ? TooSoon(http, next, "That is not the operator key. ") : LoginPage("That is not the operator key.", StatusCodes.Status401Unauthorized);
        }
        // Removes the failure that Begin booked for this try, along with earlier ones; without it,
        // repeated correct sign-ins would lead to a lockout.
        throttle.Succeeded(client);
        // The cookie lasts as long as the stored session, counted from sign-in; use does not
        // extend either. Secure follows the request's scheme, as browsers generally drop Secure
        // cookies set over plain HTTP.
        http.Response.Cookies.Append(OperatorSession.CookieName, await sessions.IssueAsync(ct), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            Path = Prefix,
            MaxAge = OperatorSession.Lifetime,
        });
        return Results.Redirect(Prefix);
    }

    static IResult TooSoon(HttpContext http, TimeSpan wait, string before = "")
    {
        // Rounds up so that the client is not told to return too early: 1.2 s becomes 2.
        var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return LoginPage($"{before}Too many wrong keys from your address: try again in {seconds} s.", StatusCodes.Status429TooManyRequests);
    }

    static async Task<IResult> OverviewAsync(HttpContext http, GameStore store, ServiceFigures figures, CancellationToken ct)
    {
        // The size query comes from the database dialect, so this page does not depend on one
        // database's SQL.
        var size = Sql.AsLong(await store.Database.ReadAsync((c, token) => c.ScalarAsync(null, store.Database.Dialect.DatabaseSizeSql, token), ct));
        // Table inserts cells as they are, so each value goes through E; only the ledger link is
        // meant as markup. The first row's new[] gives the bracketed rows their type. The request
        // for this page is not in the figures yet, as a request is recorded when it ends.
        var rows = new[]
        {
            new[] { "Requests since start", E(figures.Requests) },
            ["Client errors (4xx)", E(figures.ClientErrors)],
            ["Server errors (5xx)", E(figures.ServerErrors)],
            ["Refused by limits (413, 429)", E(figures.Refused)],
            ["Latency p50 / p99 (last 4096)", E($"{figures.Percentile(0.5):0.00} ms / {figures.Percentile(0.99):0.00} ms")],
            ["Store size", E($"{size / 1024.0 / 1024.0:0.0} MiB")],
            ["Ledger check", "<a id=\"RunLedgerCheck\" href=\"/admin/ledger\">run it</a> (reads every account and ledger entry)"],
            ["Up since", E(Time(figures.Started))],
        };
        return Page("Overview", Table("Figures", ["Figure", "Value"], rows), formToken: Token(http));
    }

    static async Task<IResult> PayoutsAsync(HttpContext http, GameStore store, CancellationToken ct)
    {
        var token = Token(http);
        // The payout endpoint's requests are here when this server serves its stand-in (a development run).
        var peers = http.RequestServices.GetService<IPeerStore>();
        // Without a registered peer store the list is empty and the page explains why further
        // down.
        var requests = peers is null ? [] : await peers.ListPayoutRequestsAsync(200, ct);
        // The buttons mirror the moves DecidePayoutRequestAsync accepts: pending can be approved
        // or rejected, approved can be paid or rejected, and other states offer nothing. Change
        // both together.
        var requestRows = requests.Select(r => new[]
        {
            E(r.Id), PlayerLink(r.PlayerId), E(r.Request.Username), E(r.Request.WalletAddress),
            E(r.Request.PayoutAmount.ToString(CultureInfo.InvariantCulture)), E(r.Request.WatchedAds),
            $"<span class=\"status\" id=\"PayoutRequestStatus-{r.Id}\">{E(r.Status)}</span>", E(Time(r.Created)),
            r.Status switch
            {
                PayoutRequestStatus.Pending => Button($"/admin/payout-requests/{r.Id}/approve", $"ApprovePayoutRequest-{r.Id}", "Approve", token)
                    + " " + Button($"/admin/payout-requests/{r.Id}/reject", $"RejectPayoutRequest-{r.Id}", "Reject", token),
                PayoutRequestStatus.Approved => Button($"/admin/payout-requests/{r.Id}/paid", $"MarkPayoutRequestPaid-{r.Id}", "Mark paid", token)
                    + " " + Button($"/admin/payout-requests/{r.Id}/reject", $"RejectPayoutRequest-{r.Id}", "Reject", token),
                _ => "",
            },
        });
        // The newest 200 by payout id, without buttons, since the payment worker moves these and
        // not the operator.
        var withdrawals = (await store.Payouts.ListAsync(200, ct)).Select(p => new[]
        {
            E(p.PayoutId), PlayerLink(p.PlayerId), E(p.Gamertag), E(p.Amount), $"<span class=\"status\">{E(p.Status)}</span>",
            E(p.Attempts), E(Time(p.At)), E(Time(p.SettledAt)), E(p.Failure),
        });
        // Dividing as decimal keeps the fraction that whole-number division would lose: half a
        // token's units show as 0.5.
        var dravas = (await store.Wallet.ListDravaWithdrawalsAsync(200, ct)).Select(d => new[]
        {
            E(d.Id), PlayerLink(d.PlayerId), E(d.Address), E((d.Units / (decimal)Currency.DravaUnitsPerToken).ToString(CultureInfo.InvariantCulture)),
            $"<span class=\"status\" id=\"DravaWithdrawalStatus-{d.Id}\">{E(d.Status)}</span>", E(Time(d.At)),
            d.Status == Wallet.DravaWithdrawalStatus.Requested
                ? Button($"/admin/drava-withdrawals/{d.Id}/approve", $"ApproveDravaWithdrawal-{d.Id}", "Approve", token)
                  + " " + Button($"/admin/drava-withdrawals/{d.Id}/reject", $"RejectDravaWithdrawal-{d.Id}", "Reject (refund)", token)
                : "",
        });
        // Headers and cells are paired by position only, and Table does not check it. The empty
        // last header stands over the buttons.
        return Page("Payouts",
            "<h2>Loot payout requests</h2>"
            + (peers is null ? "<p>Loot payout requests are kept and decided by the payout endpoint; this server does not serve its stand-in.</p>" : "")
            + Table("PayoutRequests", ["Id", "Player", "Name", "Address", "Loot points", "Ads", "Status", "Filed", ""], requestRows)
            + "<h2>Sats withdrawals</h2><p>Sent by the payment worker; \"sent\" only once the payment service confirmed.</p>"
            + Table("Withdrawals", ["Id", "Player", "Gamer tag", "Sats", "Status", "Attempts", "Booked", "Settled", "Last problem"], withdrawals)
            + "<h2>Drava withdrawals</h2>" + Table("DravaWithdrawals", ["Id", "Player", "Address", "Drava", "Status", "Requested", ""], dravas),
            formToken: token);
    }

    /// <summary>
    /// Encoded for two places: "a&amp;b" becomes a%26b in the query string and a&amp;amp;b in the
    /// visible text. A null id gives an empty cell.
    /// </summary>
    static string PlayerLink(string? playerId) =>
        playerId is null ? "" : $"<a href=\"/admin/players?id={Uri.EscapeDataString(playerId)}\">{E(playerId)}</a>";

    static async Task<IResult> DecidePayoutRequestAsync(long id, string action, HttpContext http, TimeProvider clock, CancellationToken ct)
    {
        // The route is mapped whether or not the peer store is registered, so its absence is
        // answered here.
        if (http.RequestServices.GetService<IPeerStore>() is not { } peers)
            return Page("Not here", "<p class=\"error\">This server does not serve the payout endpoint's stand-in.</p>", StatusCodes.Status404NotFound);
        // Each action lists the state changes it may make, as from and to. Matching is
        // case-sensitive, and an unknown word gives an empty list and a 400.
        var moves = action switch
        {
            "approve" => [(PayoutRequestStatus.Pending, PayoutRequestStatus.Approved)],
            "reject" => [(PayoutRequestStatus.Pending, PayoutRequestStatus.Rejected), (PayoutRequestStatus.Approved, PayoutRequestStatus.Rejected)],
            "paid" => new[] { (PayoutRequestStatus.Approved, PayoutRequestStatus.Paid) },
            _ => [],
        };
        if (moves.Length == 0) return Page("Refused", $"<p class=\"error\">Unknown action {E(action)}.</p>", StatusCodes.Status400BadRequest);
        // Tries the moves in order until one is made. Rejecting an approved request fails on
        // pending to rejected, then succeeds on approved to rejected. If none is made, for example
        // because another operator decided first, the answer is 409.
        foreach (var (from, to) in moves)
            if (await peers.MovePayoutRequestAsync(id, from, to, clock.GetUtcNow(), ct)) return Results.Redirect(Prefix + "/payouts");
        return Page("Not changed", $"<p class=\"error\">Payout request {E(id)} is not in a state that allows {E(action)}.</p><p><a href=\"/admin/payouts\">Back</a></p>",
            StatusCodes.Status409Conflict);
    }

    static async Task<IResult> DecideDravaWithdrawalAsync(long id, string action, GameStore store, CancellationToken ct)
    {
        // Must come before the call below, which treats any word other than "approve" as a
        // rejection.
        if (action is not ("approve" or "reject")) return Page("Refused", $"<p class=\"error\">Unknown action {E(action)}.</p>", StatusCodes.Status400BadRequest);
        if (await store.Wallet.DecideDravaWithdrawalAsync(id, action == "approve", ct)) return Results.Redirect(Prefix + "/payouts");
        return Page("Not changed", $"<p class=\"error\">Drava withdrawal {E(id)} was decided already.</p><p><a href=\"/admin/payouts\">Back</a></p>",
            StatusCodes.Status409Conflict);
    }

    static async Task<IResult> PlayerAsync(HttpContext http, string? id, GameStore store, CancellationToken ct)
    {
        // A GET form needs no form token and gives an address that can be linked to, which is how
        // PlayerLink reaches this page. A null id leaves the input empty.
        var search = "<form method=\"get\" action=\"/admin/players\"><label>Player id <input id=\"PlayerIdInput\" name=\"id\" value=\""
            + E(id) + "\"></label> <button id=\"ShowPlayer\" type=\"submit\">Show</button></form>";
        if (string.IsNullOrWhiteSpace(id)) return Page("Players", search, formToken: Token(http));
        // Spaces around a pasted id are ignored. From here on the stored account's own id is used,
        // not the typed text.
        var account = await store.Accounts.GetAsync(id.Trim(), ct);
        if (account is null) return Page("Players", search + $"<p class=\"error\">No player {E(id)}.</p>", StatusCodes.Status404NotFound, formToken: Token(http));
        var balances = await store.Wallet.GetBalancesAsync(account.PlayerId, ct);
        var facts = Table("PlayerBalance", ["", ""],
        [
            ["Player", E(account.PlayerId)], ["Display name", E(account.DisplayName)], ["Created", E(Time(account.Created))],
            ["Sats", $"<span id=\"PlayerSats\">{E(balances.Points)}</span>"],
            ["Drava", E((balances.DravaUnits / (decimal)Currency.DravaUnitsPerToken).ToString(CultureInfo.InvariantCulture))],
            ["Withdrawn today", E(balances.RedeemedToday)], ["Payment account", E(account.PaymentGamertag)],
        ]);
        // At most 200 entries are shown, so the changes listed need not add up to the balance
        // above.
        var ledger = (await store.Ledger.EntriesAsync(account.PlayerId, 200, ct)).Select(e => new[]
        {
            E(e.EntryId), E(Time(e.At)), E(e.Currency), E(e.Delta), E(e.BalanceAfter), E(e.Kind), E(e.Reference),
        });
        return Page("Player " + account.PlayerId, search + facts + "<h2>Ledger (newest first)</h2>"
            + Table("Ledger", ["Entry", "At", "Currency", "Change", "Balance after", "Kind", "Reference"], ledger), formToken: Token(http));
    }

    static async Task<IResult> LedgerCheckAsync(HttpContext http, GameStore store, CancellationToken ct)
    {
        var mismatches = await store.Ledger.CheckAsync(ct);
        // The success text states the rules CheckAsync tests, so keep the two in step. On failure
        // the full count is given but at most 500 rows: 2,000 mismatches show as 2,000 with 500
        // listed. A mismatch without an entry id concerns the account itself.
        var body = mismatches.Count == 0
            ? "<p id=\"LedgerBalances\">Every account's balance equals the sum of its ledger entries and its newest entry's balance after, and every entry's balance after is the previous one's plus its change, in both currencies.</p>"
            : $"<p class=\"error\">{mismatches.Count} places where the books do not add up.</p>" + Table("LedgerMismatches", ["Player", "Currency", "Entry", "Balance (after)", "Expected"],
                mismatches.Take(500).Select(m => new[] { PlayerLink(m.PlayerId), E(m.Currency), m.EntryId is { } id ? E(id) : "account", E(m.Balance), E(m.LedgerSum) }));
        return Page("Ledger check", body, formToken: Token(http));
    }

    static async Task<IResult> TournamentsAsync(HttpContext http, GameStore store, CancellationToken ct)
    {
        // A null winner id leaves the winner cell empty, through PlayerLink.
        var rows = (await store.Tournaments.ResultsAsync(200, ct)).Select(r => new[]
        {
            E(r.Statistic), E(r.Version), PlayerLink(r.WinnerId), E(r.WinnerName), E(r.Score), E(r.Reward), E(Time(r.ClosedAt)),
        });
        return Page("Tournaments", Table("TournamentResults", ["Statistic", "Period", "Winner", "Name", "Score", "Reward (sats)", "Closed"], rows),
            formToken: Token(http));
    }
}
