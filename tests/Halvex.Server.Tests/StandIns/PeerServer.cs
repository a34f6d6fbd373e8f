using Halvex.StandIns.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Tests.StandIns;

/// <summary>
/// The backend and the stand-in services on a host of their own beside it, each on a real Kestrel over
/// loopback (port 0), on one fresh SQLite file, with a manual clock. Players log in as the game does and
/// send their ticket to the stand-ins, which ask the backend whose it is.
/// </summary>
public sealed class PeerServer : IAsyncLifetime
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 8, 30, 0, TimeSpan.Zero);

    private Hosting.LocalBackend? _backend;
    private string _folder = "";

    public ManualClock Clock { get; } = new(Start);
    public HttpClient Http { get; private set; } = null!;
    public IPeerStore Store => _backend!.StandIns.Services.GetRequiredService<IPeerStore>();
    public RunningServer Server => _backend!.Server;

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("halvex-peers-").FullName;
        var options = new Hosting.ServerOptions { Store = "sqlite", DataFolder = _folder, Clock = Clock, RateLimits = Hosting.RateLimitSettings.Off };
        FakeVerifier.Use(options.Runs);
        options.PaymentService.ClientId = "halvex-dev";
        options.PaymentService.ClientSecret = OAuthClient.ClientSecret;
        _backend = await Hosting.LocalBackend.StartAsync(options);
        // Redirects are what the sign-in tests look at, so the client must not follow them.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _backend.StandIns.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (_backend is not null) await _backend.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A new game account logged in, whose proven runs earned <paramref name="provenLoot"/> loot points;
    /// with <paramref name="gamertag"/> it is linked to that payment account.
    /// </summary>
    public async Task<PeerPlayer> PlayerAsync(string? gamertag = null, long provenLoot = 1_000_000)
    {
        var outcome = await Server.Store.Accounts.LoginAsync("device-" + Guid.NewGuid().ToString("N"), true, TimeSpan.FromHours(1));
        using (var runs = new Support.PlayerClient(Server.BaseAddress, outcome!.SessionTicket))
            if (provenLoot > 0) await Support.RunClient.ProveRunAsync(runs, new Support.FakeRun(Loot: provenLoot));
        if (gamertag is not null)
            await Server.Store.Accounts.LinkPaymentAccountAsync(outcome!.PlayerId, "user-" + gamertag, gamertag, gamertag + "@example.com");
        return new PeerPlayer(this, outcome!.PlayerId, outcome.SessionTicket);
    }

    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Name, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, path, null, Form(fields));

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? ticket, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        return Http.SendAsync(request);
    }

    public static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}

/// <summary>A logged-in player calling the peer services with its ticket.</summary>
public sealed record PeerPlayer(PeerServer Server, string PlayerId, string Ticket)
{
    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Name, string Value)[] fields) =>
        Server.SendAsync(HttpMethod.Post, path, Ticket, PeerServer.Form(fields));

    public Task<HttpResponseMessage> PutAsync(string path, HttpContent content) => Server.SendAsync(HttpMethod.Put, path, Ticket, content);

    public Task<HttpResponseMessage> GetAsync(string path) => Server.SendAsync(HttpMethod.Get, path, Ticket);

    public async Task<string> GetStringAsync(string path)
    {
        using var reply = await GetAsync(path);
        return await reply.Content.ReadAsStringAsync();
    }
}
