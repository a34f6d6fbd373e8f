using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Accounts;

/// <summary>The body of every refused player-API request; a few refusals add a detail the caller can act on.</summary>
public sealed record ApiError(string Error, string ErrorMessage,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] string? ErrorDetails = null)
{
    public static JsonHttpResult<ApiError> Of(int status, string error, string message, string? details = null) =>
        TypedResults.Json(new ApiError(error, message, details), statusCode: status);

    public static JsonHttpResult<ApiError> BadRequest(string message) => Of(400, "InvalidRequest", message);
}

/// <summary>Reads a JSON body without letting a malformed one become an unexplained 400.</summary>
public static class RequestJson
{
    // Web defaults, but a number must be a JSON number: "10" is not accepted where 10 is meant.
    static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    public static async Task<(T? Value, string? Problem)> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        try
        {
            // Bodies are small (each route bounds its own), so they are read whole and checked before parsing.
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, ct);
            if (!Storage.StorableText.IsStorableJson(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
                return (null, new Storage.UnstorableTextException().Message);
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Options);
            return value is null ? (null, "The request body must be a JSON object.") : (value, null);
        }
        catch (JsonException e)
        {
            return (null, "The request body is not valid JSON for this call: " + e.Message);
        }
    }
}
