using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Halvex.Engine;

namespace Halvex.Platform.Backend;

/// <summary>
/// Sends one JSON request and turns every outcome into exactly one callback on the main thread queue.
/// All failure kinds (no connection, timeout, error status, unreadable body) end up as a
/// <see cref="BackendError"/>; no exception ever leaves this class.
/// </summary>
internal sealed class BackendTransport
{
    private static readonly MediaTypeHeaderValue JsonMediaType = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient _http;
    private readonly Uri _baseAddress;
    private readonly TimeSpan _timeout;
    private readonly MainThreadQueue _queue;

    public BackendTransport(HttpClient http, BackendSettings settings, MainThreadQueue queue)
    {
        _http = http;
        _baseAddress = BackendSettings.WithTrailingSlash(settings.BaseAddress);
        _timeout = settings.Timeout;
        _queue = queue;
    }

    /// <summary>
    /// Starts the call and returns at once. <paramref name="read"/> turns the reply body into the result;
    /// when it throws (missing field, wrong shape) the caller gets an "InvalidReply" error instead.
    /// </summary>
    public void Send<T>(HttpMethod method, string path, object? body, string? ticket,
        Func<JsonElement, T> read, Action<T>? onSuccess, Action<BackendError>? onError,
        Action<T>? beforeCallback = null, Func<string?, Task<string?>>? renewTicket = null, string? callId = null)
    {
        _ = RunAsync(method, path, body, ticket, read, onSuccess, onError, beforeCallback, renewTicket, callId);
    }

    /// <summary>False once a call found no server (no connection, no reply in time); true again with the next reply of any kind.</summary>
    public bool Reachable { get; private set; } = true;

    private async Task RunAsync<T>(HttpMethod method, string path, object? body, string? ticket,
        Func<JsonElement, T> read, Action<T>? onSuccess, Action<BackendError>? onError, Action<T>? beforeCallback,
        Func<string?, Task<string?>>? renewTicket, string? callId)
    {
        var outcome = await ExchangeAsync(method, path, body, ticket, read, callId).ConfigureAwait(false);
        // An expired or refused ticket: log in again (or take the ticket another call already renewed) and repeat once.
        if (outcome.Error is { HttpStatus: 401 } && renewTicket is not null && await renewTicket(ticket).ConfigureAwait(false) is { } renewed)
            outcome = await ExchangeAsync(method, path, body, renewed, read, callId).ConfigureAwait(false);
        if (outcome.Error is { } error)
        {
            if (onError != null) _queue.Post(() => onError(error));
            return;
        }
        var value = outcome.Value!;
        beforeCallback?.Invoke(value);
        if (onSuccess != null) _queue.Post(() => onSuccess(value));
    }

    /// <summary>The header that makes a repeated server function call run once.</summary>
    public const string CallIdHeader = "Idempotency-Key";

    internal async Task<(T? Value, BackendError? Error)> ExchangeAsync<T>(HttpMethod method, string path,
        object? body, string? ticket, Func<JsonElement, T> read, string? callId = null)
    {
        using var cancel = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(_baseAddress, path));
            if (body is OctetBody octets)
                request.Content = new ByteArrayContent(octets.Bytes) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } };
            else if (body != null)
            {
                var json = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), BackendJson.Options);
                request.Content = new ByteArrayContent(json) { Headers = { ContentType = JsonMediaType } };
            }
            if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            if (callId != null) request.Headers.TryAddWithoutValidation(CallIdHeader, callId);

            using var response = await _http.SendAsync(request, cancel.Token).ConfigureAwait(false);
            Reachable = true;
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return (default, ErrorFromReply(response.StatusCode, bytes));
            if (typeof(T) == typeof(byte[])) return ((T)(object)bytes, null);

            try
            {
                using var document = JsonDocument.Parse(bytes.Length == 0 ? "null"u8.ToArray() : bytes);
                return (read(document.RootElement), null);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException
                                          or KeyNotFoundException or ArgumentException or OverflowException)
            {
                return (default, new BackendError(status, BackendErrorCodes.InvalidReply,
                    "The backend's reply could not be read.", e.Message));
            }
        }
        catch (OperationCanceledException)
        {
            // No caller token is ever passed in, so any cancellation is a timeout: ours or the HttpClient's own.
            Reachable = false;
            return (default, new BackendError(0, BackendErrorCodes.Timeout,
                $"No reply from the backend within {_timeout.TotalSeconds:0.#} s."));
        }
        catch (HttpRequestException e)
        {
            Reachable = false;
            return (default, new BackendError(0, BackendErrorCodes.ConnectionFailed,
                "The backend could not be reached.", e.Message));
        }
        catch (Exception e)
        {
            // Anything else (disposed client, cancelled handler, serialiser trouble) is still only a failed call.
            return (default, new BackendError(0, BackendErrorCodes.RequestFailed, "The request could not be made.", e.Message));
        }
    }

    /// <summary>
    /// Error bodies carry "error"/"errorCode" and "message"/"errorMessage"; a body that is not JSON still
    /// gives a usable error built from the status.
    /// </summary>
    internal static BackendError ErrorFromReply(HttpStatusCode statusCode, byte[] body)
    {
        var status = (int)statusCode;
        var fallbackCode = statusCode.ToString();
        if (fallbackCode == status.ToString()) fallbackCode = BackendErrorCodes.HttpError;
        string? code = null, message = null, details = null;
        try
        {
            if (body.Length > 0)
            {
                using var document = JsonDocument.Parse(body);
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    code = Text(root, "errorCode") ?? Text(root, "error") ?? Text(root, "code");
                    message = Text(root, "errorMessage") ?? Text(root, "message") ?? Text(root, "title") ??
                              Text(root, "error_description");
                    details = Text(root, "errorDetails") ?? Text(root, "details") ?? Text(root, "detail");
                }
            }
        }
        catch (JsonException)
        {
            var text = Encoding.UTF8.GetString(body).Trim();
            if (text.Length > 0) message = text.Length > 300 ? text[..300] : text;
        }
        return new BackendError(status, code ?? fallbackCode, message ?? $"The backend answered {status}.", details);
    }

    /// <summary>A property as text whatever its JSON kind; null when absent.</summary>
    private static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => value.GetRawText(),
        };
    }
}
