using Halvex.Platform;
using Halvex.Platform.Backend;
using Halvex.Server;
using Halvex.Server.Hosting;

namespace Halvex;

/// <summary>
/// The backend the game talks to: the configured address when there is one, otherwise our own server
/// started in-process on a loopback port with its SQLite file in the player's data folder. It starts
/// in the background so the window opens at once; the client becomes available when it is up.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private RunningServer? _server;
    private Task? _starting;

    /// <summary>Environment variable naming a backend address to use instead of the embedded server.</summary>
    public const string AddressVariable = "HALVEX_BACKEND_URL";

    /// <summary>Connects the game to <paramref name="configuredAddress"/> or starts the embedded server.</summary>
    public static EmbeddedBackend Start(string? configuredAddress, World world)
    {
        var backend = new EmbeddedBackend();
        configuredAddress ??= Environment.GetEnvironmentVariable(AddressVariable);
        if (!string.IsNullOrWhiteSpace(configuredAddress))
        {
            if (BackendSettings.TryParse(configuredAddress, out var settings)) Connect(settings, world);
            else Debug.LogError($"Backend address \"{configuredAddress}\" is not an http(s) address; playing offline.");
            return backend;
        }
        backend._starting = backend.StartServerAsync(world);
        return backend;
    }

    private async Task StartServerAsync(World world)
    {
        var folder = Path.Combine(Application.PersistentDataPath, "server");
        try
        {
            Directory.CreateDirectory(folder);
            var options = new ServerOptions { DataFolder = folder };
            // The game's console is the player's: the embedded server only speaks up when something is wrong.
            options.Extra["Logging:LogLevel:Default"] = "Warning";
            options.Extra["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning";
            _server = await ServerHost.StartAsync(options);
            var settings = new BackendSettings { BaseAddress = _server.BaseAddress };
            world.MainThread.Post(() => Connect(settings, world));
        }
        catch (Exception e)
        {
            // The game stays playable offline; the economy simply has no backend this run.
            Debug.LogError("The embedded backend could not start: " + e.Message);
        }
    }

    private static void Connect(BackendSettings settings, World world)
    {
        PlatformServices.BackendAddress = settings.BaseAddress;
        PlatformServices.Backend = new BackendClient(settings, world.MainThread);
        Debug.Log("Backend at " + settings.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        if (_starting is not null)
        {
            try { await _starting; }
            catch (Exception e) { Debug.LogError("Backend start failed: " + e.Message); }
        }
        PlatformServices.Backend?.Dispose();
        PlatformServices.Reset();
        if (_server is not null) await _server.DisposeAsync();
    }
}
