namespace Halvex.Engine;

/// <summary>
/// The outcome of one HTTP request. <see cref="Error"/> is null only for a 2xx answer; a request that
/// never got an answer (no connection, timeout, bad address) has <see cref="StatusCode"/> 0.
/// </summary>
public sealed class WebReply
{
    public const string TimeoutError = "Request timeout";
    public const string CannotConnectError = "Cannot connect to destination host";
    public const string CannotResolveError = "Cannot resolve destination host";
    public const string InvalidUrlError = "Invalid URL";

    internal WebReply(string url, int statusCode, byte[] bytes, string text, string? error)
    {
        Url = url;
        StatusCode = statusCode;
        Bytes = bytes;
        Text = text;
        Error = error;
    }

    public string Url { get; }

    /// <summary>The HTTP status code, or 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The answer's body; empty when there was none.</summary>
    public byte[] Bytes { get; }

    /// <summary>The answer's body as text, decoded by its declared charset (UTF-8 when none); empty when there was none.</summary>
    public string Text { get; }

    /// <summary>Null on success; otherwise what went wrong ("Request timeout", "HTTP/1.1 404 Not Found", ...).</summary>
    public string? Error { get; }

    public bool IsSuccess => Error is null;

    /// <summary>True when no answer arrived at all (as opposed to an answer with an error status).</summary>
    public bool IsNetworkError => Error is not null && StatusCode == 0;

    internal static WebReply Failed(string url, string error) => new(url, 0, [], "", error);
}
