using System.Text.Json.Serialization;
using Halvex.Server.Hosting;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Accounts;

public sealed record LoginRequest(string? CustomId, bool CreateAccount, bool RevokeOlderTickets = false);
public sealed record VirtualCurrency([property: JsonPropertyName("PT")] long PT, [property: JsonPropertyName("SR")] long SR);
public sealed record LoginResponse(string SessionTicket, string PlayerId, bool NewlyCreated, VirtualCurrency VirtualCurrency);
public sealed record AccountResponse(string PlayerId, string CustomId, string? DisplayName, DateTime Created, bool PaymentServiceLinked, string? PaymentGamertag);
public sealed record DisplayNameRequest(string? DisplayName);
public sealed record DisplayNameResponse(string DisplayName);

public static class AccountEndpoints
{
    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        app.MapPost("/client/login", LoginAsync).RequireRateLimiting(RateLimits.Login);
        var player = app.MapGroup("/client/account").RequirePlayer();
        player.MapGet("", GetAccountAsync);
        player.MapPut("/display-name", SetDisplayNameAsync);
        return app;
    }

    static async Task<Results<Ok<LoginResponse>, JsonHttpResult<ApiError>>> LoginAsync(HttpRequest request, GameStore store, ServerOptions options, TicketValidator tickets, CancellationToken ct)
    {
        var (body, problem) = await RequestJson.ReadAsync<LoginRequest>(request, ct);
        if (body is null) return ApiError.BadRequest(problem!);
        if (string.IsNullOrWhiteSpace(body.CustomId) || body.CustomId.Length > 100)
            return ApiError.BadRequest("customId must be 1 to 100 characters.");
        var outcome = await store.Accounts.LoginAsync(body.CustomId, body.CreateAccount, options.TicketLifetime, body.RevokeOlderTickets, ct);
        if (outcome is null) return ApiError.Of(404, "AccountNotFound", "No account has this customId; log in with createAccount true.");
        if (body.RevokeOlderTickets) tickets.RevokeAllBut(outcome.PlayerId, outcome.SessionTicket);
        return TypedResults.Ok(new LoginResponse(outcome.SessionTicket, outcome.PlayerId, outcome.NewlyCreated,
            new VirtualCurrency(outcome.Points, outcome.RedeemedToday)));
    }

    static async Task<Results<Ok<AccountResponse>, JsonHttpResult<ApiError>>> GetAccountAsync(HttpContext http, GameStore store, CancellationToken ct)
    {
        var info = await store.Accounts.GetAsync(http.PlayerId(), ct);
        if (info is null) return ApiError.Of(401, "NotAuthenticated", "The account of this ticket no longer exists.");
        return TypedResults.Ok(new AccountResponse(info.PlayerId, info.CustomId, info.DisplayName, info.Created.UtcDateTime, info.PaymentServiceLinked, info.PaymentGamertag));
    }

    static async Task<Results<Ok<DisplayNameResponse>, JsonHttpResult<ApiError>>> SetDisplayNameAsync(HttpContext http, GameStore store, CancellationToken ct)
    {
        var (body, problem) = await RequestJson.ReadAsync<DisplayNameRequest>(http.Request, ct);
        if (body is null) return ApiError.BadRequest(problem!);
        // Normalising comes first so that the checks and the stored name see the same text: one
        // "ﬁ" ligature counts as two letters, "fi". A missing name stays null and Problem refuses
        // it, so name is not null further down.
        var name = body.DisplayName is { } given ? DisplayNames.Normalize(given) : null;
        if (DisplayNames.Problem(name) is { } why) return ApiError.Of(400, "InvalidDisplayName", why);
        var outcome = await store.Accounts.SetDisplayNameAsync(http.PlayerId(), name!, ct);
        return outcome == DisplayNameOutcome.Set
            ? TypedResults.Ok(new DisplayNameResponse(name!))
            : ApiError.Of(409, "NameNotAvailable", "That display name is already taken.");
    }
}
