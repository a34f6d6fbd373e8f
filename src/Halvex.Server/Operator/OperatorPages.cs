/*
 * Builds the console's HTML as plain strings, with Page wrapping a body made from Table, Button
 * and text. Page and Table encode titles, headers and ids but insert the body and the cells
 * unchanged, so callers must pass stored or typed values through E first. Forms carry the
 * session's token in a hidden field, which the console's session check reads on each post.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Halvex.Server.Operator;

/// <summary>Server-rendered HTML of the console: every value from the store is HTML-encoded.</summary>
internal static class OperatorPages
{
    /// <summary>
    /// Null becomes an empty string, and the invariant culture keeps numbers the same on every
    /// server. Quotes are encoded too, so the result also fits inside a quoted attribute.
    /// </summary>
    public static string E(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    /// <summary>
    /// Null, such as the settling time of an open withdrawal, gives an empty cell.
    /// </summary>
    public static string Time(DateTimeOffset? at) => at is { } t ? t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : "";

    public static IResult Page(string title, string body, int status = 200, bool signedIn = true, string? formToken = null)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append(" · Halvex operator</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em;max-width:72em}table{border-collapse:collapse;margin:1em 0}")
            .Append("td,th{border:1px solid #ccc;padding:.3em .6em;text-align:left}th{background:#f3f3f3}nav a{margin-right:1em}")
            .Append("form.inline{display:inline}.status{font-weight:bold}.error{color:#a00}code.command{word-break:break-all;font-size:.85em}</style></head><body>");
        if (signedIn)
        {
            html.Append("<nav><a id=\"OpenOverview\" href=\"/admin\">Overview</a><a id=\"OpenPayouts\" href=\"/admin/payouts\">Payouts</a>")
                .Append("<a id=\"OpenPlayer\" href=\"/admin/players\">Players</a><a id=\"OpenTournaments\" href=\"/admin/tournaments\">Tournaments</a>")
                .Append("<a id=\"OpenRuns\" href=\"/admin/runs\">Runs</a>");
            // Signing out is a post that needs the token, so pages made without one, such as
            // refusals, show the links but no button.
            if (formToken is not null)
                html.Append("<form class=\"inline\" method=\"post\" action=\"/admin/logout\">").Append(TokenField(formToken))
                    .Append("<button id=\"SignOut\" type=\"submit\">Sign out</button></form>");
            html.Append("</nav>");
        }
        html.Append("<h1>").Append(E(title)).Append("</h1>").Append(body).Append("</body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// The field name must match the one RequireOperatorAsync reads.
    /// </summary>
    public static string TokenField(string token) => $"<input type=\"hidden\" name=\"form_token\" value=\"{E(token)}\">";

    /// <summary>A one-button form posting to <paramref name="action"/>; the button's id names the operation and the row.</summary>
    public static string Button(string action, string id, string label, string token) =>
        $"<form class=\"inline\" method=\"post\" action=\"{E(action)}\">{TokenField(token)}<button id=\"{E(id)}\" type=\"submit\">{E(label)}</button></form>";

    public static string Table(string id, string[] headers, IEnumerable<string[]> rows)
    {
        var html = new StringBuilder($"<table id=\"{E(id)}\"><tr>");
        foreach (var h in headers) html.Append("<th>").Append(E(h)).Append("</th>");
        html.Append("</tr>");
        // Noted during the single pass, because counting first would run a lazy sequence twice.
        var any = false;
        foreach (var row in rows)
        {
            any = true;
            html.Append("<tr>");
            // Inserted unencoded so that cells can hold links and buttons.
            foreach (var cell in row) html.Append("<td>").Append(cell).Append("</td>");
            html.Append("</tr>");
        }
        if (!any) html.Append("<tr><td colspan=\"").Append(headers.Length).Append("\">none</td></tr>");
        return html.Append("</table>").ToString();
    }
}
