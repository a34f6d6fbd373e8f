using Microsoft.Extensions.Primitives;

namespace Halvex.StandIns.PaymentService;

/// <summary>The parameters of an authorisation request, read from the query (page) or the posted form (sign-in).</summary>
public sealed record AuthorizationRequest(
    string? ResponseType, string? ClientId, string? RedirectUri, string? Scope, string? State,
    string? CodeChallenge, string? CodeChallengeMethod)
{
    public const int MaxStateLength = 500;
    public const string SupportedScope = "user";

    public static AuthorizationRequest From(Func<string, StringValues> read) => new(
        Single(read("response_type")), Single(read("client_id")), Single(read("redirect_uri")), Single(read("scope")),
        Single(read("state")), Single(read("code_challenge")), Single(read("code_challenge_method")));

    /// <summary>A parameter given twice counts as missing (RFC 6749 forbids repeats).</summary>
    private static string? Single(StringValues values) => values.Count == 1 ? values[0] : null;

    /// <summary>
    /// Problems that must not be sent back to the redirect address because the address itself is not trusted.
    /// </summary>
    public string? UntrustedRedirectProblem(ClientRegistry clients)
    {
        if (!clients.IsKnown(ClientId)) return "Unknown client_id.";
        if (!clients.IsRegisteredRedirect(ClientId, RedirectUri)) return "The redirect_uri is not registered for this client.";
        return null;
    }

    /// <summary>Problems reported to the client through its redirect address, as an OAuth error code and text.</summary>
    public (string Error, string Description)? RedirectableProblem()
    {
        if (ResponseType != "code") return ("unsupported_response_type", "Only response_type=code is supported.");
        if (State is { Length: > MaxStateLength }) return ("invalid_request", "state is too long.");
        if (CodeChallenge is null) return ("invalid_request", "code_challenge is required.");
        if (CodeChallengeMethod != Pkce.MethodS256) return ("invalid_request", "code_challenge_method must be S256.");
        if (!Pkce.IsValidS256Challenge(CodeChallenge)) return ("invalid_request", "code_challenge is not a valid S256 challenge.");
        if (Scope is not (null or "" or SupportedScope)) return ("invalid_scope", "Only the scope \"user\" is supported.");
        return null;
    }

    /// <summary>The redirect address with the given parameters appended to its query.</summary>
    public string RedirectWith(params (string Name, string? Value)[] parameters)
    {
        var query = string.Join("&", parameters.Where(p => p.Value is not null)
            .Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value!)));
        return RedirectUri + (RedirectUri!.Contains('?') ? "&" : "?") + query;
    }
}
