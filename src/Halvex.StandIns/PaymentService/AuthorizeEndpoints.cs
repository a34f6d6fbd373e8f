using Halvex.StandIns.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvex.StandIns.PaymentService;

/// <summary>
/// The browser half of the sign-in: GET shows the page, POST signs the player in (gamer tag, e-mail and
/// password; a new gamer tag is created with them) and sends the browser
/// back to the client's redirect address with a code bound to the client, the redirect address and the PKCE challenge.
/// </summary>
public static class AuthorizeEndpoints
{
    public const string Path = "/zbd/v0/oauth2/authorize";

    public static IEndpointRouteBuilder MapAuthorize(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, (HttpContext http, ClientRegistry clients) =>
        {
            var request = AuthorizationRequest.From(key => http.Request.Query[key]);
            return Checked(http, request, clients) ?? Page(http, AuthorizePage.SignIn(request, "", "", null), StatusCodes.Status200OK);
        });
        app.MapPost(Path, SignInAsync);
        return app;
    }

    private static async Task<IResult> SignInAsync(HttpContext http, ClientRegistry clients, IPeerStore store,
        PaymentServiceSettings settings, TimeProvider clock, CancellationToken ct)
    {
        if (!http.Request.HasFormContentType)
            return Page(http, AuthorizePage.Problem("The sign-in form was not sent."), StatusCodes.Status400BadRequest);
        var form = await http.Request.ReadFormAsync(ct);
        // The hidden fields came back from the browser: check them again as if new.
        var request = AuthorizationRequest.From(key => form[key]);
        if (Checked(http, request, clients) is { } refused) return refused;

        if (form["action"] == "deny")
            return Results.Redirect(request.RedirectWith(("error", "access_denied"), ("state", request.State)));

        var gamertag = form["gamertag"].ToString().Trim();
        var email = form["email"].ToString().Trim();
        var password = form["password"].ToString();
        var problem = SignInForm.GamertagProblem(gamertag) ?? SignInForm.EmailProblem(email) ?? SignInForm.PasswordProblem(password);
        if (problem is not null) return Page(http, AuthorizePage.SignIn(request, gamertag, email, problem), StatusCodes.Status400BadRequest);

        var now = clock.GetUtcNow();
        // A new tag is created with this password; a known one must match its e-mail and password.
        var user = await store.FindOrCreateUserAsync(gamertag, email, PasswordHash.Create(password), now, ct);
        if (user.PasswordHash is null)
            return Page(http, AuthorizePage.SignIn(request, gamertag, email, SignInForm.NoPasswordYet), StatusCodes.Status400BadRequest);
        var emailMatches = string.Equals(user.Email, email, StringComparison.OrdinalIgnoreCase);
        if (!PasswordHash.Verify(password, user.PasswordHash) || !emailMatches)
            return Page(http, AuthorizePage.SignIn(request, gamertag, email, SignInForm.WrongCredentials), StatusCodes.Status400BadRequest);

        var code = OpaqueToken.New();
        await store.AddAuthorizationCodeAsync(new AuthorizationCodeRecord(OpaqueToken.Hash(code), request.ClientId!,
            request.RedirectUri!, request.CodeChallenge!, user.Id, now + settings.CodeLifetime), ct);
        return Results.Redirect(request.RedirectWith(("code", code), ("state", request.State)));
    }

    /// <summary>Null when the request may go on; otherwise the reply that refuses it.</summary>
    private static IResult? Checked(HttpContext http, AuthorizationRequest request, ClientRegistry clients)
    {
        // An unknown client or address gets a page, never a redirect: it could send the code anywhere.
        if (request.UntrustedRedirectProblem(clients) is { } untrusted)
            return Page(http, AuthorizePage.Problem(untrusted), StatusCodes.Status400BadRequest);
        if (request.RedirectableProblem() is { } p)
            return Results.Redirect(request.RedirectWith(("error", p.Error), ("error_description", p.Description), ("state", request.State)));
        return null;
    }

    private static IResult Page(HttpContext http, string html, int status)
    {
        var headers = http.Response.Headers;
        headers.CacheControl = "no-store";
        // The sign-in page must not be framed by another site (clickjacking).
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = "frame-ancestors 'none'";
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }
}
