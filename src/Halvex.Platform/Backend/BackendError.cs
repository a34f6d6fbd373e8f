namespace Halvex.Platform.Backend;

/// <summary>
/// Why a backend call failed. Delivered to the error callback; nothing is ever thrown at the caller.
/// </summary>
/// <param name="HttpStatus">The HTTP status of the reply, or 0 when no reply came (connection refused, timeout).</param>
/// <param name="ErrorCode">The server's error code, or one of the <see cref="BackendErrorCodes"/> for failures on this side.</param>
/// <param name="Message">A readable explanation.</param>
/// <param name="Details">Extra detail the server sent, if any.</param>
public sealed record BackendError(int HttpStatus, string ErrorCode, string Message, string? Details = null)
{
    /// <summary>One line for the debug log: status, code, message and details.</summary>
    public string Report =>
        (HttpStatus > 0 ? $"HTTP {HttpStatus} " : "") + ErrorCode + ": " + Message +
        (string.IsNullOrEmpty(Details) ? "" : " (" + Details + ")");

    public override string ToString() => Report;
}

/// <summary>Error codes for failures that happen before or after the server answers.</summary>
public static class BackendErrorCodes
{
    /// <summary>No connection could be made or it broke before a reply came.</summary>
    public const string ConnectionFailed = "ConnectionFailed";

    /// <summary>No reply within <see cref="BackendSettings.Timeout"/>.</summary>
    public const string Timeout = "Timeout";

    /// <summary>The server answered, but not with the JSON this call expects.</summary>
    public const string InvalidReply = "InvalidReply";

    /// <summary>The server answered with an error status and no error body of its own.</summary>
    public const string HttpError = "HttpError";

    /// <summary>The call could not be made at all (for example the client was disposed).</summary>
    public const string RequestFailed = "RequestFailed";
}
