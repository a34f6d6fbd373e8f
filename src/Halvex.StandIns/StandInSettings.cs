using System.ComponentModel.DataAnnotations;
using Halvex.StandIns.PaymentService;
using Microsoft.Extensions.Configuration;

namespace Halvex.StandIns;

/// <summary>
/// Settings of the stand-in outside services. On their own host they are the root of its configuration;
/// in a development run of the game server they are its section "StandIns", and the store settings
/// default to the server's own database.
/// </summary>
public sealed class StandInSettings
{
    public const string Section = "StandIns";
    const string DefaultsResource = "standins.defaults.json";

    /// <summary>sqlite or postgres/postgresql, as the game server's setting of the same name.</summary>
    public string Store { get; set; } = "sqlite";
    /// <summary>PostgreSQL connection string; for SQLite the file's path or a full connection string.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>Folder of the SQLite file halvex.db (the embedded backend shares the game server's file).</summary>
    public string? DataFolder { get; set; }
    /// <summary>Kestrel addresses of the stand-ins' own host; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>The game's backend, asked whose ticket a payout or database call carries.</summary>
    public string? GameServerUrl { get; set; }
    /// <summary>Calls per minute per client address on the stand-ins' own host; 0 switches the limit off.</summary>
    [Range(0, int.MaxValue)]
    public int CallsPerMinute { get; set; } = 300;
    public PaymentServiceSettings PaymentService { get; set; } = new();

    /// <summary>
    /// The settings from <paramref name="configuration"/> laid over the built-in defaults (the registered
    /// development client and its redirect addresses), so every key can still be changed.
    /// </summary>
    public static StandInSettings Read(IConfiguration configuration)
    {
        using var defaults = typeof(StandInSettings).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException(DefaultsResource + " is missing from the assembly");
        var layered = new ConfigurationBuilder()
            .AddJsonStream(defaults)
            .AddConfiguration(configuration, shouldDisposeConfiguration: false)
            .Build();
        var settings = layered.Get<StandInSettings>() ?? new StandInSettings();
        settings.Validate();
        return settings;
    }

    /// <summary>Refuses settings the stand-ins cannot run with, naming the key.</summary>
    public void Validate()
    {
        var problems = new List<string>();
        if (PaymentService.CodeLifetime <= TimeSpan.Zero) problems.Add("PaymentService:CodeLifetime must be positive");
        if (PaymentService.AccessTokenLifetime <= TimeSpan.Zero) problems.Add("PaymentService:AccessTokenLifetime must be positive");
        if (CallsPerMinute < 0) problems.Add("CallsPerMinute must be 0 (off) or more");
        if (!string.IsNullOrEmpty(GameServerUrl) && !Uri.TryCreate(GameServerUrl, UriKind.Absolute, out _))
            problems.Add("GameServerUrl must be an absolute http(s) address");
        if (problems.Count > 0) throw new StandInSettingsException("Stand-in settings refused: " + string.Join("; ", problems) + ".");
    }
}

/// <summary>Settings the stand-ins cannot run with; the message names each key.</summary>
public sealed class StandInSettingsException(string message) : InvalidOperationException(message);
