/*
 * Calls the game's server functions over HTTP as a logged-in player, then compares the replies
 * with the balances, ledger and events held in server.Store. Nearly every test builds the same
 * stack: a TestDatabase, a ServerHost started on its options and a PlayerClient; they are disposed
 * in reverse order, so the database goes last. LinkPaymentAsync and GrantPointsAsync put in place
 * what a withdrawal needs. Tests about days pass a ManualClock into the options and move it past
 * midnight. One test calls the wallet directly, to see outcomes that a reply would only put into
 * words.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Halvex.Server.Functions;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class FunctionTests
{
    // JSON that parses but holds no text where a name or a string should be: invalid UTF-8 inside a
    // string (the function ignores it), or an escaped half of a surrogate pair, which no store can keep
    // (the call is refused as a bad request). Either way, never a server failure.
    [Theory]
    [InlineData("addDrava", "{\"score\":10,\"type\":\"\u00ff\"}", true)]
    [InlineData("getUserData", "{\"referralCode\":\"\u00ff\"}", true)]
    [InlineData("withdrawDrava", """{"address":"\ud800","amountInDrava":1,"symbol":"DRAVA","market":"ethereum"}""", false)]
    [InlineData("isEnrolledInTournament", """{"tourn\udc00ament":"daily","tournament":"\ud800"}""", false)]
    [InlineData("addPoint", """{"am\ud800ount":5}""", false)]
    public async Task Arguments_that_hold_no_text_are_refused_or_ignored_never_a_server_failure(string function, string args, bool latin1Bytes)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Latin-1 bytes: each character above 127 becomes one byte that is no UTF-8.
        var body = latin1Bytes ? Encoding.Latin1.GetBytes(args) : Encoding.UTF8.GetBytes(args);

        var (status, json) = await player.SendAsync(HttpMethod.Post, "client/functions/" + function, body);

        // Status 200 with the function's name shows that the call reached the function; it does
        // not say that the function succeeded. The surrogate rows must stop earlier, with the
        // general InvalidRequest error.
        if (latin1Bytes)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(function, json.GetProperty("functionName").GetString());
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("InvalidRequest", json.GetProperty("error").GetString());
        }
    }

    /// <summary>
    /// The rows cover text in place of a number (even "10"), zero, negative and fractional amounts,
    /// one that is too large, and a missing one. 1e30 and the long row of nines do not fit a 64-bit
    /// integer, so they also check that conversion ends in a normal refusal and not in an overflow.
    /// </summary>
    [Theory]
    [InlineData("addPoint", """{"amount":"10"}""")]
    [InlineData("addPoint", """{"amount":"pgu"}""")]
    [InlineData("addPoint", """{"amount":-5}""")]
    [InlineData("addPoint", """{"amount":0}""")]
    [InlineData("addPoint", """{"amount":10.5}""")]
    [InlineData("addPoint", """{"amount":101}""")]
    [InlineData("addPoint", """{"amount":1e30}""")]
    [InlineData("addPoint", """{"amount":99999999999999999999999}""")]
    [InlineData("addPoint", """{}""")]
    [InlineData("subtractPoint", """{"amount":-5}""")]
    [InlineData("withdraw", """{"amount":-10}""")]
    [InlineData("withdraw", """{"amount":"ten"}""")]
    [InlineData("UpdateHighScore", """{"amount":-1}""")]
    [InlineData("addDrava", """{"score":1000000,"type":"x"}""")]
    [InlineData("addDrava", """{"score":0}""")]
    [InlineData("withdrawDrava", """{"address":"0xabc","amountInDrava":-3.5,"symbol":"DRAVA","market":"ethereum"}""")]
    [InlineData("withdrawDrava", """{"address":"0xabc","amountInDrava":"lots","symbol":"DRAVA","market":"ethereum"}""")]
    public async Task Bad_amounts_are_refused_with_a_clear_reply_and_change_nothing(string function, string args)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The player is linked and has 500 points, so for the points functions a refusal cannot
        // come from a missing link or a low balance.
        await server.LinkPaymentAsync(player.PlayerId);
        await server.GrantPointsAsync(player.PlayerId, 500);

        var reply = await player.CallAsync(function, args);
        Assert.False(reply.Success());
        // The text has to state a rule, so it must contain "must", "may" or "limit"; the match is
        // case-sensitive.
        Assert.Matches("must|may|limit", reply.Data());
        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        // Points still at the granted 500, no Drava, and nothing counted as withdrawn today.
        Assert.Equal((500, 0, 0), (balances.Points, balances.DravaUnits, balances.RedeemedToday));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Wheel_prizes_are_capped_per_day(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        // The cap is a whole multiple of the prize, 5 × 50 = 250, so the fifth win fills it
        // exactly and the sixth is refused. Options have to be set before the server starts with
        // them.
        options.Credits.PointsPerDay = 250;
        options.Wheel = TestWheel.Paying(50);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var replies = new List<System.Text.Json.JsonElement>();
        // The spins run one after another, so the refusals are the last three replies and
        // replies[^1] is one of them.
        for (var i = 0; i < 8; i++) replies.Add(await player.WinOnWheelAsync());
        Assert.Equal(5, replies.Count(r => r.Success()));
        Assert.Contains("Daily credit limit", replies[^1].Data());
        Assert.Equal("250", (await player.CallAsync("getPoints")).Data());
        // Refused credits leave neither a ledger entry nor a counted amount behind.
        Assert.Equal(250, await server.Store.Wallet.LedgerSumAsync(player.PlayerId, Currency.Points));
    }

    /// <summary>
    /// Calls CreditAsync in an order where each step depends on what the earlier ones left. The
    /// last argument is the daily cap, and null means no cap. The refusals sit between successful
    /// credits, so an amount wrongly counted by one of them would change the outcome of the next.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_credit_reports_why_it_was_refused_and_changes_nothing_then(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var wallet = server.Store.Wallet;

        // An unknown player must be reported as such both with a cap and without one.
        Assert.Equal(CreditOutcome.NoAccount, await wallet.CreditAsync("no-such-player", Currency.Points, 5, "test", null, 100));
        Assert.Equal(CreditOutcome.NoAccount, await wallet.CreditAsync("no-such-player", Currency.Points, 5, "test", null, null));
        Assert.Equal(CreditOutcome.Credited, await wallet.CreditAsync(player.PlayerId, Currency.Points, 60, "test", null, 100));
        // 60 + 41 = 101 is one over the cap of 100, so nothing of it is credited, not even the 40
        // that would fit.
        Assert.Equal(CreditOutcome.DailyCapReached, await wallet.CreditAsync(player.PlayerId, Currency.Points, 41, "test", null, 100));
        // 60 + 40 = 100 reaches the cap exactly and is allowed. It works only if the refused 41
        // was not added to the day's counter.
        Assert.Equal(CreditOutcome.Credited, await wallet.CreditAsync(player.PlayerId, Currency.Points, 40, "test", null, 100));
        Assert.Equal(CreditOutcome.DailyCapReached, await wallet.CreditAsync(player.PlayerId, Currency.Points, 101, "test", null, 100));
        // An operator grant has no cap, and the Drava counter is its own.
        Assert.Equal(CreditOutcome.Credited, await wallet.CreditAsync(player.PlayerId, Currency.Points, 1000, "grant", null, null));
        // The points counter is full by now, yet 100 Drava still pass.
        Assert.Equal(CreditOutcome.Credited, await wallet.CreditAsync(player.PlayerId, Currency.Drava, 100, "test", null, 100));

        var balances = await wallet.GetBalancesAsync(player.PlayerId);
        // 60 + 40 + 1000 = 1100 points; the refused 41 and 101 are absent.
        Assert.Equal((1100, 100), (balances.Points, balances.DravaUnits));
        Assert.Equal(1100, await wallet.LedgerSumAsync(player.PlayerId, Currency.Points));
        Assert.Equal(100, await wallet.LedgerSumAsync(player.PlayerId, Currency.Drava));
        // A player without entries sums to 0 and causes no error.
        Assert.Equal(0, await wallet.LedgerSumAsync("no-such-player", Currency.Points));
    }

    /// <summary>
    /// Follows one balance of 500 through a day with a limit of 200: 150 paid, 100 refused, 50
    /// paid, then a zero request.
    /// </summary>
    [Fact]
    public async Task Withdraw_needs_the_payment_service_link_and_the_balance()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(player.PlayerId, 500);

        // The balance would cover 10, so the missing link alone causes this refusal.
        var unlinked = await player.CallAsync("withdraw", new { amount = 10 });
        Assert.Equal((false, WithdrawFunction.LoginNeeded), (unlinked.Success(), unlinked.Data()));

        await server.LinkPaymentAsync(player.PlayerId);
        var paid = await player.CallAsync("withdraw", new { amount = 150 });
        Assert.True(paid.Success());
        Assert.Equal("withdraw", paid.Type());
        // 150 + 100 would pass the limit of 200, although the balance of 350 would cover it. The
        // refusal comes under the type "hasDayPassed", and its text names what is left: 200 - 150
        // = 50.
        var over = await player.CallAsync("withdraw", new { amount = 100 });
        Assert.Equal(("hasDayPassed", false), (over.Type(), over.Success()));
        Assert.Contains("50", over.Data());
        Assert.True((await player.CallAsync("withdraw", new { amount = 50 })).Success());
        // With the day's limit used up, a request for 0 succeeds as "withdraw" although it pays
        // nothing.
        var zero = await player.CallAsync("withdraw", new { amount = 0 });
        Assert.Equal(("withdraw", true), (zero.Type(), zero.Success()));
        Assert.Equal("300", (await player.CallAsync("getPoints")).Data());
        Assert.Equal("200", (await player.CallAsync("getsatRedeemed")).Data());
        // Despite its name this call, made without arguments, answers the day's total just as
        // getsatRedeemed does.
        Assert.Equal("200", (await player.CallAsync("setsatRedeemed")).Data());
    }

    // The game asks for 0 when its bar shows today's limit used up: it pays nothing, and the reply either
    // starts the cash-out lock ("withdraw" success) or says the bar is stale ("hasDayPassed" success).
    [Theory]
    [InlineData(false, 0, false, "withdraw", false, WithdrawFunction.LoginNeeded)]
    [InlineData(true, 200, false, "withdraw", true, "Nothing was paid")]
    [InlineData(true, 200, true, "hasDayPassed", true, "up to 200 sats")]
    [InlineData(true, 150, false, "hasDayPassed", true, "up to 50 sats")]
    public async Task A_zero_withdrawal_pays_nothing_and_answers_what_the_game_does_next(
        bool linked, int withdrawnToday, bool nextDay, string type, bool success, string dataPart)
    {
        // Starts at 22:00 UTC, so the three hours added for the nextDay row lead to 01:00 on the
        // following day.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 22, 0, 0, TimeSpan.Zero));
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(player.PlayerId, 500);
        if (linked) await server.LinkPaymentAsync(player.PlayerId);
        // The withdrawal has to come before the clock moves, so that it counts for the first day.
        if (withdrawnToday > 0) Assert.True((await player.CallAsync("withdraw", new { amount = withdrawnToday })).Success());
        if (nextDay) clock.Advance(TimeSpan.FromHours(3));
        // The zero request is judged by the change in this total, since earlier withdrawals have
        // already added to it.
        var paidBefore = await server.Store.Wallet.PayoutTotalAsync(player.PlayerId);

        var reply = await player.CallAsync("withdraw", new { amount = 0 });

        // With 200 withdrawn the limit is used up and the type is "withdraw". After midnight the
        // full 200 is open again, and with 150 withdrawn 50 is left, so both of those rows answer
        // "hasDayPassed".
        Assert.Equal((type, success), (reply.Type(), reply.Success()));
        Assert.Contains(dataPart, reply.Data());
        Assert.Equal(paidBefore, await server.Store.Wallet.PayoutTotalAsync(player.PlayerId));
        Assert.Equal((500 - withdrawnToday).ToString(), (await player.CallAsync("getPoints")).Data());
        Assert.Equal(500 - withdrawnToday, await server.Store.Wallet.LedgerSumAsync(player.PlayerId, Currency.Points));
        // The day's count returns to 0 after midnight, while the balance checked above stays
        // reduced by yesterday's withdrawal.
        Assert.Equal((nextDay ? 0 : withdrawnToday).ToString(), (await player.CallAsync("setsatRedeemed")).Data());
    }

    // The game zeroes its withdrawn-today count when "hasDayPassed" succeeds, so a day with a withdrawal
    // already made must not be reported as new.
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(200, 0, true)]
    [InlineData(200, 100, false)]
    public async Task A_new_day_is_reported_only_while_nothing_was_withdrawn_on_it(int withdrawnYesterday, int withdrawnToday, bool success)
    {
        // 23:00 UTC plus the hour and a half added below is 00:30 on the next day.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 23, 0, 0, TimeSpan.Zero));
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(player.PlayerId, 500);
        await server.LinkPaymentAsync(player.PlayerId);
        // Uses up the first day's report, so a success after the clock moves can only be about the
        // new day.
        Assert.True((await player.CallAsync("hasDayPassed")).Success());
        // 200 fills the first day's limit and leaves 300 points, enough for the 100 that the last
        // row withdraws on the new day.
        if (withdrawnYesterday > 0) Assert.True((await player.CallAsync("withdraw", new { amount = withdrawnYesterday })).Success());
        clock.Advance(TimeSpan.FromHours(1.5));
        if (withdrawnToday > 0) Assert.True((await player.CallAsync("withdraw", new { amount = withdrawnToday })).Success());

        var reply = await player.CallAsync("hasDayPassed");

        Assert.Equal(("hasDayPassed", success), (reply.Type(), reply.Success()));
        // Counts the new day alone: yesterday's 200 must not be part of it.
        Assert.Equal(withdrawnToday.ToString(), (await player.CallAsync("getsatRedeemed")).Data());
        // A further call on the same day fails in all three rows: either the day has just been
        // reported, or something was withdrawn on it.
        Assert.False((await player.CallAsync("hasDayPassed")).Success());
    }

    /// <summary>
    /// A player's id serves as the referral code. The refusals are tried first, so that they meet a
    /// player without a badge; the repeats follow the grant.
    /// </summary>
    [Fact]
    public async Task Referral_grants_the_badge_once_and_refuses_own_and_unknown_codes()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var inviter = await PlayerClient.LoginAsync(server.BaseAddress);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The badge's annotation, checked below, quotes this display name.
        await inviter.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Inviter" });
        await server.LinkPaymentAsync(player.PlayerId);

        Assert.Contains("own", (await player.CallAsync("RedeemReferral", new { referralCode = player.PlayerId })).GetProperty("errorDetails").GetString());
        // The code full of quotes has to be looked up as ordinary text, which belongs to no
        // player.
        Assert.Contains("not exist", (await player.CallAsync("RedeemReferral", new { referralCode = "' OR 1=1 --" })).GetProperty("errorDetails").GetString());

        // The lower-case id must still find the inviter. The recordEvent query makes this one call
        // leave an event; the calls without it leave none, hence the count of 1 below.
        var granted = await player.CallAsync("RedeemReferral?recordEvent=true", new { referralCode = inviter.PlayerId.ToLowerInvariant() });
        Assert.Equal(System.Text.Json.JsonValueKind.Array, granted.ValueKind);
        Assert.Equal("referralBadge", granted[0].GetProperty("itemId").GetString());
        Assert.Equal("Referral Badge", granted[0].GetProperty("displayName").GetString());
        Assert.Equal("Referred by Inviter", granted[0].GetProperty("annotation").GetString());
        Assert.Equal("50", (await player.CallAsync("getPoints")).Data());
        Assert.Equal(1, await server.Store.Events.CountAsync(player.PlayerId, "RedeemReferral"));

        // Five requests run at the same time, so the check for an existing badge has to hold under
        // concurrency. Each must be refused, and the badge and the 50 points must stay single.
        var twice = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => player.CallAsync("RedeemReferral", new { referralCode = inviter.PlayerId })));
        Assert.All(twice, r => Assert.Contains("already", r.GetProperty("errorDetails").GetString()));
        var items = (await player.GetAsync("client/inventory")).Json.GetProperty("items");
        Assert.Single(items.EnumerateArray());
        Assert.Equal("50", (await player.CallAsync("getPoints")).Data());
        // The inviter receives no item for the referral.
        Assert.Empty((await inviter.GetAsync("client/inventory")).Json.GetProperty("items").EnumerateArray());
    }

    // The game tells a refusal from a grant by the reply's shape: an object with "errorDetails", never an array.
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"referralCode":""}""")]
    [InlineData("""{"referralCode":"   "}""")]
    [InlineData("""{"referralCode":42}""")]
    [InlineData("""{"referralCode":"0123456789012345678901234567890123456789012345678901234567890123456789"}""")]
    [InlineData("""{"referralCode":"NOSUCHPLAYER"}""")]
    public async Task A_refused_referral_is_an_object_with_errorDetails_and_grants_nothing(string args)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        // The arguments are ready-made JSON text, which lets the rows leave the code out, send it
        // as a number, or make it blank or very long.
        var reply = await player.CallAsync("RedeemReferral", args);

        // The shape is checked first because GetProperty works on objects only and would throw on
        // an array.
        Assert.Equal(System.Text.Json.JsonValueKind.Object, reply.ValueKind);
        Assert.False(string.IsNullOrWhiteSpace(reply.GetProperty("errorDetails").GetString()));
        Assert.Empty((await player.GetAsync("client/inventory")).Json.GetProperty("items").EnumerateArray());
        Assert.Equal("0", (await player.CallAsync("getPoints")).Data());
    }

    /// <summary>
    /// Walks one Drava balance down to exactly zero: 12.5, then 2.5 after the fee, then 0 after the
    /// withdrawal. The refused calls in between must leave it alone.
    /// </summary>
    [Fact]
    public async Task A_tournament_fee_enrols_once_and_the_drava_balance_never_goes_negative()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.LinkPaymentAsync(player.PlayerId);
        // The wallet counts in thousandths: 12,500 units are the 12.5 Drava that getDrava shows.
        await server.Store.Wallet.CreditAsync(player.PlayerId, Currency.Drava, 12_500, "grant", null, null);

        Assert.Equal(12.5, (await player.CallAsync("getDrava")).GetProperty("data").GetDouble());
        Assert.False((await player.CallAsync("isEnrolledInTournament")).Success());
        // A fee of 5 is refused although the balance covers it, and it must not enrol the player;
        // the next call with 10 does.
        Assert.False((await player.CallAsync("addDrava", new { score = -5, type = "Tournament Joining Fee", timestamp = 1L, isTournamentFee = true })).Success());
        Assert.True((await player.CallAsync("addDrava", new { score = -10, type = "Tournament Joining Fee", timestamp = 1L, isTournamentFee = true })).Success());
        Assert.True((await player.CallAsync("isEnrolledInTournament?recordEvent=true")).Success());
        // Naming a tournament asks about that one, and the fee paid above did not enrol the player
        // in "daily".
        Assert.False((await player.CallAsync("isEnrolledInTournament", new { tournament = "daily" })).Success());
        Assert.False((await player.CallAsync("addDrava", new { score = -10, type = "again", isTournamentFee = true })).Success());
        // 12.5 - 10 = 2.5 shows that the fee was taken once.
        Assert.Equal(2.5, (await player.CallAsync("getDrava")).GetProperty("data").GetDouble());
        // 2.5 - 3 would be below zero, so the call is refused whole.
        Assert.False((await player.CallAsync("addDrava", new { score = -3, type = "wallet" })).Success());
        // Takes the entire rest, which also shows that a fractional amount is accepted here.
        Assert.True((await player.CallAsync("withdrawDrava", new { address = "0xabc", amountInDrava = 2.5, symbol = "DRAVA", market = "ethereum", timestamp = 1L })).Success());
        Assert.Equal(0, (await player.CallAsync("getDrava")).GetProperty("data").GetDouble());
        // isEnrolledInTournament was called three times, but one call asked for recordEvent.
        Assert.Equal(1, await server.Store.Events.CountAsync(player.PlayerId, "isEnrolledInTournament"));
    }

    [Fact]
    public async Task Unknown_functions_answer_404_and_simple_ones_reply_in_the_game_shape()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Function names are matched by case: "getpoints" is unknown although getPoints exists.
        Assert.Equal(HttpStatusCode.NotFound, (await player.SendAsync(HttpMethod.Post, "client/functions/getpoints", "{}")).Status);
        // The body is valid JSON, but arguments have to be an object, so an array is a bad
        // request.
        Assert.Equal(HttpStatusCode.BadRequest, (await player.SendAsync(HttpMethod.Post, "client/functions/getPoints", "[1,2]")).Status);
        Assert.True((await player.CallAsync("createUser")).Success());
        // The first question on a new account succeeds and marks the day as reported; the second
        // gets the waiting time instead.
        Assert.True((await player.CallAsync("hasDayPassed")).Success());
        var second = await player.CallAsync("hasDayPassed");
        Assert.False(second.Success());
        Assert.StartsWith("Next day in ", second.Data());
        Assert.Equal("0", (await player.CallAsync("getPoints?recordEvent=true")).Data());
        Assert.Equal(1, await server.Store.Events.CountAsync(player.PlayerId, "getPoints"));
    }

    /// <summary>
    /// Plays both sides of an OAuth sign-in with PKCE: a browser posts the sign-in form and
    /// receives a code, then the game hands code and verifier to getUserData. A mismatched
    /// verifier, the right one and a used code are tried in turn.
    /// </summary>
    [Fact]
    public async Task GetUserData_exchanges_the_code_server_side_and_links_the_account()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        const string redirect = "halvex://zbd/callback";
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The S256 challenge is the hash of the verifier's characters, not of the random bytes
        // behind them. The sign-in sees only the challenge, and the later exchange must show the
        // matching verifier.
        var challenge = Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes(verifier)));

        // Redirects stay off because the target is an app address that HttpClient cannot open, and
        // the code has to be read from the Location header.
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        var signIn = await browser.PostAsync("zbd/v0/oauth2/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = "halvex-dev", ["redirect_uri"] = redirect, ["scope"] = "user",
            ["state"] = "s1", ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
            ["gamertag"] = "annplays", ["email"] = "ann@example.com", ["password"] = "ann's password",
        }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var code = System.Web.HttpUtility.ParseQueryString(signIn.Headers.Location!.Query)["code"]!;

        // The code is genuine but the verifier does not match its challenge, so the exchange must
        // fail.
        var wrong = await player.CallAsync("getUserData", new { client_id = "halvex-dev", code_verifier = Base64Url(new byte[32]), grant_type = "authorization_code", redirect_uri = redirect, code });
        Assert.False(wrong.Success());
        // Shows that the failed exchange left the account unlinked: withdraw still asks for a
        // login.
        Assert.Equal(WithdrawFunction.LoginNeeded, (await player.CallAsync("withdraw", new { amount = 1 })).Data());

        // The wrong verifier may have used the code up; sign in again for a fresh one.
        var again = await browser.PostAsync("zbd/v0/oauth2/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = "halvex-dev", ["redirect_uri"] = redirect, ["scope"] = "user",
            ["state"] = "s2", ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
            ["gamertag"] = "annplays", ["email"] = "ann@example.com", ["password"] = "ann's password",
        }));
        code = System.Web.HttpUtility.ParseQueryString(again.Headers.Location!.Query)["code"]!;
        var linked = await player.CallAsync("getUserData", new { client_id = "halvex-dev", code_verifier = verifier, grant_type = "authorization_code", redirect_uri = redirect, code });
        // The reply's text is passed as the message, so a failure shows the server's reason.
        Assert.True(linked.Success(), linked.Data());
        Assert.Equal("annplays", linked.GetProperty("data").GetProperty("gamertag").GetString());
        Assert.Equal("ann@example.com", linked.GetProperty("data").GetProperty("email").GetString());
        Assert.True((await player.GetAsync("client/account")).Json.GetProperty("paymentServiceLinked").GetBoolean());

        // The same code and verifier that have just worked must be refused, since a code is good
        // for one exchange.
        var reused = await player.CallAsync("getUserData", new { client_id = "halvex-dev", code_verifier = verifier, grant_type = "authorization_code", redirect_uri = redirect, code });
        Assert.False(reused.Success());
    }

    /// <summary>
    /// Base64 in the form that fits URLs: the padding goes, and + and / become - and _. For
    /// example, 32 bytes give 44 characters with one "=", so 43 remain.
    /// </summary>
    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
