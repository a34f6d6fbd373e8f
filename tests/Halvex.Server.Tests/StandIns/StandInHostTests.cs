using System.Net;
using Halvex.StandIns;
using Halvex.StandIns.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Tests.StandIns;

/// <summary>The stand-ins on their own host when the game server they ask about tickets cannot answer.</summary>
public sealed class StandInHostTests : IAsyncLifetime
{
    /// <summary>
    /// Created with the test instance, and xUnit makes one instance per case, so records kept by
    /// one case cannot show up in another.
    /// </summary>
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
        // The host has to be running before the client is built, because the client takes its base
        // address from it.
        _standIns = await StandInHost.StartAsync(settings);
        _http = new HttpClient { BaseAddress = _standIns.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _standIns.DisposeAsync();
        // Pooled connections keep the SQLite file open after the host is gone, and an open file
        // blocks the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind rather than failing a test that has already
        // passed; only IOException is let go.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Rows hold the method, the path, the Authorization header (null sends none) and the expected
    /// status. The payout POST and the rtdb GET appear both with and without a ticket, so the
    /// header alone accounts for 503 against 401.
    /// </summary>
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
        // The body follows the path: JSON text for .json, form fields otherwise, and none for GET.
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
        // One byte over the bound. A byte array has a known length, so the client announces it in
        // Content-Length and the host can refuse on the header alone.
        using var reply = await _http.PostAsync("zbd/v0/payments", new ByteArrayContent(new byte[StandInHost.MaxBodyBytes + 1])
        {
            Headers = { ContentType = new("application/x-www-form-urlencoded") },
        });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
    }
}

/// <summary>The stand-ins beside a server on each store, as the game and the tests start them.</summary>
public sealed class LocalBackendTests
{
    [StoreTheory]
    [MemberData(nameof(Support.TestDatabase.Kinds), MemberType = typeof(Support.TestDatabase))]
    public async Task The_stand_ins_beside_the_server_check_tickets_with_it_and_keep_their_records_in_its_database(string kind)
    {
        await using var db = await Support.TestDatabase.CreateAsync(kind);
        var options = db.Options();
        options.DevelopmentRun = false;
        options.PaymentService.ClientSecret = null;
        // Declared after db and therefore disposed before it, so the database outlives the hosts
        // that use it.
        await using var backend = await Hosting.LocalBackend.StartAsync(options);
        var login = await backend.Server.Store.Accounts.LoginAsync("device-beside", true, TimeSpan.FromHours(1));
        // The name linked here is the one used in the rtdb path and as the record's key below.
        await backend.Server.Store.Accounts.LinkPaymentAccountAsync(login!.PlayerId, "u-beside", "beside", "beside@example.com");
        using var http = new HttpClient { BaseAddress = backend.StandIns.BaseAddress };

        // The server itself serves no stand-in; the stand-ins take the server's ticket.
        using (var own = new HttpClient { BaseAddress = backend.Server.BaseAddress })
            Assert.Equal(HttpStatusCode.NotFound, (await own.GetAsync("api/ip")).StatusCode);
        // The forged PUT goes first with a different body, so the record read at the end also
        // shows that it left nothing behind.
        using var forged = new HttpRequestMessage(HttpMethod.Put, "rtdb/beside.json") { Content = new StringContent("{}") };
        forged.Headers.Authorization = new("Bearer", "forged-ticket");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(forged)).StatusCode);
        using var put = new HttpRequestMessage(HttpMethod.Put, "rtdb/beside.json") { Content = new StringContent("""{"GamerTag":"beside"}""") };
        put.Headers.Authorization = new("Bearer", login.SessionTicket);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(put)).StatusCode);

        // The stored text must equal the body character for character. The request names no player
        // id, so the owner in the record can only have come from the ticket.
        var record = await backend.StandIns.Services.GetRequiredService<Halvex.StandIns.Storage.IPeerStore>().GetRecordAsync("beside");
        Assert.Equal(("""{"GamerTag":"beside"}""", login.PlayerId), record);
        // One database: the server's own connection sees the stand-ins' table.
        Assert.Equal(1L, await backend.Server.Store.Database.ReadAsync(async (c, ct) =>
            Convert.ToInt64(await Storage.Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM peer_rtdb_records", ct))));
    }
}
