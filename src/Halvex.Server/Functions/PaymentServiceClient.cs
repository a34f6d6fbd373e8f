/*
 * Talks to the payment service for sign-ins and payouts. ExchangeAsync makes two calls in turn,
 * trading the code for an access token and using that to read the user; SendAsync makes one call
 * that pays a gamer tag. Both build their addresses from BaseUrl and read replies through
 * ReadJsonAsync, where null stands for a body that is not JSON. A broken connection reaches the
 * caller of ExchangeAsync as HttpRequestException, while SendAsync turns it into an outcome.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Halvex.Server.Hosting;

namespace Halvex.Server.Functions;

public sealed record PaymentUser(string Id, string Gamertag, string Email);

/// <summary>
/// Refused is final. Unreachable also covers replies that did arrive but neither confirmed the
/// payment nor finally refused it, so the payment may be sent again under the same reference.
/// </summary>
public enum PaymentSendStatus { Completed, Refused, Unreachable }

public sealed record PaymentSendOutcome(PaymentSendStatus Status, string Message);

/// <summary>
/// The server side of the payment-service sign-in: exchanges an authorisation code (with the client's
/// PKCE verifier and this server's client secret, which never reaches the game) and reads the user.
/// </summary>
public sealed class PaymentServiceClient(HttpClient http, ServerOptions options, ServerAddress self)
{
    Uri BaseUrl()
    {
        var configured = options.PaymentService.BaseUrl;
        // The closing slash matters: resolving v0/payments against a base path /api would replace
        // "api", while /api/ gives /api/v0/payments.
        if (!string.IsNullOrWhiteSpace(configured)) return new Uri(configured.EndsWith('/') ? configured : configured + "/");
        // With no address configured the calls go to this server's own zbd/ path, so its address
        // must be known by then.
        return new Uri(self.BaseAddress ?? throw new InvalidOperationException("server address not known yet"), "zbd/");
    }

    /// <summary>The user on success, or a message why not.</summary>
    public async Task<(PaymentUser? User, string? Problem)> ExchangeAsync(string code, string verifier, string redirectUri, string clientId, CancellationToken ct)
    {
        // By the OAuth rules, the redirect address and verifier must belong to the sign-in that
        // produced the code.
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirectUri,
            ["client_id"] = clientId,
            ["client_secret"] = options.PaymentService.ClientSecret ?? "",
            ["code_verifier"] = verifier,
        });
        var baseUrl = BaseUrl();
        using var tokenReply = await http.PostAsync(new Uri(baseUrl, "v0/oauth2/token"), form, ct);
        var tokenJson = await ReadJsonAsync(tokenReply, ct);
        if (!tokenReply.IsSuccessStatusCode || tokenJson is null || !tokenJson.Value.TryGetProperty("access_token", out var tokenValue))
            return (null, "Payment-service sign-in failed: " + ErrorOf(tokenJson) + ". Please sign in again.");

        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl, "v0/oauth2/user"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokenValue.GetString());
        using var userReply = await http.SendAsync(request, ct);
        var user = await ReadJsonAsync(userReply, ct);
        if (!userReply.IsSuccessStatusCode || user is null) return (null, "Payment-service sign-in failed: " + ErrorOf(user) + ".");
        var id = Text(user.Value, "id");
        // The id is the one field required; a missing gamer tag or email becomes empty text.
        if (string.IsNullOrEmpty(id)) return (null, "Payment-service sign-in failed: the service sent no user id.");
        return (new PaymentUser(id, Text(user.Value, "gamertag") ?? "", Text(user.Value, "email") ?? ""), null);
    }

    /// <summary>
    /// Pays <paramref name="amount"/> sats to a gamer tag, authenticated with this server's client
    /// credentials. The reference makes the payment idempotent: sending it again pays nothing more.
    /// </summary>
    public async Task<PaymentSendOutcome> SendAsync(string gamertag, long amount, string reference, CancellationToken ct)
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["gamertag"] = gamertag,
            ["amount"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["reference"] = reference,
            ["client_id"] = options.PaymentService.ClientId ?? "",
            ["client_secret"] = options.PaymentService.ClientSecret ?? "",
        });
        try
        {
            using var reply = await http.PostAsync(new Uri(BaseUrl(), "v0/payments"), form, ct);
            var json = await ReadJsonAsync(reply, ct);
            // A success status is not enough: a 200 whose status is "pending" falls through and
            // ends as Unreachable.
            if (reply.IsSuccessStatusCode && json is { } j && Text(j, "status") == "completed") return new(PaymentSendStatus.Completed, "completed");
            var why = "payment service answered " + (int)reply.StatusCode + ": " + ErrorOf(json);
            // A refusal of this payment (unknown user, bad amount) is final; anything else is tried again.
            return new((int)reply.StatusCode is >= 400 and < 500 and not 401 and not 408 and not 429 ? PaymentSendStatus.Refused : PaymentSendStatus.Unreachable, why);
        }
        catch (HttpRequestException e)
        {
            // The service may have taken the payment before the connection broke, so a repeat
            // needs the same reference.
            return new(PaymentSendStatus.Unreachable, "payment service unreachable: " + e.Message);
        }
    }

    /// <summary>
    /// Values that are not strings are turned into text, so an id of 42 reads as "42"; a JSON null
    /// gives empty text, and a missing member gives null.
    /// </summary>
    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    static string ErrorOf(JsonElement? json) => json is { } j && j.ValueKind == JsonValueKind.Object && j.TryGetProperty("error", out var e) ? e.ToString() : "no answer";

    static async Task<JsonElement?> ReadJsonAsync(HttpResponseMessage reply, CancellationToken ct)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(await reply.Content.ReadAsStreamAsync(ct), cancellationToken: ct);
            // Clone keeps the element usable after doc is disposed.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
