using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Halvex.Engine;

/// <summary>
/// HTTP GET, PUT and form POST on one shared client. A request runs on a worker thread; its reply,
/// success or failure alike, is posted to <see cref="Application.MainThread"/> (the queue in use when
/// the request was made) and handed to the callback there. Nothing is thrown at the caller:
/// bad addresses, refused connections and timeouts arrive as replies with an error.
/// </summary>
public static class Web
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Pick up address changes of long-lived hosts instead of pinning one connection forever.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // The per-request timeout below governs; the client's own cannot be changed after first use.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static long _timeoutTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>How long a request may take, connection to last byte, before it ends with "Request timeout".</summary>
    public static TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _timeoutTicks));
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "The timeout must be positive.");
            Interlocked.Exchange(ref _timeoutTicks, value.Ticks);
        }
    }

    public static WebRequestHandle Get(string url, Action<WebReply>? onReply = null)
        => Send(HttpMethod.Get, url, () => null, onReply);

    /// <summary>PUTs <paramref name="body"/> (sent as UTF-8) with the given content type, e.g. "application/json".</summary>
    public static WebRequestHandle Put(string url, string body, string contentType, Action<WebReply>? onReply = null)
        => Put(url, body, contentType, bearerToken: null, onReply);

    /// <summary>PUTs <paramref name="body"/> with "Authorization: Bearer <paramref name="bearerToken"/>" when a token is given.</summary>
    public static WebRequestHandle Put(string url, string body, string contentType, string? bearerToken, Action<WebReply>? onReply)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Send(HttpMethod.Put, url, () => Content(Encoding.UTF8.GetBytes(body), contentType), onReply, bearerToken);
    }

    /// <summary>POSTs <paramref name="form"/> URL-encoded. The form is encoded now; later changes to it are not sent.</summary>
    public static WebRequestHandle Post(string url, WebForm form, Action<WebReply>? onReply = null)
        => Post(url, form, bearerToken: null, onReply);

    /// <summary>POSTs <paramref name="form"/> with "Authorization: Bearer <paramref name="bearerToken"/>" when a token is given.</summary>
    public static WebRequestHandle Post(string url, WebForm form, string? bearerToken, Action<WebReply>? onReply)
    {
        ArgumentNullException.ThrowIfNull(form);
        var body = Encoding.ASCII.GetBytes(form.Encode());
        return Send(HttpMethod.Post, url, () => Content(body, WebForm.ContentType), onReply, bearerToken);
    }

    private static WebRequestHandle Send(HttpMethod method, string url, Func<HttpContent?> content, Action<WebReply>? onReply, string? bearerToken = null)
    {
        var handle = new WebRequestHandle(method.Method, url ?? "");
        var queue = Application.MainThread;
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            var reply = await Exchange(method, handle.Url, content, timeout, bearerToken).ConfigureAwait(false);
            queue.Post(() =>
            {
                handle.Complete(reply);
                onReply?.Invoke(reply);
            });
        });
        return handle;
    }

    private static async Task<WebReply> Exchange(HttpMethod method, string url, Func<HttpContent?> content, TimeSpan timeout, string? bearerToken)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) ||
            (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return WebReply.Failed(url, WebReply.InvalidUrlError);

        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, address) { Content = content() };
            if (!string.IsNullOrEmpty(bearerToken))
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var text = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
            var code = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode
                ? null
                : $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
            return new WebReply(url, code, bytes, text, error);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return WebReply.Failed(url, WebReply.TimeoutError);
        }
        catch (HttpRequestException e)
        {
            return WebReply.Failed(url, Describe(e));
        }
        catch (Exception e)
        {
            // The caller only ever sees replies: whatever else went wrong becomes one too.
            return WebReply.Failed(url, e.Message);
        }
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => WebReply.CannotConnectError,
        HttpRequestError.NameResolutionError => WebReply.CannotResolveError,
        _ => e.Message,
    };

    private static ByteArrayContent Content(byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return content;
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }
}
