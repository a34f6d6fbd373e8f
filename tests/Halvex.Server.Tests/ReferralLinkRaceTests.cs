/*
 * Forces one interleaving of three transactions on PostgreSQL: claiming an identity's referral
 * reward, linking a second account to that identity, and withdrawing that account's points. The
 * test holds an uncommitted claim so that the link blocks on it, starts the withdrawal meanwhile,
 * then commits and checks that the 50 points were taken back and not paid out. LinkAsync drives
 * the sign-in and the link, and LockWaitersAsync tells from the database's own activity view when
 * a step is blocked.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Halvex.Server.Tests.Support;
using Npgsql;

namespace Halvex.Server.Tests;

/// <summary>Linking a payment identity and taking back a referral reward it already had happen at once.</summary>
public class ReferralLinkRaceTests
{
    const string Redirect = "halvex://zbd/callback";

    /// <summary>
    /// URL-safe Base64 without padding, as PKCE asks: 32 bytes encode to 44 characters ending in
    /// one '=', so 43 remain.
    /// </summary>
    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Signs <paramref name="player"/> in at the payment stand-in as <paramref name="gamertag"/> and links it through "getUserData".</summary>
    static async Task<System.Text.Json.JsonElement> LinkAsync(RunningServer server, PlayerClient player, string gamertag)
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The S256 challenge is the hash of the verifier's text, not of the 32 random bytes. The
        // verifier itself is sent only later, together with the code.
        var challenge = Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes(verifier)));
        // Redirects stay unfollowed because the code is read from the Location header, and
        // HttpClient could not fetch a halvex: address anyway.
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using var signIn = await browser.PostAsync("zbd/v0/oauth2/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = "halvex-dev", ["redirect_uri"] = Redirect, ["scope"] = "user",
            ["state"] = "s1", ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
            ["gamertag"] = gamertag, ["email"] = gamertag + "@example.com", ["password"] = gamertag + " password",
        }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var code = System.Web.HttpUtility.ParseQueryString(signIn.Headers.Location!.Query)["code"]!;
        return await player.CallAsync("getUserData", new { client_id = "halvex-dev", code_verifier = verifier, grant_type = "authorization_code", redirect_uri = Redirect, code });
    }

    static async Task<long> LockWaitersAsync(NpgsqlConnection watcher)
    {
        // Counts the sessions in this test's own database that are waiting for a heavyweight lock,
        // so other databases on the same PostgreSQL server do not disturb the number.
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'", watcher);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [PostgresFact]
    public async Task A_withdrawal_cannot_slip_between_linking_an_identity_and_taking_its_second_reward_back()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var inviter = await PlayerClient.LoginAsync(server.BaseAddress);
        // The identity's first account: linked, so its payment user id is known.
        using var first = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.True((await LinkAsync(server, first, "farmer")).Success());
        var identity = (await server.Store.Accounts.GetAsync(first.PlayerId))!.PaymentUserId!;
        // A second account, not linked yet, redeems and is paid at once as the game expects.
        using var second = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(System.Text.Json.JsonValueKind.Array, (await second.CallAsync("RedeemReferral", new { referralCode = inviter.PlayerId })).ValueKind);
        Assert.Equal("50", (await second.CallAsync("getPoints")).Data());

        await using var holder = new NpgsqlConnection(db.ConnectionString);
        await holder.OpenAsync();
        await using var watcher = new NpgsqlConnection(db.ConnectionString);
        await watcher.OpenAsync();
        // Later waits are measured against this count, so a session that was already waiting is
        // not mistaken for the link.
        var waitersBefore = await LockWaitersAsync(watcher);
        // The identity's reward is being claimed for the first account by another transaction, so the
        // second account's link has to wait for it at the claim.
        await using var claim = await holder.BeginTransactionAsync();
        await using (var cmd = new NpgsqlCommand("INSERT INTO referral_rewards (pay_user_id, player_id, at) VALUES (@u, @p, 0)", holder, claim))
        {
            cmd.Parameters.AddWithValue("u", identity);
            cmd.Parameters.AddWithValue("p", first.PlayerId);
            await cmd.ExecuteNonQueryAsync();
        }
        var link = LinkAsync(server, second, "farmer");
        // A finished link ends the wait too, so a link that did not block leads on to the checks
        // below and not to a timeout.
        await Eventually.UntilAsync(async () => link.IsCompleted || await LockWaitersAsync(watcher) > waitersBefore, "the link waiting for the claim");
        var withdraw = second.CallAsync("withdraw", new { amount = 50 });
        // One waiter is the link itself, so a blocked withdrawal shows as a second one, hence the
        // + 1. A withdrawal that answers without blocking also ends the wait.
        await Eventually.UntilAsync(async () => withdraw.IsCompleted || await LockWaitersAsync(watcher) > waitersBefore + 1, "the withdrawal ending or waiting");
        // The commit lets the link go on, now with the identity's reward on record for the first
        // account.
        await claim.CommitAsync();

        Assert.True((await link).Success());
        var paid = await withdraw;
        // The withdrawal may fail or answer with another type; only a success of type "withdraw"
        // means that the points left the account.
        Assert.False(paid.Success() && paid.Type() == "withdraw", "the second reward was withdrawn: " + paid.Data());
        Assert.Equal("0", (await second.CallAsync("getPoints")).Data());
        Assert.Empty(await server.Store.Payouts.ListAsync(10));
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }
}
