using Halvex.Server.Hosting;
using Halvex.Server.Accounts;
using Halvex.Server.CloudSave;
using Halvex.Server.Credits;
using Halvex.Server.Functions;
using Halvex.Server.Inventory;
using Halvex.Server.Leaderboards;
using Halvex.Server.Operations;
using Halvex.Server.Runs;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Halvex.Server;

/// <summary>
/// Builds and starts the backend: settings, the store (migrated and with due statistic resets applied
/// before the first request) and the player API; in a development run also the stand-in outside services.
/// </summary>
public static class ServerHost
{
    /// <summary>Stand-alone start: appsettings.json, environment variables, then the command line.</summary>
    public static Task<RunningServer> StartAsync(string[] args, CancellationToken ct = default)
    {
        KeepThreadsForBursts();
        return StartAsync(args, null, ct);
    }

    /// <summary>
    /// A stand-alone server going from quiet to thousands of requests a second otherwise waits for the
    /// thread pool to add threads one by one (tens of ms of queueing in the first second of a burst).
    /// Only here: an app hosting the server in-process keeps its own thread pool settings.
    /// </summary>
    public static void KeepThreadsForBursts()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        var wanted = Math.Max(workers, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(wanted, Math.Max(io, wanted));
    }

    /// <summary>In-process start (the app, tests): the given options win over appsettings.json.</summary>
    public static Task<RunningServer> StartAsync(Hosting.ServerOptions options, CancellationToken ct = default) =>
        StartAsync([], options, ct);

    static async Task<RunningServer> StartAsync(string[] args, Hosting.ServerOptions? given, CancellationToken ct)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, ServerCommand.SettingAliases);
        if (given is not null) builder.Configuration.AddInMemoryCollection(given.ToConfiguration());
        var options = builder.Services.BindServerOptions(builder.Configuration, given?.Clock ?? TimeProvider.System);
        if (given is not null) options.WheelDraws = given.WheelDraws;
        if (given is null) CreditCauses.RefuseDevelopmentKey(options);
        builder.Services.AddDevelopmentStandIns(builder.Configuration, options);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Hosting.RequestLimits.Default);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        builder.Services.AddCreditCauses(options);
        var metrics = new Operations.ServerMetrics();
        var store = await OpenStoreAsync(options, metrics, ct);

        var address = new ServerAddress();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton<IStoreHealth>(store.Database.Health);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(address);
        builder.Services.AddMemoryCache();
        builder.Services.AddSingleton<TicketValidator>();
        builder.Services.AddHostedService<SessionPurge>();
        builder.Services.AddHostedService<Tournaments.TournamentCloser>();
        builder.Services.AddSingleton<Payments.PaymentWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Payments.PaymentWorker>());
        builder.Services.AddHttpClient<PaymentServiceClient>();
        builder.Services.AddSingleton(ServerFunctions.CreateRegistry());
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase);
        builder.Services.AddHalvexRateLimits(options.RateLimits);
        builder.Services.AddOperations(metrics);
        builder.Services.AddProxies(options.Proxies);
        builder.Services.AddRuns(options);
        var figures = new Operator.ServiceFigures();
        builder.Services.AddSingleton(figures);
        if (!string.IsNullOrEmpty(options.Operator.Key)) builder.Services.AddSingleton(new Operator.OperatorSession(options.Operator.Key, options.Clock, store.Database));
        builder.Services.AddSingleton<Operator.SignInThrottle>();

        var app = builder.Build();
        app.UseProxies(options.Proxies);
        store.Database.Health.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Halvex.Server.Store");
        Operator.ServiceFigures.UseServiceFigures(app, figures);
        app.UseErrorReplies();
        app.UseRequestLimits();
        app.UseStorableInput();
        app.UsePlayerTickets();
        app.UseRateLimiter();
        app.MapAccounts();
        app.MapFunctions();
        app.MapLeaderboards();
        app.MapRuns();
        app.MapInventory();
        app.MapCloudSave();
        app.MapDevelopmentStandIns(options);
        app.MapOperations();
        app.MapAdRewards();
        Operator.OperatorEndpoints.MapOperatorConsole(app, options);

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        address.BaseAddress = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        return new RunningServer(app, store, address.BaseAddress);
    }

    /// <summary>
    /// Opens, migrates and brings the statistics up to date; any failure of the database itself (a file
    /// that is no database, a truncated one, one locked by another process past the timeout, a server
    /// that cannot be reached) becomes one <see cref="StoreUnavailableException"/> saying which and why.
    /// </summary>
    static async Task<GameStore> OpenStoreAsync(Hosting.ServerOptions options, Operations.ServerMetrics metrics, CancellationToken ct)
    {
        IStoreDatabase? database = null;
        try
        {
            database = new Operations.MeasuredStoreDatabase(OpenDatabase(options), metrics);
            var store = await GameStore.OpenAsync(database, options.Clock, ct);
            await StatisticResetter.ApplyDueResetsAsync(database, options.Clock, ct);
            return store;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or TimeoutException or StoreFaultException)
        {
            if (database is not null) await database.DisposeAsync();
            throw new StoreUnavailableException(Describe(options), e);
        }
        catch
        {
            if (database is not null) await database.DisposeAsync();
            throw;
        }
    }

    static string Describe(Hosting.ServerOptions options) =>
        options.Store.Equals("sqlite", StringComparison.OrdinalIgnoreCase)
            ? $"SQLite file {(string.IsNullOrWhiteSpace(options.ConnectionString) ? options.SqliteFile : options.ConnectionString)}"
            : "PostgreSQL database";

    static IStoreDatabase OpenDatabase(Hosting.ServerOptions options) => options.Store.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteStoreDatabase(string.IsNullOrWhiteSpace(options.ConnectionString) ? options.SqliteFile : options.ConnectionString, options.StoreTimeout),
        "postgres" or "postgresql" => new PostgresStoreDatabase(options.ConnectionString
            ?? throw new InvalidOperationException("Store postgres needs a ConnectionString (--connection \"Host=...;Database=...\")."), options.StoreTimeout,
            options.ReadConnectionString),
        var other => throw new InvalidOperationException($"Unknown Store \"{other}\": use sqlite or postgres."),
    };
}

/// <summary>The database cannot be opened or brought up to date; the message says which and why.</summary>
public sealed class StoreUnavailableException(string what, Exception inner)
    : Exception($"The {what} cannot be used: {inner.Message}", inner);

/// <summary>This server's own address, known once Kestrel has bound its port.</summary>
public sealed class ServerAddress
{
    public Uri? BaseAddress { get; set; }
}

/// <summary>A started server. Disposing it stops Kestrel and closes the database.</summary>
public sealed class RunningServer(WebApplication app, GameStore store, Uri baseAddress) : IAsyncDisposable
{
    public Uri BaseAddress { get; } = baseAddress;

    /// <summary>The same stores the HTTP layer uses, for tools, benchmarks and tests.</summary>
    public GameStore Store { get; } = store;

    public IServiceProvider Services => app.Services;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync(TimeSpan.FromSeconds(5));
        await app.DisposeAsync();
        await Store.DisposeAsync();
    }
}
