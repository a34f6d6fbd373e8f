using System.Net;
using System.Net.Sockets;
using System.Text;
using Halvex.Engine;

namespace Halvex.Platform.Browser;

/// <summary>
/// The redirect end of a browser sign-in as a desktop app does it (RFC 8252, section 7.3): a tiny HTTP
/// listener on the loopback interface, on a port the system picks, that exists only while a sign-in is
/// pending. The browser's redirect to <see cref="RedirectUri"/> is answered with a short page telling
/// the player to return to the game, and its full address is raised as the app's deep-link event.
/// Requests to any other path get 404; only the first line of a request is read.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestHead = 16 * 1024;
    private readonly TcpListener _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _onRedirect;

    private LoopbackRedirectListener(string path, Action<string> onRedirect)
    {
        _path = path;
        _onRedirect = onRedirect;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        RedirectUri = new Uri("http://127.0.0.1:" + port + path);
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The address to register as redirect_uri for this sign-in, e.g. http://127.0.0.1:41234/zbd/callback.</summary>
    public Uri RedirectUri { get; }

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsListening => !_stop.IsCancellationRequested;

    /// <summary>
    /// Starts listening for redirects to <paramref name="path"/> (e.g. "/zbd/callback"). By default each
    /// redirect becomes <see cref="Application.NotifyDeepLink"/>.
    /// </summary>
    public static LoopbackRedirectListener Start(string path, Action<string>? onRedirect = null)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/') path = "/" + path;
        return new LoopbackRedirectListener(path, onRedirect ?? Application.NotifyDeepLink);
    }

    /// <summary>The path part of a registered redirect address such as "http://127.0.0.1/zbd/callback".</summary>
    public static string PathOf(string registeredRedirect) =>
        Uri.TryCreate(registeredRedirect, UriKind.Absolute, out var uri) ? uri.AbsolutePath : "/callback";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var target = await ReadRequestTarget(stream).ConfigureAwait(false);
                if (target is null)
                {
                    await Respond(stream, 400, "Bad request", "The request could not be read.").ConfigureAwait(false);
                    return;
                }
                var queryAt = target.IndexOf('?');
                var path = queryAt < 0 ? target : target[..queryAt];
                if (path != _path)
                {
                    await Respond(stream, 404, "Not found", "Nothing here.").ConfigureAwait(false);
                    return;
                }
                var url = RedirectUri.GetLeftPart(UriPartial.Path) + (queryAt < 0 ? "" : target[queryAt..]);
                var cancelled = url.Contains("error=", StringComparison.OrdinalIgnoreCase) && !url.Contains("code=", StringComparison.OrdinalIgnoreCase);
                await Respond(stream, 200,
                    cancelled ? "Sign-in cancelled" : "Sign-in done",
                    cancelled
                        ? "The sign-in was cancelled. You can close this page and return to the game."
                        : "The sign-in is done. You can close this page and return to the game.").ConfigureAwait(false);
                _onRedirect(url);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The browser went away mid-request; nothing to hand over.
            }
        }
    }

    /// <summary>Reads up to the end of the request head and gives the target of "GET target HTTP/1.x".</summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var buffer = new byte[MaxRequestHead];
        var length = 0;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0) return null;
        var parts = head[..lineEnd].Split(' ');
        if (parts.Length != 3 || parts[0] != "GET" || !parts[1].StartsWith('/')) return null;
        return parts[1];
    }

    private static async Task Respond(NetworkStream stream, int status, string title, string message)
    {
        var body = "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>" + title + "</title>" +
                   "<style>body{font-family:sans-serif;background:#120d24;color:#f2eefe;text-align:center;padding-top:20vh}" +
                   "h1{color:#3de8ff}</style></head><body><h1 id=\"title\">" + title + "</h1><p id=\"message\">" + message +
                   "</p></body></html>";
        var bytes = Encoding.UTF8.GetBytes(body);
        var reason = status switch { 200 => "OK", 404 => "Not Found", _ => "Bad Request" };
        var head = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " +
                   bytes.Length + "\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(bytes).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
    }
}
