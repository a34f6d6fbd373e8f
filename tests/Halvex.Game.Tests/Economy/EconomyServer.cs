using Halvex.Server;
using Halvex.Server.Hosting;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// One real backend on loopback for all economy tests, over a fresh SQLite folder. Each test plays a
/// new player (its own data folder gives it its own device identifier), so tests share no accounts.
/// </summary>
public sealed class EconomyServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvex-economy-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;
    private Uri? _address;

    /// <summary>The clock the server's rules read (a test of its own may set a manual one before it starts).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public RunningServer Server => _server ?? throw new InvalidOperationException("The server did not start.");

    public Uri BaseAddress => _address ?? Server.BaseAddress;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await ServerHost.StartAsync(Options());
        _address = _server.BaseAddress;
    }

    private ServerOptions Options()
    {
        // Every test player logs in from loopback: the per-address limits would throttle the suite.
        var options = new ServerOptions { DevelopmentRun = true, DataFolder = _folder, RateLimits = RateLimitSettings.Off, Clock = Clock };
        if (_address is not null) options.Urls = _address.GetLeftPart(UriPartial.Authority);
        options.Extra["Logging:LogLevel:Default"] = "Warning";
        FakeVerifier.Use(options.Runs);
        return options;
    }

    /// <summary>Stops the server (it went away mid-session); <see cref="StartAgainAsync"/> brings it back on the same address and data.</summary>
    public async Task StopAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        _server = null;
    }

    public async Task StartAgainAsync() => _server = await ServerHost.StartAsync(Options());

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class EconomyCollection : ICollectionFixture<EconomyServer>
{
    public const string Name = "Economy against the real backend";
}
