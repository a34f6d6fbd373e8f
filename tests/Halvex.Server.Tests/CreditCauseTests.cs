/*
 * Drives a server over HTTP against a new test database, then reads balances and the ledger
 * straight from its store, so a reply that disagrees with the books fails the test. The usual path
 * is to log in, obtain a cause (a spin, a signed advert callback or a link visit), claim it, and
 * claim it again or several times at once, expecting one payment. Advert callbacks come from
 * Signed; With alters a copy and leaves its signature stale, while Resigned alters and signs anew.
 * StoreTheory tests repeat for the kinds in TestDatabase.Kinds; the others use SQLite or need no
 * database.
 */
using System.Net;
using System.Text.Json;
using Halvex.AdRewards;
using Halvex.Server.Credits;
using Halvex.Server.Hosting;
using Halvex.Server.Ledger;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>Every credit needs a cause the server issued or checked: wheel spins it drew, adverts the network confirmed, visits it pays once.</summary>
public class CreditCauseTests
{
    /// <summary>
    /// The rows separate three refusals: a cause that is absent or that addPoint does not take by
    /// name ("wheel" is paid through claimWheelPrize), a visit to a link that is not a rewarding
    /// one, and addDrava, which refuses even a plausible level-complete type.
    /// </summary>
    [Theory]
    [InlineData("addPoint", """{"amount":10}""", "must name a cause")]
    [InlineData("addPoint", """{"amount":10,"cause":"wheel"}""", "must name a cause")]
    [InlineData("addPoint", """{"cause":"visit","url":"https://elsewhere.example/"}""", "rewarding links")]
    [InlineData("addDrava", """{"score":5}""", "may only charge")]
    [InlineData("addDrava", """{"score":1,"type":"Adding 1 Drava on Level Complete","timestamp":1,"isTournamentFee":false}""", "may only charge")]
    public async Task A_fresh_ticket_asking_for_a_credit_without_a_cause_gets_nothing_and_is_told_why(string function, string args, string why)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        var reply = await player.CallAsync(function, args);

        Assert.False(reply.Success());
        Assert.Contains(why, reply.Data());
        // The balance is read from the store because a refused reply alone would not show that
        // nothing had been credited.
        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        Assert.Equal((0L, 0L), (balances.Points, balances.DravaUnits));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_spin_drawn_by_the_server_credits_its_prize_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var table = WheelSettings.GameTable;
        // Running total of the sats won so far. The prizes are random here, so the expected
        // balance has to be built up from the pieces actually drawn.
        long credited = 0;
        for (var i = 0; i < 12; i++)
        {
            var spin = (await player.CallAsync("spinWheel")).GetProperty("data");
            var piece = spin.GetProperty("piece").GetInt32();
            var turns = spin.GetProperty("turns").GetInt32();
            // InRange includes both ends, so 5, 6 and 7 whole turns are accepted.
            Assert.InRange(turns, 5, 7);
            // The wheel eases onto the drawn piece: its stop angle, plus whole turns.
            Assert.Equal(-(turns * 360L - WheelSettings.SectorAngles[piece]), spin.GetProperty("finalAngle").GetInt64());
            // The piece index must point at the same category and amount in the game's own table,
            // otherwise the client would show one prize and be paid another.
            Assert.Equal((table[piece].Category, table[piece].Amount), (spin.GetProperty("category").GetString(), spin.GetProperty("amount").GetInt64()));
            var spinId = spin.GetProperty("spinId").GetString();

            var claim = await player.CallAsync("claimWheelPrize", new { spinId });
            // The same spin id is sent again on purpose; the first claim must have used it up,
            // whatever its category.
            var again = await player.CallAsync("claimWheelPrize", new { spinId });

            Assert.True(claim.Success(), claim.Data());
            // Only a "Money" piece pays points. Claiming another category still succeeds, but
            // reports 0 credited sats and leaves the balance as it was.
            var sats = table[piece].Category == "Money" ? table[piece].Amount : 0;
            Assert.Equal(sats, claim.GetProperty("data").GetProperty("creditedSats").GetInt64());
            Assert.False(again.Success());
            credited += sats;
            // Compared inside the loop, after the repeated claim, so a double payment is caught at
            // the spin that caused it rather than at the end.
            Assert.Equal(credited, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
        }
        // An empty result means the ledger check found no mismatch after the whole series of
        // credits.
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Claims_sent_at_once_credit_a_spin_once_and_a_new_spin_forfeits_the_unclaimed_one(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        // A wheel with a known prize of 7 makes the final balance exact, whichever piece is drawn.
        options.Wheel = TestWheel.Paying(7);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        var spinId = (await player.CallAsync("spinWheel")).GetProperty("data").GetProperty("spinId").GetString();
        // Ten claims race for one spin id. Checking and marking the spin must be one atomic step
        // in the store, or two of them could both find it unclaimed.
        var claims = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.CallAsync("claimWheelPrize", new { spinId })));
        Assert.Single(claims, c => c.Success());

