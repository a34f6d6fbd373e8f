using Halvex.Platform.Backend;
using Halvex.Server;
using Halvex.Server.Hosting;

namespace Halvex.Platform.Tests.Backend;

/// <summary>
/// A real server on loopback with its own fresh SQLite folder, started for one test and removed after it.
/// Hands out logged-in clients that share one main-thread pump.
/// </summary>
public abstract class LiveBackend : IAsyncLifetime
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "halvex-contract-" + Guid.NewGuid().ToString("N"));
    private readonly List<BackendClient> _clients = new();
    private readonly HttpClient _http = new();
    private RunningServer? _server;

    internal MainThreadPump Pump { get; } = new();

    protected RunningServer Server => _server ?? throw new InvalidOperationException("Server not started.");

    protected BackendSettings Settings => new() { BaseAddress = Server.BaseAddress };

    /// <summary>Options for this test's server; a test class may tighten them.</summary>
    protected virtual void Configure(ServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dataFolder);
        _server = await ServerHost.StartAsync(Options());
    }

    private ServerOptions Options(Uri? address = null)
    {
        var options = new ServerOptions { DevelopmentRun = true, DataFolder = _dataFolder };
        if (address is not null) options.Urls = address.GetLeftPart(UriPartial.Authority);
        options.PaymentService.ClientId = "halvex-contract-tests";
        options.PaymentService.ClientSecret = "contract-test-secret";
        FakeVerifier.Use(options.Runs);
        Configure(options);
        return options;
    }

    /// <summary>Stops the server now (a backend going away mid-session).</summary>
    protected async Task StopServerAsync()
    {
        var server = _server;
        _server = null;
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>Starts the server again on the same address and data (a backend coming back).</summary>
    protected async Task RestartServerAsync(Uri address) => _server = await ServerHost.StartAsync(Options(address));

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        _http.Dispose();
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { } // a file still closing; the temp folder is cleaned up by the OS later
    }

    /// <summary>A client that has not logged in.</summary>
    internal BackendClient NewClient()
    {
        var client = new BackendClient(_http, Settings, Pump.Queue);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client logged in as a new player with a unique device id.</summary>
    internal (BackendClient Client, LoginResult Login) NewPlayer(string? customId = null)
    {
        var client = NewClient();
        var login = Login(client, customId ?? "device-" + Guid.NewGuid().ToString("N"));
        return (client, login);
    }

    internal LoginResult Login(BackendClient client, string customId, bool createAccount = true)
    {
        var login = Pump.Run<LoginResult>((ok, fail) => client.LoginWithCustomId(customId, createAccount, ok, fail)).Ok();
        _tickets[client] = login.SessionTicket;
        return login;
    }

    private readonly Dictionary<BackendClient, string> _tickets = new();

    /// <summary>Uploads a run of the client's player with this score and waits for its proof: only proven runs reach the boards.</summary>
    internal void ProveRun(BackendClient client, long score) =>
        FakeVerifier.ProveAsync(_http, Server.BaseAddress, _tickets[client], 2, score).GetAwaiter().GetResult();

    internal Outcome<FunctionResult> Call(BackendClient client, string name, object? argument = null, bool recordEvent = false) =>
        Pump.Run<FunctionResult>((ok, fail) => client.ExecuteFunction(name, argument, ok, fail, recordEvent));

    /// <summary>A function call that must answer the common reply; returns it.</summary>
    internal FunctionReply Reply(BackendClient client, string name, object? argument = null, bool recordEvent = false)
    {
        var result = Call(client, name, argument, recordEvent).Ok();
        Assert.Equal(name, result.FunctionName);
        Assert.True(result.TryGetReply(out var reply), "Not a type/success/data reply: " + result.ResultJson);
        return reply;
    }
}
