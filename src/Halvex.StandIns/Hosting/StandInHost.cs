using System.Globalization;
using System.Threading.RateLimiting;
using Halvex.StandIns.Players;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Configuration;

namespace Halvex.StandIns.Hosting;

/// <summary>
/// The stand-in outside services on a host of their own, beside the game's backend: the embedded
/// backend of the game and the tests start it in-process, and `dotnet run --project src/Halvex.StandIns` alone.
/// </summary>
public static class StandInHost
{
    const string RatePolicy = "standins";

    /// <summary>The largest request body any stand-in takes (the realtime database bounds its records lower).</summary>
    public const int MaxBodyBytes = 16 * 1024;

    public static async Task<RunningStandIns> StartAsync(StandInSettings settings, TimeProvider? clock = null,
        string[]? args = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args ?? [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(settings.Urls);
        // Every stand-in takes small forms or records: a larger body is refused before it is read.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
        // Stand-ins speak up only when something is wrong (inside the game, the console is the player's).
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        });
        var gameServer = new GameServerAddress { BaseAddress = AsBase(settings.GameServerUrl) };
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(gameServer);
        // A game server that hangs must not hold a player's call for long.
        builder.Services.AddHttpClient<IPlayerDirectory, GameServerPlayerDirectory>(c => c.Timeout = TimeSpan.FromSeconds(10));
        builder.Services.AddStandIns(settings);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(RatePolicy, http => settings.CallsPerMinute <= 0
                ? RateLimitPartition.GetNoLimiter("off")
                : RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.CallsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            o.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
        });

        var app = builder.Build();
        app.Use(RefuseWhenGameServerIsDown);
        app.UseRateLimiter();
        app.MapStandIns().RequireRateLimiting(RatePolicy);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningStandIns(app, AsBase(bound)!, gameServer);
    }

    /// <summary>A ticket nobody could check is refused for now (503), never taken on trust.</summary>
    static async Task RefuseWhenGameServerIsDown(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (GameServerUnavailableException e) when (!http.Response.HasStarted)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = "5";
            await http.Response.WriteAsync("error: " + e.Message, http.RequestAborted);
        }
    }

    static Uri? AsBase(string? address) =>
        string.IsNullOrWhiteSpace(address) ? null : new Uri(address.EndsWith('/') ? address : address + "/");

    /// <summary>Exit code of the stand-alone start for settings it cannot run with.</summary>
    public const int UsageError = 2;

    /// <summary>`dotnet run --project src/Halvex.StandIns`: settings from appsettings.json, the environment and the command line.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var configuration = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory }).Configuration;
        StandInSettings settings;
        try
        {
            settings = StandInSettings.Read(configuration);
        }
        catch (StandInSettingsException e)
        {
            await error.WriteLineAsync("halvex-standins: " + e.Message);
            return UsageError;
        }
        await using var running = await StartAsync(settings, args: args);
        await output.WriteLineAsync(string.Format(CultureInfo.InvariantCulture, "Halvex stand-in services listening on {0} (game server {1})",
            running.BaseAddress, settings.GameServerUrl ?? "not set"));
        await running.WaitForShutdownAsync();
        return 0;
    }
}

/// <summary>Started stand-ins. Disposing stops them and closes their store.</summary>
public sealed class RunningStandIns(WebApplication app, Uri baseAddress, GameServerAddress gameServer) : IAsyncDisposable
{
    public Uri BaseAddress { get; } = baseAddress;

    public IServiceProvider Services => app.Services;

    /// <summary>The payment service's base address ("zbd/" here), for the game server's PaymentService:BaseUrl.</summary>
    public Uri PaymentServiceAddress => new(BaseAddress, "zbd/");

    /// <summary>Points the ticket checks at the game's backend, once it is listening.</summary>
    public void UseGameServer(Uri baseAddress) => gameServer.BaseAddress = baseAddress;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync(TimeSpan.FromSeconds(5));
        await app.DisposeAsync();
    }
}
