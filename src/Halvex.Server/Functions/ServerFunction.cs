using System.Text.Json;
using System.Text.Json.Serialization;
using Halvex.Server.Hosting;
using Halvex.Server.Inventory;
using Halvex.Server.Storage;

namespace Halvex.Server.Functions;

/// <summary>What a server function answers. Each kind is written as its own JSON shape, with no type marker.</summary>
public abstract record ServerReply;

/// <summary>The "type"/"success"/"data" reply the game parses from most server functions.</summary>
public sealed record FunctionReply<TData>(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("data")] TData Data) : ServerReply;

public static class FunctionReply
{
    public static FunctionReply<string> Ok(string type, string data = "") => new(type, true, data);
    public static FunctionReply<TData> Ok<TData>(string type, TData data) => new(type, true, data);
    public static FunctionReply<string> Refused(string type, string message) => new(type, false, message);
}

/// <summary>"RedeemReferral" accepted: the granted items, written as a bare JSON array.</summary>
public sealed record GrantedItemsReply(IReadOnlyList<InventoryItemResponse> Items) : ServerReply;

/// <summary>"RedeemReferral" refused: an object whose errorDetails the game shows.</summary>
public sealed record ReferralError(string ErrorDetails) : ServerReply;

/// <summary>Writes a reply as its runtime shape (the call's "result" is declared as the base record).</summary>
public sealed class ServerReplyConverter : JsonConverter<ServerReply>
{
    public override ServerReply Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("Server replies are only written.");

    public override void Write(Utf8JsonWriter writer, ServerReply value, JsonSerializerOptions options)
    {
        if (value is GrantedItemsReply granted) JsonSerializer.Serialize(writer, granted.Items, options);
        else JsonSerializer.Serialize(writer, value, value.GetType(), options);
    }
}

/// <summary>What a server function gets: the caller, the arguments and the server's stores and settings.</summary>
public sealed record FunctionContext(string PlayerId, FunctionArgs Args, GameStore Store, ServerOptions Options, IServiceProvider Services)
{
    public TimeProvider Clock => Store.Clock;
}

/// <summary>One named server function. The reply is serialised as the call's "result".</summary>
public interface IServerFunction
{
    string Name { get; }
    Task<ServerReply> RunAsync(FunctionContext context, CancellationToken ct);
}

/// <summary>
/// A function that waits on an outside service while it runs. It is never run inside one database
/// transaction with its recorded event: the transaction (on SQLite the one write lock) would be held for
/// the whole outside call.
/// </summary>
public interface ICallsOutsideService
{
}
