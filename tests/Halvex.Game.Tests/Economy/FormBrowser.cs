using System.Net;

namespace Halvex.Game.Tests.Economy;

/// <summary>
/// A browser without a window for the payment-service sign-in: it posts the authorisation page's form
/// the way the page would (allow or cancel) and follows the redirect to wherever it points, the app's
/// loopback listener included. Answers the page the redirect landed on.
/// </summary>
internal static class FormBrowser
{
    /// <summary>The password every test account of the stand-in payment service is made with.</summary>
    public const string Password = "test password";

    public static async Task<string> SignInAsync(string authorizeUrl, string gamertag, string email, bool allow = true, Func<string, string>? rewriteRedirect = null)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var uri = new Uri(authorizeUrl);
        var page = await http.GetAsync(uri);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var fields = System.Web.HttpUtility.ParseQueryString(uri.Query);
        var form = new List<KeyValuePair<string, string>>();
        foreach (var key in fields.AllKeys) form.Add(new(key!, fields[key] ?? ""));
        form.Add(new("gamertag", gamertag));
        form.Add(new("email", email));
        form.Add(new("password", Password));
        form.Add(new("action", allow ? "allow" : "deny"));
        var post = await http.PostAsync(uri.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.Found, post.StatusCode);
        var location = post.Headers.Location!.ToString();
        if (rewriteRedirect is not null) location = rewriteRedirect(location);
        var landed = await http.GetAsync(location);
        return await landed.Content.ReadAsStringAsync();
    }

}
