using System.Security.Cryptography;
using Halvex.StandIns;
using Halvex.StandIns.Hosting;

namespace Halvex.Server.Hosting;

/// <summary>
/// The game's backend with the stand-in outside services on a host of their own beside it, both on one
/// database: what the game starts when it plays by itself, and what tests use to see the two meet over HTTP.
/// The two share a payment-service client secret made for this run.
/// </summary>
public sealed class LocalBackend : IAsyncDisposable
{
    LocalBackend(RunningServer server, RunningStandIns standIns)
    {
        Server = server;
        StandIns = standIns;
    }

    public RunningServer Server { get; }
    public RunningStandIns StandIns { get; }

    /// <summary>
    /// Starts the stand-ins, then the server paying into their payment service, then points the stand-ins'
    /// ticket checks at the server. <paramref name="standInKeys"/> adds stand-in settings ("PaymentService:CodeLifetime").
    /// </summary>
    public static async Task<LocalBackend> StartAsync(ServerOptions options, IReadOnlyDictionary<string, string?>? standInKeys = null, CancellationToken ct = default)
    {
        var secret = string.IsNullOrEmpty(options.PaymentService.ClientSecret)
            ? Convert.ToHexString(RandomNumberGenerator.GetBytes(32))
            : options.PaymentService.ClientSecret;
        var keys = new Dictionary<string, string?>
        {
            ["Store"] = options.Store,
            ["ConnectionString"] = options.ConnectionString,
            ["DataFolder"] = Path.GetDirectoryName(options.SqliteFile),
            ["PaymentService:ClientSecret"] = secret,
        };
        foreach (var (key, value) in standInKeys ?? new Dictionary<string, string?>()) keys[key] = value;
        var settings = StandInSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(keys).Build());
        var standIns = await StandInHost.StartAsync(settings, options.Clock, ct: ct);
        try
        {
            options.PaymentService.BaseUrl = standIns.PaymentServiceAddress.AbsoluteUri;
            options.PaymentService.ClientSecret = secret;
            var server = await ServerHost.StartAsync(options, ct);
            standIns.UseGameServer(server.BaseAddress);
            return new LocalBackend(server, standIns);
        }
        catch
        {
            await standIns.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await StandIns.DisposeAsync();
    }
}
