using Halvex.Platform;
using Halvex.Platform.Backend;
using Halvex.Server;
using Halvex.Server.Credits;
using Halvex.Server.Hosting;

namespace Halvex;

/// <summary>
/// The backend the game talks to: the configured address when there is one, otherwise our own server
/// started in-process on a loopback port with its SQLite file in the player's data folder, and the
/// stand-in outside services beside it. It starts in the background so the window opens at once; the
/// client becomes available when it is up.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private LocalBackend? _server;
    private Task? _starting;

    /// <summary>Environment variable naming a backend address to use instead of the embedded server.</summary>
    public const string AddressVariable = "HALVEX_BACKEND_URL";

    /// <summary>
    /// Connects the game to the address the options or the environment name, or starts the embedded
    /// server, whose rules read the options' clock. In a development run with a seed, the server's wheel
    /// draws from that seed too, so a scripted run meets the same spins every time.
    /// </summary>
    public static EmbeddedBackend Start(AppOptions options, World world)
    {
        var backend = new EmbeddedBackend();
        var configuredAddress = options.BackendAddress ?? Environment.GetEnvironmentVariable(AddressVariable);
        if (!string.IsNullOrWhiteSpace(configuredAddress))
        {
            if (BackendSettings.TryParse(configuredAddress, out var settings)) Connect(settings, world);
            else Debug.LogError($"Backend address \"{configuredAddress}\" is not an http(s) address; playing offline.");
            return backend;
        }
        backend._starting = backend.StartServerAsync(world, Rules.For(options));
        return backend;
    }

    /// <summary>What the embedded server's rules read: its clock and the wheel's draws.</summary>
    public sealed record Rules(TimeProvider Clock, WheelDraws WheelDraws)
    {
        public static Rules Real { get; } = new(TimeProvider.System, WheelDraws.Unforeseeable);

        /// <summary>The options' clock; seeded wheel draws only in a development run that gives a seed.</summary>
        public static Rules For(AppOptions options) =>
            new(options.Clock, options.Development && options.Seed is { } seed ? WheelDraws.FromSeed(seed) : WheelDraws.Unforeseeable);
    }

    private async Task StartServerAsync(World world, Rules rules)
    {
        var folder = Path.Combine(Application.PersistentDataPath, "server");
        try
        {
            Directory.CreateDirectory(folder);
            _server = await StartInAsync(folder, damaged => world.MainThread.Post(() => TellPlayer(damaged, world, tries: 0)), rules);
            var settings = new BackendSettings { BaseAddress = _server.Server.BaseAddress };
            var standIns = _server.StandIns.BaseAddress;
            world.MainThread.Post(() =>
            {
                PlatformServices.StandInsAddress = standIns;
                Connect(settings, world);
            });
        }
        catch (Exception e)
        {
            // The game stays playable offline; the economy simply has no backend this run.
            Debug.LogError("The embedded backend could not start: " + e.Message);
        }
    }

    /// <summary>
    /// Starts the server on the database in <paramref name="folder"/>. A database that is damaged
    /// (not a database, or its pages broken) is set aside under a new name, kept for a look or a
    /// rescue, and a fresh one is started; <paramref name="setAside"/> hears the name it was given.
    /// </summary>
    public static async Task<LocalBackend> StartInAsync(string folder, Action<string>? setAside = null, Rules? rules = null)
    {
        rules ??= Rules.Real;
        try
        {
            return await LocalBackend.StartAsync(Options(folder, rules));
        }
        catch (Exception e) when (IsDamagedDatabase(e))
        {
            var kept = DamagedDatabase.SetAside(folder);
            Debug.LogError($"The embedded backend's database was damaged ({e.GetBaseException().Message}); it is kept as {kept} and a fresh one is started.");
            setAside?.Invoke(kept);
            return await LocalBackend.StartAsync(Options(folder, rules));
        }
    }

    private static ServerOptions Options(string folder, Rules rules)
    {
        var options = new ServerOptions { DataFolder = folder, Clock = rules.Clock, WheelDraws = rules.WheelDraws };
        // One verifier worker (the Halvex.Verifier built beside the game) proves this player's runs.
        options.Runs.Workers = 1;
        // The game's console is the player's: the embedded server only speaks up when something is wrong.
        options.Extra["Logging:LogLevel:Default"] = "Warning";
        options.Extra["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning";
        return options;
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB; a failure of any other kind (a locked file, a full disk) leaves the file alone.
    private static bool IsDamagedDatabase(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 11 or 26 }) return true;
        return false;
    }

    // The popup lives in the menu, which may still be loading: look again at the next frames.
    private static void TellPlayer(string keptAs, World world, int tries)
    {
        if (Halvex.Game.Hud.Toast.Instance is { } toast)
        {
            toast.ShowPopup($"Your saved server data could not be read. It was kept as {Path.GetFileName(keptAs)} and a fresh start was made.", Halvex.Game.Hud.Toast.MessageBox);
            return;
        }
        if (tries < 2000) world.MainThread.Post(() => TellPlayer(keptAs, world, tries + 1));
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
        PlatformServices.Backend = null;
        PlatformServices.BackendAddress = null;
        PlatformServices.StandInsAddress = null;
        if (_server is not null) await _server.DisposeAsync();
    }
}
