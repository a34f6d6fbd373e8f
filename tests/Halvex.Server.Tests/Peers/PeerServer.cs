/*
 * Hosts the peer services alone in the test process, so tests can reach them over real HTTP.
 * InitializeAsync builds the application on a fresh temporary folder, starts it and points Http at
 * the address it was given; Http and Store can be used only after that, and DisposeAsync undoes
 * it. The clock registered as the application's TimeProvider is the very object tests hold as
 * Clock, so moving it moves time for services that read it.
 */
using Halvex.Server.Peers;
using Halvex.Server.Peers.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Halvex.Server.Tests.Peers;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void Set(DateTimeOffset now) => _now = now;
}

/// <summary>
/// The peer services alone on a real Kestrel over loopback (port 0), on a fresh SQLite file, with a manual clock.
/// </summary>
public sealed class PeerServer : IAsyncLifetime
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 8, 30, 0, TimeSpan.Zero);

    private WebApplication? _app;
    private string _folder = "";

    public ManualClock Clock { get; } = new(Start);
    public HttpClient Http { get; private set; } = null!;
    public IPeerStore Store => _app!.Services.GetRequiredService<IPeerStore>();

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("halvex-peers-").FullName;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _folder });
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Store"] = "sqlite",
            ["DataFolder"] = _folder,
        });
        // Port 0 lets the system pick a free port, so servers started side by side do not collide;
        // the real address is read back after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<TimeProvider>(Clock);
        builder.Services.AddPeers(builder.Configuration);

        _app = builder.Build();
        _app.MapPeers();
        await _app.StartAsync();

        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Redirects are what the sign-in tests look at, so the client must not follow them.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(address) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (_app is not null) await _app.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the host is gone, and on
        // Windows an open file would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still in use must not fail a test that passed, so leftovers in the temp folder
        // are tolerated.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Name, string Value)[] fields) =>
        Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
}
