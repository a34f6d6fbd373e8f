namespace Halvex.StandIns.PaymentService;

/// <summary>Settings of the stand-in payment service (section "PaymentService" of the stand-ins' settings).</summary>
public sealed class PaymentServiceSettings
{
    /// <summary>Secret of every registered client that does not set its own.</summary>
    public string? ClientSecret { get; set; }

    /// <summary>Registered OAuth clients by client id.</summary>
    public Dictionary<string, RegisteredClient> Clients { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long an authorisation code can be exchanged.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);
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
