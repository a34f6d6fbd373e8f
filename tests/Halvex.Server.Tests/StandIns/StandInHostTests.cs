using System.Net;
using Halvex.StandIns;
using Halvex.StandIns.Hosting;
using Microsoft.Extensions.Configuration;

namespace Halvex.Server.Tests.StandIns;

/// <summary>The stand-ins on their own host when the game server they ask about tickets cannot answer.</summary>
public sealed class StandInHostTests : IAsyncLifetime
{
    readonly string _folder = Directory.CreateTempSubdirectory("halvex-standins-").FullName;
    RunningStandIns _standIns = null!;
    HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // Nothing listens on port 9 (discard): every ticket check fails to connect.
        var settings = StandInSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DataFolder"] = _folder,
            ["GameServerUrl"] = "http://127.0.0.1:9/",
        }).Build());
        _standIns = await StandInHost.StartAsync(settings);
        _http = new HttpClient { BaseAddress = _standIns.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _standIns.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string, string?, HttpStatusCode> Calls => new()
    {
        // A ticket nobody could check is never taken on trust.
        { "POST", "api/halvex/payout.php", "Bearer some-ticket", HttpStatusCode.ServiceUnavailable },
        { "GET", "rtdb/pgu.json", "Bearer some-ticket", HttpStatusCode.ServiceUnavailable },
        { "PUT", "rtdb/pgu.json", "Bearer some-ticket", HttpStatusCode.ServiceUnavailable },
        // No ticket at all needs no check.
        { "POST", "api/halvex/payout.php", null, HttpStatusCode.Unauthorized },
        { "GET", "rtdb/pgu.json", null, HttpStatusCode.Unauthorized },
        // The services that act for no player answer on their own.
        { "GET", "api/ip", null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Player_bound_calls_wait_for_the_game_server_and_the_others_do_not(string method, string path, string? authorization, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (method != "GET") request.Content = path.EndsWith(".json", StringComparison.Ordinal)
            ? new StringContent("{}")
            : new FormUrlEncodedContent([new("command", "loadmydata"), new("username", "pgu")]);
        using var reply = await _http.SendAsync(request);
        Assert.Equal(expected, reply.StatusCode);
        if (expected == HttpStatusCode.ServiceUnavailable) Assert.NotNull(reply.Headers.RetryAfter);
    }

    [Fact]
    public async Task A_body_past_the_bound_is_refused_before_it_is_read()
    {
        using var reply = await _http.PostAsync("zbd/v0/payments", new ByteArrayContent(new byte[StandInHost.MaxBodyBytes + 1])
        {
            Headers = { ContentType = new("application/x-www-form-urlencoded") },
        });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
    }
}
