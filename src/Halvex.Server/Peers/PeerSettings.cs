using Microsoft.Extensions.Configuration;

namespace Halvex.Server.Peers;

/// <summary>
/// The peers' settings: the server's own configuration laid over the defaults in Peers/appsettings.Peers.json,
/// so appsettings.json, environment variables and the command line still win.
/// </summary>
public static class PeerSettings
{
    public const string DefaultsFile = "appsettings.Peers.json";

    public static IConfiguration WithDefaults(IConfiguration configuration)
    {
        var defaults = Path.Combine(AppContext.BaseDirectory, "Peers", DefaultsFile);
        return new ConfigurationBuilder()
            .AddJsonFile(defaults, optional: true, reloadOnChange: false)
            .AddConfiguration(configuration, shouldDisposeConfiguration: false)
            .Build();
    }
}
