using System.Net;
using System.Text.Json;
using Halvex.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Halvex.Server.Tests.StandIns;

/// <summary>The stand-in services inside the real server, as a development run serves them.</summary>
public sealed class ServerHostPeerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-peers-host-").FullName;
    private readonly ManualClock _clock = new(PeerServer.Start);
    private RunningServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // Only the client secret is set below; the client id that the sign-in test uses has to
        // come from the server's defaults.
        var options = new ServerOptions { DevelopmentRun = true, DataFolder = _folder, Clock = _clock };
        options.PaymentService.ClientSecret = OAuthClient.ClientSecret;
        // A server setting wins over the stand-ins' own defaults.
        options.Extra["StandIns:PaymentService:CodeLifetime"] = "00:01:00";
        _server = await ServerHost.StartAsync(options);
        // The sign-in test reads the code from the redirect's Location header, so the client must
        // not follow it.
        _http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before the pools are cleared and the folder is deleted, because it
        // holds the database file open while it runs.
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private Task<HttpResponseMessage> Form(string path, params (string, string)[] fields) =>
        _http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));

    [Fact]
    public async Task Every_stand_in_answers_inside_the_server_with_its_tables_in_the_server_database()
    {
        using var time = JsonDocument.Parse(await _http.GetStringAsync("api/ip"));
        // The manual clock's start instant, which shows that the service takes its time from the
        // server's clock.
        Assert.Equal("2026-12-23T08:30:00.000000+00:00", time.RootElement.GetProperty("datetime").GetString());

        // The peers take the game's own backend ticket, as the game sends it with every call.
        var login = await _server.Store.Accounts.LoginAsync("device-host", true, TimeSpan.FromHours(1));
        // Links the gamer tag "pgu", the key of the record put below; without the link the put
        // would be refused.
        await _server.Store.Accounts.LinkPaymentAccountAsync(login!.PlayerId, "u-pgu", "pgu", "pgu@example.com");
        // Set as a default header, so every later request of this client carries the ticket.
        _http.DefaultRequestHeaders.Authorization = new("Bearer", login.SessionTicket);

        using var payout = await Form("api/halvex/payout.php", ("command", "loadmydata"), ("username", "nobody"));
        Assert.Equal("keinantragvorhanden", await payout.Content.ReadAsStringAsync());

        using var put = await _http.PutAsync("rtdb/pgu.json", new StringContent("""{"GamerTag":"pgu"}"""));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        await using var db = new SqliteConnection($"Data Source={Path.Combine(_folder, "halvex.db")}");
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT json FROM peer_rtdb_records WHERE record_key = 'pgu'";
        Assert.Equal("""{"GamerTag":"pgu"}""", await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task The_dev_client_from_the_defaults_file_signs_in_and_server_settings_override_its_lifetimes()
    {
        var (verifier, challenge) = OAuthClient.NewPkce();
        using var page = await _http.GetAsync(OAuthClient.AuthorizeQuery(challenge).TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        // Submits the sign-in form as a user who allows access and returns the code from the query
        // of the redirect address. The code is bound to the challenge given, so it can be
        // exchanged only with the matching verifier.
        async Task<string> Code(string pkceChallenge)
        {
            using var signIn = await Form("zbd/v0/oauth2/authorize", ("response_type", "code"), ("client_id", OAuthClient.ClientId),
                ("redirect_uri", OAuthClient.Redirect), ("scope", "user"), ("state", "s"), ("code_challenge", pkceChallenge),
                ("code_challenge_method", "S256"), ("gamertag", "hostplayer"), ("email", "host@example.com"), ("password", OAuthClient.Password), ("action", "allow"));
            Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
            var location = signIn.Headers.Location!.OriginalString;
            return System.Web.HttpUtility.ParseQueryString(location[(location.IndexOf('?') + 1)..])["code"]!;
        }
        Task<HttpResponseMessage> Exchange(string code, string codeVerifier) => Form("zbd/v0/oauth2/token",
            ("grant_type", "authorization_code"), ("code", code), ("redirect_uri", OAuthClient.Redirect),
            ("client_id", OAuthClient.ClientId), ("client_secret", OAuthClient.ClientSecret), ("code_verifier", codeVerifier));

        // No clock time passes between sign-in and exchange, so this proves that the flow works
        // before expiry is tested.
        using (var ok = await Exchange(await Code(challenge), verifier)) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // A new pair and a new code, since the first code is spent and would be refused for that
        // reason.
        var (verifier2, challenge2) = OAuthClient.NewPkce();
        var late = await Code(challenge2);
        // CodeLifetime is set to 60 seconds in InitializeAsync, so 61 is just past it. The
        // verifier and all other fields are right, which leaves expiry as the reason for the 400.
        _clock.Advance(TimeSpan.FromSeconds(61));
        using var expired = await Exchange(late, verifier2);
        Assert.Equal(HttpStatusCode.BadRequest, expired.StatusCode);
    }
}
