using System.Text.Json;
using Halvex.Server.Accounts;
using Halvex.Server.Hosting;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Functions;

public sealed record FunctionCallResponse(string FunctionName, object Result);

/// <summary>The server functions by name (names are case-sensitive, as the game sends them).</summary>
public sealed class ServerFunctions(IEnumerable<IServerFunction> functions)
{
    readonly Dictionary<string, IServerFunction> _byName = functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public IServerFunction? Find(string name) => _byName.GetValueOrDefault(name);

    public static ServerFunctions CreateRegistry() => new(
    [
        new CreateUser(), new HasDayPassed(), new GetPoints(), new GetSatRedeemed(), new SetSatRedeemed(),
        new AddPoint(), new SubtractPoint(), new WithdrawFunction(), new UpdateHighScore(), new IsEnrolledInTournament(),
        new GetDrava(), new AddDrava(), new WithdrawDrava(), new GetUserData(), new RedeemReferral(),
    ]);
}

public static class FunctionEndpoints
{
    const int MaxBodyBytes = 16 * 1024;

    public static IEndpointRouteBuilder MapFunctions(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/client/functions").RequirePlayer().MapPost("/{name}", CallAsync);
        return app;
    }

    static async Task<Results<Ok<FunctionCallResponse>, JsonHttpResult<ApiError>>> CallAsync(
        string name, bool? recordEvent, HttpContext http, ServerFunctions functions, GameStore store, ServerOptions options, CancellationToken ct)
    {
        if (functions.Find(name) is not { } function)
            return ApiError.Of(404, "UnknownFunction", $"There is no server function \"{name}\".");
        var (args, body, problem) = await ReadArgsAsync(http.Request, ct);
        if (args is null) return ApiError.BadRequest(problem!);
        var playerId = http.PlayerId();
        var result = await function.RunAsync(new FunctionContext(playerId, args, store, options, http.RequestServices), ct);
        if (recordEvent == true) await store.Events.RecordAsync(playerId, name, body, ct);
        return TypedResults.Ok(new FunctionCallResponse(name, result));
    }

    static async Task<(FunctionArgs? Args, string? Body, string? Problem)> ReadArgsAsync(HttpRequest request, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, ct);
        if (buffer.Length > MaxBodyBytes) return (null, null, "The argument object is too large.");
        if (buffer.Length == 0) return (FunctionArgs.Empty, null, null);
        try
        {
            using var doc = JsonDocument.Parse(buffer.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, null, "The argument must be a JSON object.");
            return (new FunctionArgs(doc.RootElement.Clone()), System.Text.Encoding.UTF8.GetString(buffer.ToArray()), null);
        }
        catch (JsonException)
        {
            return (null, null, "The argument is not valid JSON.");
        }
    }
}
