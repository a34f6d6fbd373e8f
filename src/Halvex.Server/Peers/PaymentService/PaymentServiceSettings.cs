using Microsoft.Extensions.Configuration;

namespace Halvex.Server.Peers.PaymentService;

/// <summary>Settings of the stand-in payment service, section "PaymentService".</summary>
public sealed class PaymentServiceSettings
{
    /// <summary>Secret of every registered client that does not set its own.</summary>
    public string? ClientSecret { get; set; }

    /// <summary>Registered OAuth clients by client id.</summary>
    public Dictionary<string, RegisteredClient> Clients { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long an authorisation code can be exchanged.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public static PaymentServiceSettings From(IConfiguration configuration)
    {
        var settings = configuration.GetSection("PaymentService").Get<PaymentServiceSettings>() ?? new PaymentServiceSettings();
        if (settings.CodeLifetime <= TimeSpan.Zero || settings.AccessTokenLifetime <= TimeSpan.Zero)
            throw new InvalidOperationException("PaymentService:CodeLifetime and PaymentService:AccessTokenLifetime must be positive.");
        return settings;
    }
}

public sealed class RegisteredClient
{
    /// <summary>Overrides PaymentService:ClientSecret for this client.</summary>
    public string? ClientSecret { get; set; }

    /// <summary>
    /// Redirect addresses this client may use, compared exactly; an http://127.0.0.1 address without a
    /// port matches any port, as native apps listening on loopback need.
    /// </summary>
    public List<string> RedirectUris { get; set; } = [];
}