        // Spinning until a good piece comes up and claiming only that one does not work: only the latest spin counts.
        var forgotten = (await player.CallAsync("spinWheel")).GetProperty("data").GetProperty("spinId").GetString();
        // This second draw is what forfeits the spin before it, so it has to come before the claim
        // of the forgotten one.
        var latest = (await player.CallAsync("spinWheel")).GetProperty("data").GetProperty("spinId").GetString();
        Assert.False((await player.CallAsync("claimWheelPrize", new { spinId = forgotten })).Success());
        Assert.True((await player.CallAsync("claimWheelPrize", new { spinId = latest })).Success());

        using var other = await PlayerClient.LoginAsync(server.BaseAddress);
        // Another player's spin is fresh and unclaimed, so the refusal that follows can only come
        // from its belonging to someone else.
        var theirs = (await other.CallAsync("spinWheel")).GetProperty("data").GetProperty("spinId").GetString();
        Assert.False((await player.CallAsync("claimWheelPrize", new { spinId = theirs })).Success());
        // 14 is 7 for the raced spin plus 7 for the latest one; the forgotten spin and the other
        // player's spin add nothing.
        Assert.Equal(14, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
    }

    /// <summary>
    /// Chances are upper bounds taken as they stand, not weights to be summed: with 10, 40, 100 a
    /// roll of 41 gives piece 2, whereas running sums of 10, 50, 150 would give piece 1. A bound
    /// includes its own value, so 10 still gives piece 0 and 11 moves on to piece 1. In the first
    /// five rows the previous piece is 9, outside the list, so a wrong fallback would stand out. A
    /// roll of 99 over 10, 20, 30 reaches no bound and returns the previous piece.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 40, 100 }, 0, 9, 0)]
    [InlineData(new[] { 10, 40, 100 }, 10, 9, 0)]
    [InlineData(new[] { 10, 40, 100 }, 11, 9, 1)]
    [InlineData(new[] { 10, 40, 100 }, 40, 9, 1)]
    [InlineData(new[] { 10, 40, 100 }, 41, 9, 2)]
    [InlineData(new[] { 10, 20, 30 }, 99, 1, 1)]
    [InlineData(new[] { 10, 20, 30 }, 99, 0, 0)]
    public void The_chance_rule_takes_the_first_threshold_reaching_the_roll_else_the_previous_piece(int[] chances, int roll, int previous, int expected)
    {
        // List order matters, since the rule takes the first match; only Chance is set because the
        // roll is compared with nothing else.
        var pieces = chances.Select(c => new WheelPieceSetting { Chance = c }).ToList();
        Assert.Equal(expected, WheelStore.ChooseByRoll(pieces, roll, previous));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_rewarded_advert_confirmed_by_the_network_is_used_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var other = await PlayerClient.LoginAsync(server.BaseAddress);
        // This client is built without logging in: the callback endpoint is judged by the
        // callback's signature, not by a player's session.
        using var network = new PlayerClient(server.BaseAddress);

        // Claimed before the callback arrives, so the server knows nothing of this reward yet and
        // must say so with a type of its own.
        Assert.Equal("notConfirmed", (await player.CallAsync("claimAdReward", new { rewardId = "reward-0001", purpose = "heart" })).Type());
        // One callback object is sent twice, with the same timestamp and signature, as a network
        // retry would be. The repeat is answered 200 with "duplicate", not an error, and must not
        // make the reward claimable a second time.
        var callback = Signed("reward-0001", player.PlayerId);
        var first = await network.SendAsync(HttpMethod.Post, "ads/rewards", callback);
        var repeat = await network.SendAsync(HttpMethod.Post, "ads/rewards", callback);
        Assert.Equal((HttpStatusCode.OK, "recorded"), (first.Status, first.Json.GetProperty("status").GetString()));
        Assert.Equal((HttpStatusCode.OK, "duplicate"), (repeat.Status, repeat.Json.GetProperty("status").GetString()));

        // This has to run while the reward is still unused; after the owner's claim, a refusal
        // would no longer prove that the reward is tied to the user id in the callback.
        Assert.False((await other.CallAsync("claimAdReward", new { rewardId = "reward-0001", purpose = "heart" })).Success());
        // Six claims race for one confirmed reward, and one may win.
        var claims = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => player.CallAsync("claimAdReward", new { rewardId = "reward-0001", purpose = "revive" })));
        Assert.Single(claims, c => c.Success());
        // A different purpose does not reopen the reward: it is used up as a whole, not once per
        // purpose.
        Assert.False((await player.CallAsync("claimAdReward", new { rewardId = "reward-0001", purpose = "speed" })).Success());
    }

    /// <summary>
    /// Rows that go through With keep or replace the signature without signing the new content, so
    /// they stop at the signature check with 401. Rows that go through Resigned carry a valid
    /// signature and therefore reach the later checks of age and reward id, which answer 400. The
    /// rows hold functions because the player's id and the current time are known only while the
    /// test runs.
    /// </summary>
    public static TheoryData<string, Func<Dictionary<string, object>, Dictionary<string, object>>, HttpStatusCode, string> ForgedCallbacks => new()
    {
        { "amount raised after signing", c => With(c, "amount", 1000L), HttpStatusCode.Unauthorized, "BadSignature" },
        { "another player's id", c => With(c, "userId", "0123456789ABCDEF"), HttpStatusCode.Unauthorized, "BadSignature" },
        { "signed with another key", c => With(c, "signature", AdRewardSignature.Sign("guessed", "x")), HttpStatusCode.Unauthorized, "BadSignature" },
        { "no signature", c => With(c, "signature", ""), HttpStatusCode.Unauthorized, "BadSignature" },
        { "an hour old", c => Resigned(c, "timestamp", DateTimeOffset.UtcNow.AddHours(-1).ToUnixTimeSeconds()), HttpStatusCode.BadRequest, "StaleCallback" },
        { "a malformed reward id", c => Resigned(c, "rewardId", "a b"), HttpStatusCode.BadRequest, "InvalidCallback" },
    };

    [Theory]
    [MemberData(nameof(ForgedCallbacks))]
    public async Task A_forged_or_stale_reward_callback_is_refused_and_grants_nothing(string _, Func<Dictionary<string, object>, Dictionary<string, object>> forge, HttpStatusCode status, string error)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var network = new PlayerClient(server.BaseAddress);

        // Each row starts from a callback that would have been accepted, so the one change made by
        // forge is the reason for the refusal.
        var reply = await network.SendAsync(HttpMethod.Post, "ads/rewards", forge(Signed("reward-0002", player.PlayerId)));

        Assert.Equal((status, error), (reply.Status, reply.Json.GetProperty("error").GetString()));
        // The player then tries to use the reward, which shows that the refused callback was not
        // recorded for them.
        Assert.False((await player.CallAsync("claimAdReward", new { rewardId = "reward-0002", purpose = "heart" })).Success());
    }

    [Fact]
    public async Task A_wheel_claim_with_an_advert_needs_that_advert_confirmed_and_uses_it()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.Wheel = TestWheel.Paying(5);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var network = new PlayerClient(server.BaseAddress);
        var spinId = (await player.CallAsync("spinWheel")).GetProperty("data").GetProperty("spinId").GetString();

        // The advert is not confirmed yet, so the whole claim is refused. The spin must survive
        // that refusal, because the same spin id is claimed successfully below.
        Assert.False((await player.CallAsync("claimWheelPrize", new { spinId, rewardId = "reward-0003" })).Success());
        Assert.Equal(HttpStatusCode.OK, (await network.SendAsync(HttpMethod.Post, "ads/rewards", Signed("reward-0003", player.PlayerId))).Status);
        Assert.True((await player.CallAsync("claimWheelPrize", new { spinId, rewardId = "reward-0003" })).Success());
        // The wheel claim has consumed the advert, so it cannot be spent again as a heart.
        Assert.False((await player.CallAsync("claimAdReward", new { rewardId = "reward-0003", purpose = "heart" })).Success());
        // 5 is the prize paid once: neither the refused attempt nor the advert adds points of its
        // own.
        Assert.Equal(5, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_visited_link_pays_once_per_account_and_once_per_payment_identity(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var first = await PlayerClient.LoginAsync(server.BaseAddress);
        using var second = await PlayerClient.LoginAsync(server.BaseAddress);
        using var unlinked = await PlayerClient.LoginAsync(server.BaseAddress);
        // Two accounts share one payment identity and the third has none, which lets the test tell
        // the per-identity limit from the per-account one.
        await server.Store.Accounts.LinkPaymentAccountAsync(first.PlayerId, "same-person", "p", "p@example.com");
        await server.Store.Accounts.LinkPaymentAccountAsync(second.PlayerId, "same-person", "p", "p@example.com");
        var visit = new { cause = "visit", url = "https://halvex.example/" };

        // Four visits from one account race, so the once-only rule must hold in the store and not
        // just in a check made beforehand.
        var firstVisits = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => first.CallAsync("addPoint", visit)));
        Assert.Single(firstVisits, r => r.Success());
        Assert.False((await second.CallAsync("addPoint", visit)).Success());
        // The limit counts per link: the second account is refused the link its identity has
        // already been paid for, but is paid for another.
        Assert.True((await second.CallAsync("addPoint", new { cause = "visit", url = "https://halvex.example/news" })).Success());
        Assert.True((await unlinked.CallAsync("addPoint", visit)).Success());

        // One rewarded visit pays 10. The first account has it from the raced link, the second
        // from the news link alone.
        Assert.Equal(10, (await server.Store.Wallet.GetBalancesAsync(first.PlayerId)).Points);
        Assert.Equal(10, (await server.Store.Wallet.GetBalancesAsync(second.PlayerId)).Points);
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_payment_identity_links_to_a_bounded_number_of_accounts(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        var accounts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => PlayerClient.LoginAsync(server.BaseAddress)));

        // The last argument caps the identity at 3 accounts. Six links race for those places, so
        // counting and linking must not interleave, or more than three could get in.
        var linked = await Task.WhenAll(accounts.Select(a => server.Store.Accounts.LinkPaymentAccountAsync(a.PlayerId, "farmer", "f", "f@example.com", 3)));
        Assert.Equal(3, linked.Count(l => l));

        // Linking again to the same identity keeps the place; moving away frees it for another account.
        var inside = accounts.Where((_, i) => linked[i]).ToList();
        // Which accounts win the race differs between runs, so both groups are worked out from the
        // results instead of being fixed in advance.
        var outside = accounts.Where((_, i) => !linked[i]).ToList();
        Assert.True(await server.Store.Accounts.LinkPaymentAccountAsync(inside[0].PlayerId, "farmer", "f", "f@example.com", 3));
        // The cap is still full here; this refusal is needed for the later success of the same
        // account to prove that moving away freed a place.
        Assert.False(await server.Store.Accounts.LinkPaymentAccountAsync(outside[0].PlayerId, "farmer", "f", "f@example.com", 3));
        Assert.True(await server.Store.Accounts.LinkPaymentAccountAsync(inside[0].PlayerId, "someone-else", "s", "s@example.com", 3));
        Assert.True(await server.Store.Accounts.LinkPaymentAccountAsync(outside[0].PlayerId, "farmer", "f", "f@example.com", 3));
        // The three are the two remaining winners and the account that took the freed place; the
        // one that moved away no longer counts.
        Assert.Equal(3, (await Task.WhenAll(accounts.Select(a => server.Store.Accounts.GetAsync(a.PlayerId)))).Count(a => a!.PaymentUserId == "farmer"));
        foreach (var a in accounts) a.Dispose();
    }

    [Theory]
    [InlineData("withdraw", """{"amount":10}""")]
    [InlineData("withdrawDrava", """{"address":"0xabc","amountInDrava":1,"symbol":"DRAVA","market":"ethereum"}""")]
    [InlineData("requestWalletWithdrawal", """{"amount":10,"currency":"SATS"}""")]
    [InlineData("requestWalletWithdrawal", """{"amount":1,"currency":"DRV"}""")]
    public async Task Credits_of_an_account_that_never_linked_a_payment_identity_stay_in_it(string function, string args)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Both balances are funded first, so that the refusal concerns the missing payment
        // identity and an unchanged balance means something.
        await server.GrantPointsAsync(player.PlayerId, 100);
        await server.CreditAsync(player.PlayerId, Currency.Drava, 5_000);

        var reply = await player.CallAsync(function, args);

        Assert.False(reply.Success());
        Assert.Equal("please login with ZEBEDEE", reply.Data());
        var balances = await server.Store.Wallet.GetBalancesAsync(player.PlayerId);
        Assert.Equal((100L, 5_000L), (balances.Points, balances.DravaUnits));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_call_repeated_with_its_idempotency_key_runs_once_and_answers_the_same(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        options.Wheel = TestWheel.Paying(9);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var spinId = (await player.CallAsync("spinWheel")).GetProperty("data").GetProperty("spinId").GetString();

        // Three requests share one key and overlap. One that arrives while the first is still
        // running may get 409 instead of the answer.
        var sent = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => player.SendWithKeyAsync("claimWheelPrize", new { spinId }, "claim-1")));
        // Sent after the three have finished, so no call is running any more and the stored answer
        // must come back.
        var later = await player.SendWithKeyAsync("claimWheelPrize", new { spinId }, "claim-1");
        var visit = await player.SendWithKeyAsync("addPoint", new { cause = "visit", url = "https://halvex.example/" }, "visit-1");
        var visitAgain = await player.SendWithKeyAsync("addPoint", new { cause = "visit", url = "https://halvex.example/" }, "visit-1");

        // Each reply is either the one answer or "still running, send again"; never a second credit.
        Assert.All(sent, s => Assert.True(s.Status is HttpStatusCode.OK or HttpStatusCode.Conflict, s.Status + " " + s.Json.GetRawText()));
        // Success is the telling part: had the claim run again, it would have been refused,
        // because the spin is already claimed.
        Assert.True(later.Json.GetProperty("result").Success(), later.Json.GetRawText());
        // The raw JSON is compared, so the replay must match the first answer to the character,
        // not merely in meaning.
        Assert.Equal(later.Json.GetRawText(), sent.First(s => s.Status == HttpStatusCode.OK).Json.GetRawText());
        Assert.Equal(visit.Json.GetRawText(), visitAgain.Json.GetRawText());
        Assert.True(visitAgain.Json.GetProperty("result").Success());
        // 19 is 9 from the wheel and 10 from the visit, each paid once despite six requests that
        // repeat or overlap.
        Assert.Equal(19, (await server.Store.Wallet.GetBalancesAsync(player.PlayerId)).Points);
    }

    [Fact]
    public async Task The_stand_alone_server_refuses_the_development_ad_key_outside_a_development_run()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        using var output = new StringWriter();
        using var error = new StringWriter();

        // A real payment service is set: only the advert key is the development one.
        var code = await ServerCommand.RunAsync(["--data", db.Folder!, "--urls", "http://127.0.0.1:0",
            "--PaymentService:BaseUrl", "http://127.0.0.1:9/", "--PaymentService:ClientSecret", "a-real-secret"], output, error);

        // RunAsync has to return with the usage error instead of staying up to serve; the output
        // must not say it began listening.
        Assert.Equal(ServerCommand.UsageError, code);
        Assert.Contains("setting refused: AdRewards:SigningKey: this is the development key", error.ToString());
        Assert.DoesNotContain("listening", output.ToString());
    }

    /// <summary>
    /// Builds a callback the test servers accept, signed by default with the development key. The
    /// timestamp is the current time because old callbacks are refused, so build it just before
    /// sending.
    /// </summary>
    internal static Dictionary<string, object> Signed(string rewardId, string userId, string key = AdRewardSettings.DevelopmentSigningKey)
    {
        var callback = new Dictionary<string, object>
        {
            ["rewardId"] = rewardId, ["userId"] = userId, ["adUnitId"] = "b7e2c9a41d5f8036", ["slot"] = 1, ["amount"] = 1L,
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        return Resign(callback, key);
    }

    /// <summary>
    /// Signs the six fields as they now stand and stores the result in the same dictionary, which
    /// it also returns. The slot must be a boxed int, since the cast accepts no other number type;
    /// amount and timestamp go through Convert and may be int or long.
    /// </summary>
    static Dictionary<string, object> Resign(Dictionary<string, object> c, string key = AdRewardSettings.DevelopmentSigningKey)
    {
        c["signature"] = AdRewardSignature.Sign(key, AdRewardSignature.Canonical((string)c["rewardId"], (string)c["userId"], (string)c["adUnitId"],
            (int)c["slot"], Convert.ToInt64(c["amount"]), Convert.ToInt64(c["timestamp"])));
        return c;
    }

    /// <summary>
    /// Works on a copy, so the caller's callback stays valid. The indexer overwrites an existing
    /// field, and the old signature stays in place unless it is the field being replaced.
    /// </summary>
    static Dictionary<string, object> With(Dictionary<string, object> c, string field, object value) => new(c) { [field] = value };

    /// <summary>
    /// With copies first, so signing in place touches only the copy.
    /// </summary>
    static Dictionary<string, object> Resigned(Dictionary<string, object> c, string field, object value) => Resign(With(c, field, value));
}
