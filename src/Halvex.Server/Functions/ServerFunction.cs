using System.Text.Json.Serialization;
using Halvex.Server.Hosting;
using Halvex.Server.Storage;

namespace Halvex.Server.Functions;

/// <summary>The "type"/"success"/"data" reply the game parses from most server functions.</summary>
public sealed record FunctionReply(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("data")] object? Data)
{
    public static FunctionReply Ok(string type, object? data = null) => new(type, true, data ?? "");
    public static FunctionReply Refused(string type, string message) => new(type, false, message);
}

/// <summary>What a server function gets: the caller, the arguments and the server's stores and settings.</summary>
public sealed record FunctionContext(string PlayerId, FunctionArgs Args, GameStore Store, ServerOptions Options, IServiceProvider Services)
{
    public TimeProvider Clock => Store.Clock;
}

/// <summary>One named server function. The result is serialised as the call's "result".</summary>
public interface IServerFunction
{
    string Name { get; }
    Task<object> RunAsync(FunctionContext context, CancellationToken ct);
}
