/*
 * Exercises the cloud save route for a logged-in player: one request may write and remove keys,
 * and its reply lists the entries held afterwards. Each test uses a fresh SQLite database and
 * server, so stored keys come from that test alone.
 */
using System.Net;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

public class CloudSaveTests
{
    [Fact]
    public async Task Sync_writes_and_removes_keys_and_keeps_the_rest()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // One key contains quotes and SQL text. It must come back unchanged, which requires keys
        // and values to reach the database as data and never as part of a statement.
        await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["allplayerdata"] = "{\"a\":1}", ["tutorialdone"] = "1", ["x'); DROP TABLE cloud_save;--"] = "'" } });
        // Keys that this request does not name must survive, so a sync is a change to the stored
        // set and not a replacement of it.
        var (status, json) = await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["allgclevel"] = "2" }, remove = new[] { "tutorialdone" } });
        Assert.Equal(HttpStatusCode.OK, status);
        var entries = json.GetProperty("entries");
        Assert.Equal("{\"a\":1}", entries.GetProperty("allplayerdata").GetString());
        Assert.Equal("2", entries.GetProperty("allgclevel").GetString());
        Assert.Equal("'", entries.GetProperty("x'); DROP TABLE cloud_save;--").GetString());
        Assert.False(entries.TryGetProperty("tutorialdone", out _));
    }

    /// <summary>
    /// Covers an empty key, a null value, entries of the wrong JSON type and a body that is not
    /// JSON. All four must give 400.
    /// </summary>
    [Theory]
    [InlineData("""{"entries":{"":"v"}}""")]
    [InlineData("""{"entries":{"k":null}}""")]
    [InlineData("""{"entries":"nope"}""")]
    [InlineData("not json")]
    public async Task Bad_syncs_are_refused(string body)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(HttpStatusCode.BadRequest, (await player.SendAsync(HttpMethod.Put, "client/cloudsave", body)).Status);
    }
}
