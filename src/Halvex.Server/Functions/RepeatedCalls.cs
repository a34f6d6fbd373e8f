using System.Text.Json;
using Halvex.Server.Accounts;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Halvex.Server.Functions;

/// <summary>
/// Server function calls that carry an "Idempotency-Key" header run once per player and key: a repeat
/// (a client's queue sending again after a lost reply) gets the first call's reply and changes nothing.
/// A call still running under the same key is answered 409; a call that failed before it answered
/// leaves no mark, so it may be sent again.
/// </summary>
public sealed class RepeatedCalls(IStoreDatabase db, TimeProvider clock)
{
    public const string Header = "Idempotency-Key";

    /// <summary>A claim whose call never finished (the server stopped mid-call) is taken over after this long.</summary>
    static readonly TimeSpan Abandoned = TimeSpan.FromMinutes(2);

    public abstract record Claim;
    public sealed record Fresh : Claim;
    public sealed record Answered(string Reply) : Claim;
    public sealed record Running : Claim;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>How long a call's answer is kept for its repeats (a queue waits for a server that long at most).</summary>
    static readonly TimeSpan Kept = TimeSpan.FromDays(30);

    public Task<Claim> ClaimAsync(string playerId, string callId, string function, CancellationToken ct) =>
        db.WriteAsync<Claim>(async (w, token) =>
        {
            await w.ExecAsync("DELETE FROM function_calls WHERE player_id = @p AND at < @old", token,
                ("@p", playerId), ("@old", Now - (long)Kept.TotalMilliseconds));
            if (await w.ExecAsync("INSERT INTO function_calls (player_id, call_id, function_name, at) VALUES (@p, @c, @f, @t) ON CONFLICT (player_id, call_id) DO NOTHING", token,
                    ("@p", playerId), ("@c", callId), ("@f", function), ("@t", Now)) == 1)
                return new Fresh();
            var rows = await w.QueryAsync("SELECT reply, at FROM function_calls WHERE player_id = @p AND call_id = @c" + db.Dialect.LockRows,
                r => (Reply: r.StringOrNull(0), At: r.GetInt64(1)), token, ("@p", playerId), ("@c", callId));
            if (rows is [{ Reply: { } reply }]) return new Answered(reply);
            if (rows is [var running] && Now - running.At < (long)Abandoned.TotalMilliseconds) return new Running();
            await w.ExecAsync("UPDATE function_calls SET at = @t WHERE player_id = @p AND call_id = @c", token, ("@t", Now), ("@p", playerId), ("@c", callId));
            return new Fresh();
        }, ct);

    public Task<int> AnswerAsync(string playerId, string callId, string reply, CancellationToken ct) =>
        db.WriteAsync((w, token) => w.ExecAsync("UPDATE function_calls SET reply = @r WHERE player_id = @p AND call_id = @c", token,
            ("@r", reply), ("@p", playerId), ("@c", callId)), ct);

    public Task<int> ReleaseAsync(string playerId, string callId, CancellationToken ct) =>
        db.WriteAsync((w, token) => w.ExecAsync("DELETE FROM function_calls WHERE player_id = @p AND call_id = @c AND reply IS NULL", token,
            ("@p", playerId), ("@c", callId)), ct);
}

/// <summary>Runs a function call through <see cref="RepeatedCalls"/> when it carries a key.</summary>
public sealed class RepeatedCallFilter : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var key = http.Request.Headers[RepeatedCalls.Header].ToString();
        if (key.Length == 0) return await next(context);
        if (key.Length > 64 || key.Any(char.IsControl)) return ApiError.BadRequest($"{RepeatedCalls.Header} may have at most 64 characters.");
        var calls = http.RequestServices.GetRequiredService<RepeatedCalls>();
        var player = http.PlayerId();
        var function = http.Request.RouteValues["name"]?.ToString() ?? "";
        switch (await calls.ClaimAsync(player, key, function, http.RequestAborted))
        {
            case RepeatedCalls.Answered answered:
                return TypedResults.Text(answered.Reply, "application/json", System.Text.Encoding.UTF8);
            case RepeatedCalls.Running:
                return ApiError.Of(409, "CallInProgress", "A call with this Idempotency-Key is still running; send it again shortly.");
        }
        object? result;
        try
        {
            result = await next(context);
        }
        catch
        {
            await calls.ReleaseAsync(player, key, CancellationToken.None);
            throw;
        }
        if ((result is INestedHttpResult nested ? nested.Result : result) is IValueHttpResult { Value: FunctionCallResponse reply })
        {
            var json = JsonSerializer.Serialize(reply, http.RequestServices.GetRequiredService<IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions>>().Value.SerializerOptions);
            await calls.AnswerAsync(player, key, json, CancellationToken.None);
        }
        else await calls.ReleaseAsync(player, key, CancellationToken.None);
        return result;
    }
}
