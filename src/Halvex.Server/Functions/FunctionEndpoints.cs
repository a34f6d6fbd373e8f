/*
 * Serves POST /client/functions/{name}: the name picks an IServerFunction from the registry, the
 * body becomes its FunctionArgs, and its ServerReply goes back wrapped in a FunctionCallResponse.
 * An unknown name gives 404 and an unusable body a bad-request error, both before the function
 * runs, while a function's own refusal is an ordinary reply sent as Ok. With recordEvent=true the
 * call is also recorded as a player event, inside the function's transaction unless the function
 * calls an outside service.
 */
using System.Text.Json;
using Halvex.Server.Accounts;
using Halvex.Server.Credits;
using Halvex.Server.Hosting;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Functions;

/// <summary>
/// RepeatedCallFilter looks for this type in the result and stores its JSON for repeats, refusals
/// included; a result without it, such as an ApiError, releases the key instead.
/// </summary>
public sealed record FunctionCallResponse(string FunctionName, [property: System.Text.Json.Serialization.JsonConverter(typeof(ServerReplyConverter))] ServerReply Result);

/// <summary>The server functions by name (names are case-sensitive, as the game sends them).</summary>
public sealed class ServerFunctions(IEnumerable<IServerFunction> functions)
{
    /// <summary>
    /// ToDictionary throws on a duplicate key, so two functions with the same Name fail when the
    /// registry is built, not when one is called.
    /// </summary>
    readonly Dictionary<string, IServerFunction> _byName = functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public IServerFunction? Find(string name) => _byName.GetValueOrDefault(name);

    public static ServerFunctions CreateRegistry() => new(
    [
        new CreateUser(), new HasDayPassed(), new GetPoints(), new GetSatRedeemed(), new SetSatRedeemed(),
        new Credits.AddPoint(), new SubtractPoint(), new WithdrawFunction(), new UpdateHighScore(), new IsEnrolledInTournament(),
        new GetDrava(), new AddDrava(), new WithdrawDrava(), new GetUserData(), new RedeemReferral(),
        new Credits.SpinWheel(), new Credits.ClaimWheelPrize(), new Credits.ClaimAdReward(),
        new RequestWalletWithdrawal(), new SettleWalletWithdrawal(),
    ]);
}

public static class FunctionEndpoints
{
    const int MaxBodyBytes = 16 * 1024;

    public static IEndpointRouteBuilder MapFunctions(this IEndpointRouteBuilder app)
    {
        // The filter wraps CallAsync, so a repeat whose key already has an answer is served
        // without the function running again.
        app.MapGroup("/client/functions").RequirePlayer().MapPost("/{name}", CallAsync).AddEndpointFilter<RepeatedCallFilter>();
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
        var context = new FunctionContext(playerId, args, store, options, http.RequestServices);
        ServerReply result;
        if (recordEvent != true)
        {
            result = await function.RunAsync(context, ct);
        }
        else if (function is ICallsOutsideService)
        {
            // Run outside a shared transaction, so none stays open during the outside call; if
            // recording the event then throws, the function's effects remain.
            result = await function.RunAsync(context, ct);
            await store.Events.RecordAsync(playerId, name, body, ct);
        }
        else
        {
            // The function's writes join this transaction, so the call and its event commit together or
            // not at all: a failed event never leaves a committed function behind a 503.
            result = await store.Database.WriteAsync(async (_, token) =>
            {
                // A refused reply is returned normally too, so its event is still recorded;
                // RecordAsync returning false over the daily cap does not undo the call.
                var reply = await function.RunAsync(context, token);
                await store.Events.RecordAsync(playerId, name, body, token);
                return reply;
            }, ct);
        }
        return TypedResults.Ok(new FunctionCallResponse(name, result));
    }

    static async Task<(FunctionArgs? Args, string? Body, string? Problem)> ReadArgsAsync(HttpRequest request, CancellationToken ct)
    {
        var bytes = await BoundedBody.ReadAsync(request.Body, MaxBodyBytes, ct);
        if (bytes is null) return (null, null, $"The argument object may have at most {MaxBodyBytes} bytes.");
        if (bytes.Length == 0) return (FunctionArgs.Empty, null, null);
        if (!StorableText.IsStorableJson(bytes)) return (null, null, new UnstorableTextException().Message);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, null, "The argument must be a JSON object.");
            // Clone detaches the element from doc, which is disposed on return while the function
            // still has to read its arguments.
            return (new FunctionArgs(doc.RootElement.Clone()), System.Text.Encoding.UTF8.GetString(bytes), null);
        }
        catch (JsonException)
        {
            return (null, null, "The argument is not valid JSON.");
        }
    }
}

/// <summary>Reads a body up to a bound without ever holding more than the bound.</summary>
public static class BoundedBody
{
    /// <summary>The bytes, or null when the body is longer than <paramref name="max"/>.</summary>
    public static async Task<byte[]?> ReadAsync(Stream body, int max, CancellationToken ct)
    {
        // The one spare byte tells a full body from one too long: with max 4, a 4-byte body stops
        // at length 4, while a fifth byte makes length 5 and the result null.
        var buffer = new byte[max + 1];
        var length = 0;
        int read;
        while (length <= max && (read = await body.ReadAsync(buffer.AsMemory(length, buffer.Length - length), ct)) > 0) length += read;
        return length > max ? null : buffer[..length];
    }
}
