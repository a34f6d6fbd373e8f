using System.Net;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class DisplayNameTests
{
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Of_100_concurrent_claims_of_one_name_exactly_one_wins(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        var players = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => PlayerClient.LoginAsync(server.BaseAddress)));
        var statuses = await Task.WhenAll(players.Select((p, i) =>
            p.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = i % 2 == 0 ? "Highlander" : "HIGHLANDER" })));
        Assert.Equal(1, statuses.Count(s => s.Status == HttpStatusCode.OK));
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
        Assert.Equal(HttpStatusCode.OK, (await ann.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Ann" })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "aNN" })).Status);
        foreach (var bad in new[] { "", "   ", "x\u0001y", new string('n', 26) })
        {
            var (status, json) = await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = bad });
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("InvalidDisplayName", json.GetProperty("error").GetString());
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { })).Status);

        // Renaming frees the old name.
        Assert.Equal(HttpStatusCode.OK, (await ann.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "Annie" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await other.SendAsync(HttpMethod.Put, "client/account/display-name", new { displayName = "ann" })).Status);
    }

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
        await player.CallAsync("UpdateHighScore", new { amount = 5 });
        var board = await player.GetAsync("client/leaderboards/PlayerScore");
        Assert.Equal(name, board.Json.GetProperty("entries")[0].GetProperty("displayName").GetString());
        Assert.Equal(1, (await server.Store.Accounts.ExistsAsync(player.PlayerId)) ? 1 : 0);
    }
}
