using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Halvex.StandIns.PaymentService;

/// <summary>Error replies in the JSON form of RFC 6749 section 5.2.</summary>
public sealed record OAuthError(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("error_description")] string Description)
{
    public static IResult Reply(string error, string description, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new OAuthError(error, description), statusCode: status);
}

public sealed record TokenReply(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("expires_in")] long ExpiresIn,
    [property: JsonPropertyName("scope")] string Scope);

public sealed record UserReply(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("gamertag")] string Gamertag,
    [property: JsonPropertyName("email")] string Email);
