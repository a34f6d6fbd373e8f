using System.Net.Http.Headers;
using System.Text;
using Halvex.StandIns.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.StandIns.PaymentService;

/// <summary>
/// The back-channel half: the token endpoint exchanges a code for an access token (client secret and PKCE
/// verifier checked), the user endpoint answers who the token belongs to.
/// </summary>
public static class TokenEndpoints
{
    public const string TokenPath = "/zbd/v0/oauth2/token";
    public const string UserPath = "/zbd/v0/oauth2/user";

    public static IEndpointRouteBuilder MapToken(this IEndpointRouteBuilder app)
    {
        app.MapPost(TokenPath, ExchangeAsync);
        app.MapGet(UserPath, UserAsync);
        return app;
    }

    private static async Task<IResult> ExchangeAsync(HttpContext http, ClientRegistry clients, IPeerStore store,
        PaymentServiceSettings settings, TimeProvider clock, CancellationToken ct)
    {
        NoStore(http);
        if (!http.Request.HasFormContentType) return OAuthError.Reply("invalid_request", "Send the parameters as a URL-encoded form.");
        var form = await http.Request.ReadFormAsync(ct);
        string? Single(string name) => form[name].Count == 1 ? form[name][0] : null;

        var grantType = Single("grant_type");
        if (grantType is null) return OAuthError.Reply("invalid_request", "grant_type is required.");
        if (grantType != "authorization_code") return OAuthError.Reply("unsupported_grant_type", "Only authorization_code is supported.");

        var (clientId, clientSecret, usedBasic) = ClientCredentials(http.Request, Single("client_id"), Single("client_secret"));
        if (!clients.Authenticate(clientId, clientSecret))
        {
            if (!usedBasic) return OAuthError.Reply("invalid_client", "Client authentication failed.");
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"zbd\"";
            return OAuthError.Reply("invalid_client", "Client authentication failed.", StatusCodes.Status401Unauthorized);
        }

        var code = Single("code");
        var redirectUri = Single("redirect_uri");
        var verifier = Single("code_verifier");
        if (code is null || redirectUri is null || verifier is null)
            return OAuthError.Reply("invalid_request", "code, redirect_uri and code_verifier are required.");

        // The code is spent by this attempt whatever follows: one try per code.
        var redemption = await store.RedeemAuthorizationCodeAsync(OpaqueToken.Hash(code), ct);
        var now = clock.GetUtcNow();
        var problem = redemption switch
        {
            { Status: CodeRedemptionStatus.Unknown } => "The code is unknown.",
            { Status: CodeRedemptionStatus.Reused } => "The code was already used.",
            { Code: var c } when c!.ExpiresAt <= now => "The code has expired.",
            { Code: var c } when c!.ClientId != clientId => "The code was issued to another client.",
            { Code: var c } when !string.Equals(c!.RedirectUri, redirectUri, StringComparison.Ordinal) => "redirect_uri differs from the authorisation request.",
            { Code: var c } when !Pkce.Verify(verifier, c!.CodeChallenge) => "The code_verifier does not match the code_challenge.",
            _ => null,
        };
        if (problem is not null) return OAuthError.Reply("invalid_grant", problem);

        var granted = redemption.Code!;
        var token = OpaqueToken.New();
        await store.AddAccessTokenAsync(new AccessTokenRecord(OpaqueToken.Hash(token), granted.UserId, clientId!,
            granted.CodeHash, now + settings.AccessTokenLifetime), ct);
        return Results.Json(new TokenReply(token, "Bearer", (long)settings.AccessTokenLifetime.TotalSeconds, AuthorizationRequest.SupportedScope));
    }

    private static async Task<IResult> UserAsync(HttpContext http, IPeerStore store, TimeProvider clock, CancellationToken ct)
    {
        NoStore(http);
        var user = BearerToken(http.Request) is { } token
            ? await store.FindUserByAccessTokenAsync(OpaqueToken.Hash(token), clock.GetUtcNow(), ct)
            : null;
        if (user is null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
            return OAuthError.Reply("invalid_token", "The access token is missing, unknown or expired.", StatusCodes.Status401Unauthorized);
        }
        return Results.Json(new UserReply(user.Id, user.Gamertag, user.Email));
    }

    /// <summary>Client credentials from HTTP Basic (RFC 6749 2.3.1) or else from the form.</summary>
    private static (string? Id, string? Secret, bool UsedBasic) ClientCredentials(HttpRequest request, string? formId, string? formSecret)
    {
        if (!AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header)
            || !header.Scheme.Equals("Basic", StringComparison.OrdinalIgnoreCase) || header.Parameter is null)
            return (formId, formSecret, false);
        try
        {
            var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header.Parameter));
            var colon = pair.IndexOf(':');
            if (colon < 0) return (null, null, true);
            return (Uri.UnescapeDataString(pair[..colon]), Uri.UnescapeDataString(pair[(colon + 1)..]), true);
        }
        catch (FormatException)
        {
            return (null, null, true);
        }
    }

    private static string? BearerToken(HttpRequest request) =>
        AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header)
        && header.Scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase) && header.Parameter is { Length: > 0 } token
            ? token
            : null;

    private static void NoStore(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers.Pragma = "no-cache";
    }
}
