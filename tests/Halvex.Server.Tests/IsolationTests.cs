/*
 * Logs two players in to one server and checks that neither can reach the other's points, cloud
 * save or account, whether by a function argument, a shared key or a player id in the path.
 */
using System.Net;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class IsolationTests
{
    [Fact]
    public async Task One_player_cannot_read_or_change_another_players_data()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var ann = await PlayerClient.LoginAsync(server.BaseAddress);
        using var bob = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(ann.PlayerId, 100);

        await ann.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["allplayerdata"] = "ann's" } });
        // Both players write the same entry name, so a save stored without the player in its key
        // would let the second write replace the first.
        await bob.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["allplayerdata"] = "bob's" }, remove = new[] { "tutorialdone" } });

        // Function arguments naming another player are ignored: functions act on the ticket's player only.
        Assert.False((await bob.CallAsync("subtractPoint", new { amount = 50, playerId = ann.PlayerId })).Success());
        // Ann's 100 shows that the named player was not charged, and Bob's 0 that the refused call
        // did not push his own balance below zero.
        Assert.Equal("100", (await ann.CallAsync("getPoints")).Data());
        Assert.Equal("0", (await bob.CallAsync("getPoints")).Data());

        Assert.Equal("ann's", (await ann.GetAsync("client/cloudsave")).Json.GetProperty("entries").GetProperty("allplayerdata").GetString());
        Assert.Equal("bob's", (await bob.GetAsync("client/cloudsave")).Json.GetProperty("entries").GetProperty("allplayerdata").GetString());

        var bobAccount = await bob.GetAsync("client/account");
        Assert.Equal(bob.PlayerId, bobAccount.Json.GetProperty("playerId").GetString());
        // The answer is 404 although that player exists.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.GetAsync($"client/account/{ann.PlayerId}")).Status);
    }
}
