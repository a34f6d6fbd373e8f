/*
 * Holds the checks of the peer store as plain static methods, which the SQLite and PostgreSQL test
 * classes call with a store they opened. Each method writes through the store's public calls,
 * reads back and asserts, so a rule added here binds both databases. Only the migration check
 * calls InitializeAsync itself; the others use the store as they get it, so a store must be usable
 * right after it is built. Names come from Unique, so a check doesn't meet rows left in a shared
 * database.
 */
using Halvex.StandIns.Storage;

namespace Halvex.Server.Tests.StandIns;

/// <summary>What every peer store must do, run against SQLite and PostgreSQL alike.</summary>
internal static class PeerStoreContract
{
    /// <summary>
    /// Passed into the store calls as the current time, so expiry is tested by handing in a later
    /// instant instead of waiting.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 8, 30, 0, TimeSpan.Zero);

    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Takes the opener and not a store, because it needs four separate stores on the same
    /// database.
    /// </summary>
    public static async Task Migrations_run_once_and_again_without_harm(Func<IPeerStore> open)
    {
        // Several servers starting at once on one database.
        var stores = Enumerable.Range(0, 4).Select(_ => open()).ToArray();
        // All four migrate at the same time; a migration that isn't guarded against a parallel run
        // would throw here.
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
        await stores[0].InitializeAsync();
        var key = Unique("k");
        var owner = Unique("o");
        // Written through one store and read through another, which shows that they share the
        // tables and not just memory.
        await stores[1].PutRecordAsync(owner, key, "1", 4, Now);
        Assert.Equal(("1", owner), await stores[2].GetRecordAsync(key));
        // A store from PostgresPeerStoreTests that is disposed here is disposed again when that
        // test ends, so a second disposal must do no harm.
        foreach (var s in stores) if (s is IAsyncDisposable d) await d.DisposeAsync();
    }

    public static async Task Payouts_round_trip_verbatim_and_one_is_open_per_player(IPeerStore store)
    {
        // The quotes and SQL text show that ids are stored as data. The lower-case letters in it
        // also make the upper-case lookup below a truly different id.
        var player = Unique("'; DROP TABLE peer_payout_requests; -- ");
        Assert.Null(await store.FindOpenPayoutAsync(player));
        var first = await store.AddPayoutRequestAsync(player, new PayoutRequest("a' OR '1'='1", "name", 100_000, 3), Now);
        Assert.NotNull(first);
        // While a request is open, a second one yields null and the lookup below still returns the
        // first unchanged.
        Assert.Null(await store.AddPayoutRequestAsync(player, new PayoutRequest("addr2", "name", int.MaxValue, 0), Now));
        Assert.Equal(new PayoutRequest("a' OR '1'='1", "name", 100_000, 3), await store.FindOpenPayoutAsync(player));
        Assert.Null(await store.FindOpenPayoutAsync(player.ToUpperInvariant()));

        // Leaving Pending closes the request, so the player has none open and the very request
        // refused above is now accepted.
        Assert.True(await store.MovePayoutRequestAsync(first!.Value, PayoutRequestStatus.Pending, PayoutRequestStatus.Rejected, Now));
        Assert.Null(await store.FindOpenPayoutAsync(player));
        var second = await store.AddPayoutRequestAsync(player, new PayoutRequest("addr2", "name", int.MaxValue, 0), Now);
        // Ids must grow. A null on either side makes this comparison false, so it also proves that
        // the second request was stored.
        Assert.True(second > first);
        // Closed requests stay in the list: Single throws if the rejected one is missing.
        Assert.Equal(PayoutRequestStatus.Rejected, (await store.ListPayoutRequestsAsync(1000)).Single(r => r.Id == first).Status);
    }

    public static async Task Records_upsert_keep_text_verbatim_and_belong_to_their_first_writer(IPeerStore store)
    {
        var key = Unique("rec.");
        var owner = Unique("p");
        Assert.Null(await store.GetRecordAsync(key));
        Assert.Equal(RecordWrite.Stored, await store.PutRecordAsync(owner, key, """{"a":"'); DROP TABLE peer_rtdb_records; --"}""", 2, Now));
        Assert.Equal(RecordWrite.Stored, await store.PutRecordAsync(owner, key, """{"b":"ü€ 😀"}""", 2, Now));
        // Ownership is checked against the first writer, so another player's write is refused even
        // though that player has no records yet.
        Assert.Equal(RecordWrite.OwnedByAnother, await store.PutRecordAsync(Unique("p"), key, "{}", 2, Now));
        Assert.Equal(("""{"b":"ü€ 😀"}""", owner), await store.GetRecordAsync(key));

        Assert.Equal(RecordWrite.Stored, await store.PutRecordAsync(owner, key + "2", "2", 2, Now));
        // The 2 is the number of records an owner may have. Writing the first key twice counted
        // once and key + "2" made two, so a third key is refused and, as the next line shows, not
        // stored.
        Assert.Equal(RecordWrite.QuotaReached, await store.PutRecordAsync(owner, key + "3", "3", 2, Now));
        Assert.Null(await store.GetRecordAsync(key + "3"));
    }

