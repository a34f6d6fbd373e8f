using System.Security.Cryptography;
using System.Text;

namespace Halvex.StandIns.PaymentService;

/// <summary>The OAuth clients the payment service knows, their redirect addresses and secrets.</summary>
public sealed class ClientRegistry(PaymentServiceSettings settings)
{
    public bool IsKnown(string? clientId) => clientId is not null && settings.Clients.ContainsKey(clientId);

    public bool IsRegisteredRedirect(string? clientId, string? redirectUri)
    {
        if (clientId is null || redirectUri is null || !settings.Clients.TryGetValue(clientId, out var client)) return false;
        if (!Uri.TryCreate(redirectUri, UriKind.Absolute, out var requested) || requested.Fragment.Length > 0) return false;
        return client.RedirectUris.Any(registered => Matches(registered, redirectUri, requested));
    }

    /// <summary>Checks the client's secret in constant time; a client without a configured secret never authenticates.</summary>
    public bool Authenticate(string? clientId, string? clientSecret)
    {
        if (clientId is null || clientSecret is null || !settings.Clients.TryGetValue(clientId, out var client)) return false;
        var expected = client.ClientSecret is { Length: > 0 } own ? own : settings.ClientSecret;
        if (string.IsNullOrEmpty(expected)) return false;
        // Hashing first gives equal lengths, so the comparison time says nothing about the secret.
        return CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(clientSecret)));
    }

    private static bool Matches(string registered, string requestedText, Uri requested)
    {
        if (string.Equals(registered, requestedText, StringComparison.Ordinal)) return true;
        // Loopback rule for native apps: "http://127.0.0.1/path" registered admits "http://127.0.0.1:<port>/path".
        const string loopback = "http://127.0.0.1/";
        if (!registered.StartsWith(loopback, StringComparison.Ordinal) || requested.Scheme != Uri.UriSchemeHttp
            || requested.Host != "127.0.0.1") return false;
        var pathAndQuery = registered[(loopback.Length - 1)..];
        return string.Equals(requestedText, $"http://127.0.0.1:{requested.Port}{pathAndQuery}", StringComparison.Ordinal);
    }
}
