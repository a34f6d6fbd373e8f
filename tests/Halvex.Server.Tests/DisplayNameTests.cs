/*
 * Checks the rules for display names through the HTTP API: who may take a name, which names are
 * refused, and what is stored and shown. Players log in to a fresh server, send PUT requests for
 * names, and the tests compare the status and error code, then read the name back from the account
 * or leaderboard. Uniqueness is judged on a normalised, case-blind form, so several tests claim
 * variants of a name already taken. The last test calls the name rules directly, as it needs a
 * setting the host does not have.
 */
using System.Net;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class DisplayNameTests
{
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Of_100_concurrent_claims_of_one_name_exactly_one_wins(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        var players = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => PlayerClient.LoginAsync(server.BaseAddress)));
        // Even players ask for one spelling and odd players for the other, 50 each. A uniqueness
        // rule on the exact text would let two players win.
        var statuses = await Task.WhenAll(players.Select((p, i) =>
            p.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = i % 2 == 0 ? "Highlander" : "HIGHLANDER" })));
        Assert.Equal(1, statuses.Count(s => s.Status == HttpStatusCode.OK));
        // 1 and 99 make up all 100 replies, so a server error or timeout under load would fail the
        // test as well.
        Assert.Equal(99, statuses.Count(s => s.Status == HttpStatusCode.Conflict));
        Assert.All(statuses.Where(s => s.Status == HttpStatusCode.Conflict), s => Assert.Equal("NameNotAvailable", s.Json.GetProperty("error").GetString()));
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task Names_are_unique_ignoring_case_and_empty_names_are_refused()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var ann = await PlayerClient.LoginAsync(server.BaseAddress);
        using var other = await PlayerClient.LoginAsync(server.BaseAddress);

        Assert.Equal(HttpStatusCode.OK, (await ann.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Ann" })).Status);
        // Asking again for one's own name succeeds; the check must not count the player's own
        // entry as a conflict.
        Assert.Equal(HttpStatusCode.OK, (await ann.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Ann" })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "aNN" })).Status);
        // The four cases are empty, only blanks, a control character inside, and 26 letters, which
        // is over the length limit.
        foreach (var bad in new[] { "", "   ", "x\u0001y", new string('n', 26) })
        {
            var (status, json) = await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = bad });
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("InvalidDisplayName", json.GetProperty("error").GetString());
        }
        // A body without the field must be refused as a bad request, not end in a server error.
        Assert.Equal(HttpStatusCode.BadRequest, (await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { })).Status);

        // Renaming frees the old name.
        Assert.Equal(HttpStatusCode.OK, (await ann.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Annie" })).Status);
        // A different casing of the freed name is claimed, so the old entry must be gone from the
        // case-blind comparison too.
        Assert.Equal(HttpStatusCode.OK, (await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "ann" })).Status);
    }

    /// <summary>
    /// Names that look like SQL or HTML are data and must come back unchanged. The last row also
    /// shows that Han and Latin letters may share a name, unlike the Cyrillic and Latin mix refused
    /// further down.
    /// </summary>
    [Theory]
    [InlineData("Robert'); DROP --")]
    [InlineData("' OR '1'='1")]
    [InlineData("\"; DELETE FROM x")]
    [InlineData("<script>x</script>")]
    [InlineData("名前 ü ß 🚀")]
    public async Task Injection_strings_in_names_are_stored_verbatim(string name)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = name })).Status);
        Assert.Equal(name, (await player.GetAsync("client/account")).Json.GetProperty("displayName").GetString());
        // A player needs a score to appear on the board, where the name is read by a second path.
        // The database is new, so the player is entry 0.
        await player.ScoreProvenAsync(5);
        var board = await player.GetAsync("client/leaderboards/PlayerScore");
        Assert.Equal(name, board.Json.GetProperty("entries")[0].GetProperty("displayName").GetString());
        // The account must still exist after names that contain DROP and DELETE.
        Assert.Equal(1, (await server.Store.Accounts.ExistsAsync(player.PlayerId)) ? 1 : 0);
    }

    // Each row: a name taken first, then what a second player may or may not claim.
    [Theory]
    [InlineData("Ann", "Ann ", HttpStatusCode.Conflict)]          // trimmed
    [InlineData("Ann", "\uFF21\uFF4E\uFF4E", HttpStatusCode.Conflict)] // full-width letters fold to Ann
    [InlineData("Ann", "ANN", HttpStatusCode.Conflict)]
    [InlineData("Ann", "\u0410nn", HttpStatusCode.BadRequest)]     // Cyrillic A beside Latin letters
    [InlineData("Ann", "A\u200Bnn", HttpStatusCode.BadRequest)]    // zero-width space inside
    [InlineData("Ann", "\u200B", HttpStatusCode.BadRequest)]       // invisible alone
    [InlineData("Ann", "Ann\u202E", HttpStatusCode.BadRequest)]    // direction override
    [InlineData("Ann", "!!! 123", HttpStatusCode.BadRequest)]       // no letter
    [InlineData("Ann", "\u0410\u043D\u043D", HttpStatusCode.OK)] // all Cyrillic is one script
    [InlineData("Ann", "Anna", HttpStatusCode.OK)]
    public async Task Names_are_normalised_before_they_are_compared(string taken, string claimed, HttpStatusCode expected)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var first = await PlayerClient.LoginAsync(server.BaseAddress);
        using var second = await PlayerClient.LoginAsync(server.BaseAddress);
        // The name has to be taken first, or the rows expecting a conflict would succeed.
        Assert.Equal(HttpStatusCode.OK, (await first.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = taken })).Status);

        var (status, json) = await second.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = claimed });
        Assert.Equal(expected, status);
        // An accepted claim must return the normalised name, which may differ from what was sent;
        // a refused one must carry a message to show the player.
        if (status == HttpStatusCode.OK)
            Assert.Equal(Accounts.DisplayNames.Normalize(claimed), json.GetProperty("displayName").GetString());
        else
            Assert.NotEmpty(json.GetProperty("errorMessage").GetString()!);
    }

    [Fact]
    public async Task A_stored_name_is_the_normalised_one()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The blanks are trimmed and the single "fi" ligature unfolds into two letters, so three
        // characters become the four of "fish". The reply is not checked here, as a refusal would
        // show in the read below.
        await player.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "  \uFB01sh  " });
        Assert.Equal("fish", (await player.GetAsync("client/account")).Json.GetProperty("displayName").GetString());
    }

    // Where NFKC is not available (a host in invariant globalization mode), what it would fold is refused.
    [Theory]
    [InlineData("\uFF21\uFF4E\uFF4E", false)]
    [InlineData("\uFB01sh", false)]
    [InlineData("\U0001D400nn", false)]
    [InlineData("Ann\u00B2", false)]
    [InlineData("Ann", true)]
    [InlineData("Zoë 名前", true)]
    public void Without_normalisation_names_needing_it_are_refused(string name, bool accepted)
    {
        // Problem returns null for an acceptable name. The flag is passed in to imitate a host
        // without NFKC, because the test host does have it, as the next line confirms. "Zoë 名前"
        // passes since NFKC would leave it unchanged.
        Assert.Equal(accepted, Accounts.DisplayNames.Problem(name, normalizationAvailable: false) is null);
        Assert.True(Accounts.DisplayNames.NormalizationAvailable);
    }
}