    public static async Task A_payment_is_recorded_once_per_reference(IPeerStore store)
    {
        var reference = Unique("payout-");
        Assert.Equal(("u1", 50L), await store.AddPaymentAsync(reference, "u1", 50, Now));
        // The reference alone decides. The repeat asks for u2 and 70 but gets back u1 and 50, so a
        // caller learns what was recorded the first time.
        Assert.Equal(("u1", 50L), await store.AddPaymentAsync(reference, "u2", 70, Now));
    }

    public static async Task Users_are_one_per_gamer_tag_in_any_case(IPeerStore store)
    {
        var tag = Unique("Tag");
        var created = await store.FindOrCreateUserAsync(tag, "a@example.com", "hash-first", Now);
        var again = await store.FindOrCreateUserAsync(tag.ToUpperInvariant(), "other@example.com", "hash-second", Now);
        // The tag is matched without regard to case, yet the spelling and e-mail of the first call
        // are kept.
        Assert.Equal(created, again);
        Assert.Equal(tag, again.Gamertag);
        Assert.Equal("a@example.com", again.Email);
        // A second sign-in never replaces the first creator's password.
        Assert.Equal("hash-first", again.PasswordHash);

        var raced = "r" + tag;
        var racing = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => store.FindOrCreateUserAsync(raced, "r@example.com", "hash-" + i, Now)));
        // Ten parallel creations must agree on one id and one hash: a caller that loses the race
        // has to return the winner's row, not its own hash or an error.
        Assert.Single(racing.Select(u => (u.Id, u.PasswordHash)).Distinct());
    }

    public static async Task A_code_is_redeemed_once_even_under_concurrency(IPeerStore store)
    {
        var user = await store.FindOrCreateUserAsync(Unique("u"), "u@example.com", "hash", Now);
        var code = new AuthorizationCodeRecord(Unique("hash"), "client", "app://cb", "challenge", user.Id, Now.AddMinutes(5));
        await store.AddAuthorizationCodeAsync(code);

        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => store.RedeemAuthorizationCodeAsync(code.CodeHash)));
        // Of 16 parallel calls exactly one may win; the other 15 must see Reused. The call takes
        // no time, so the winner gets the whole record back, expiry included.
        var winner = Assert.Single(results, r => r.Status == CodeRedemptionStatus.Redeemed);
        Assert.Equal(code, winner.Code);
        Assert.All(results.Where(r => r != winner), r => Assert.Equal(CodeRedemptionStatus.Reused, r.Status));
        Assert.Equal(CodeRedemptionStatus.Unknown, (await store.RedeemAuthorizationCodeAsync(Unique("nope"))).Status);
    }

    public static async Task Tokens_find_their_user_until_expiry_and_die_with_a_reused_code(IPeerStore store)
    {
        var user = await store.FindOrCreateUserAsync(Unique("t"), "t@example.com", "hash", Now);
        var code = new AuthorizationCodeRecord(Unique("code"), "client", "app://cb", "challenge", user.Id, Now.AddMinutes(5));
        await store.AddAuthorizationCodeAsync(code);
        await store.RedeemAuthorizationCodeAsync(code.CodeHash);
        // The token carries the hash of the code it was issued for, which is the link that lets a
        // reused code revoke it.
        var token = new AccessTokenRecord(Unique("tok"), user.Id, "client", code.CodeHash, Now.AddHours(1));
        await store.AddAccessTokenAsync(token);

        // A token reads the account, never its password hash.
        Assert.Equal(user with { PasswordHash = null }, await store.FindUserByAccessTokenAsync(token.TokenHash, Now.AddMinutes(59)));
        // Expiry is exclusive: the token works at 59 minutes and is dead at exactly one hour.
        Assert.Null(await store.FindUserByAccessTokenAsync(token.TokenHash, Now.AddHours(1)));

        Assert.Equal(CodeRedemptionStatus.Reused, (await store.RedeemAuthorizationCodeAsync(code.CodeHash)).Status);
        // Asked at Now, a full hour before expiry, so only the second redemption can have ended
        // the token.
        Assert.Null(await store.FindUserByAccessTokenAsync(token.TokenHash, Now));
    }
}
