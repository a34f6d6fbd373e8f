using System.Text;
using System.Text.Encodings.Web;

namespace Halvex.StandIns.PaymentService;

/// <summary>The sign-in page shown in the player's browser. Every echoed value is HTML-encoded.</summary>
public static class AuthorizePage
{
    public static string SignIn(AuthorizationRequest request, string gamertag, string email, string? problem)
    {
        var html = new StringBuilder();
        html.Append(Header("Sign in"));
        html.Append("<h1>Sign in to pay out your sats</h1>\n");
        html.Append("<p>The app <b>").Append(E(request.ClientId)).Append("</b> asks to read your gamer tag and e-mail address.</p>\n");
        if (problem is not null) html.Append("<p class=\"error\" role=\"alert\">").Append(E(problem)).Append("</p>\n");
        html.Append("<form method=\"post\" action=\"authorize\">\n");
        Hidden(html, "response_type", request.ResponseType);
        Hidden(html, "client_id", request.ClientId);
        Hidden(html, "redirect_uri", request.RedirectUri);
        Hidden(html, "scope", request.Scope);
        Hidden(html, "state", request.State);
        Hidden(html, "code_challenge", request.CodeChallenge);
        Hidden(html, "code_challenge_method", request.CodeChallengeMethod);
        html.Append("<label>Gamer tag<input name=\"gamertag\" required maxlength=\"").Append(SignInForm.MaxGamertagLength)
            .Append("\" autocomplete=\"username\" value=\"").Append(E(gamertag)).Append("\"></label>\n");
        html.Append("<label>E-mail<input name=\"email\" type=\"email\" required maxlength=\"").Append(SignInForm.MaxEmailLength)
            .Append("\" autocomplete=\"email\" value=\"").Append(E(email)).Append("\"></label>\n");
        // The password is never echoed back into the page.
        html.Append("<label>Password<input name=\"password\" type=\"password\" required minlength=\"").Append(SignInForm.MinPasswordLength)
            .Append("\" maxlength=\"").Append(SignInForm.MaxPasswordLength).Append("\" autocomplete=\"current-password\"></label>\n");
        html.Append("<p class=\"hint\">A new gamer tag is created with this e-mail and password.</p>\n");
        html.Append("<button type=\"submit\" name=\"action\" value=\"allow\">Sign in</button>\n");
        html.Append("<button type=\"submit\" name=\"action\" value=\"deny\" formnovalidate>Cancel</button>\n");
        html.Append("</form>\n</body>\n</html>\n");
        return html.ToString();
    }

    public static string Problem(string message) =>
        Header("Sign-in failed") + "<h1>Sign-in failed</h1>\n<p class=\"error\">" + E(message) + "</p>\n</body>\n</html>\n";

    private static void Hidden(StringBuilder html, string name, string? value)
    {
        if (value is null) return;
        html.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(E(value)).Append("\">\n");
    }

    private static string E(string? value) => HtmlEncoder.Default.Encode(value ?? "");

    private static string Header(string title) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}</title>
        <style>
        body { font-family: sans-serif; max-width: 26em; margin: 2em auto; padding: 0 1em; }
        label { display: block; margin: 1em 0; } input { display: block; width: 100%; padding: .4em; }
        button { margin-right: .5em; padding: .5em 1.2em; } .error { color: #b00020; } .hint { color: #555; font-size: .9em; }
        </style>
        </head>
        <body>

        """;
}
