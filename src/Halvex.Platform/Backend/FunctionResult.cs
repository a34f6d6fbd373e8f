using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Halvex.Platform.Backend;

/// <summary>
/// Reply to a server function call: the function's name and its reply as JSON. Most functions answer a
/// <see cref="FunctionReply"/> ("type"/"success"/"data"); "RedeemReferral" answers an array of granted items
/// or an object with "errorDetails", so the raw JSON is kept as well.
/// </summary>
public sealed record FunctionResult
{
    public required string FunctionName { get; init; }

    /// <summary>The function's reply, exactly as the server sent it.</summary>
    public required JsonElement Result { get; init; }

    /// <summary>The reply as JSON text, for callers that parse it into their own records.</summary>
    public string ResultJson => Result.GetRawText();

    /// <summary>Reads the reply as "type"/"success"/"data"; false when it has another shape.</summary>
    public bool TryGetReply([NotNullWhen(true)] out FunctionReply? reply)
    {
        reply = FunctionReply.From(Result);
        return reply != null;
    }

    /// <summary>"RedeemReferral" refused: the object's "errorDetails" to show; null for any other reply.</summary>
    public string? ErrorDetails =>
        Result.ValueKind == JsonValueKind.Object && Result.TryGetProperty("errorDetails", out var details)
            ? details.ValueKind == JsonValueKind.String ? details.GetString() : details.GetRawText()
            : null;

    /// <summary>"RedeemReferral" accepted: the granted items; false when the reply is not an array of items.</summary>
    public bool TryGetGrantedItems([NotNullWhen(true)] out IReadOnlyList<InventoryItem>? items)
    {
        items = null;
        if (Result.ValueKind != JsonValueKind.Array) return false;
        try
        {
            items = Result.Deserialize<List<InventoryItem>>(BackendJson.Options);
        }
        catch (JsonException)
        {
            return false;
        }
        return items != null;
    }
}

/// <summary>The common reply of the server functions.</summary>
public sealed record FunctionReply(string Type, bool Success, JsonElement Data)
{
    /// <summary>"data" as text: the string itself, a number or object as its JSON, empty when absent.</summary>
    public string DataText => Data.ValueKind switch
    {
        JsonValueKind.String => Data.GetString() ?? "",
        JsonValueKind.Undefined or JsonValueKind.Null => "",
        _ => Data.GetRawText(),
    };

    /// <summary>"data" as a number (a float for "getDrava"; integer text for "getPoints"), null when it is neither.</summary>
    public double? DataNumber => Data.ValueKind switch
    {
        JsonValueKind.Number => Data.GetDouble(),
        JsonValueKind.String when double.TryParse(Data.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    internal static FunctionReply? From(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        if (!element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return null;
        var success = element.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
        var data = element.TryGetProperty("data", out var d) ? d.Clone() : default;
        return new FunctionReply(type.GetString()!, success, data);
    }
}
