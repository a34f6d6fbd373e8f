/*
 * A small HTTP server for tests, built directly on TcpListener. The constructor starts listening,
 * then a background loop accepts connections and gives each its own task. That task reads one
 * request, records it in Received, asks the supplied function for an answer and writes it. The
 * function runs on pool threads, possibly several at once, so state it shares with the test needs
 * care. Dispose cancels the one token that both the loop and the silent connections wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvex.Engine.Tests.Platform;

/// <summary>One HTTP request as the test server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>The answer the test server sends.</summary>
public sealed record ServerAnswer(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    public static ServerAnswer Text(string text, int status = 200, string reason = "OK")
        => new(status, reason, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (one request per connection) that records what it receives
/// and answers as told, or not at all.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide. The
    /// number is known only after Start, so BaseUrl reads it from the endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<ReceivedRequest, ServerAnswer?> answer)
    {
        // Started here and not in the loop, so BaseUrl is valid and clients can connect once the
        // constructor returns.
        _listener.Start();
        _ = Task.Run(() => AcceptLoop(answer));
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    /// <summary>
    /// Filled by connection tasks while the test reads it, hence a concurrent queue. A request is
    /// added before its answer is made, so it is present by the time the client has a reply.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>A loopback address nobody listens on.</summary>
    public static string ClosedPortUrl()
    {
        // Binds briefly to learn a free port number, then closes it so that a connection there is
        // refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/";
    }

    private async Task AcceptLoop(Func<ReceivedRequest, ServerAnswer?> answer)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose ends this wait by cancelling the token, and the resulting exception ends the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection left without an answer does not hold up the next one.
            _ = Task.Run(() => Serve(client, answer));
        }
    }

    private async Task Serve(TcpClient client, Func<ReceivedRequest, ServerAnswer?> answer)
    {
        using (client)
        {
            // A client hanging up or the cancellation in Dispose ends the task quietly, and the
            // using block still closes the connection.
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                Received.Enqueue(request);
                var reply = answer(request);
                if (reply is null)
                {
                    // Keep the connection open without a word until the test ends.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // Content-Length counts encoded bytes, not characters: "ä" counts as 2 in UTF-8.
                var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n" +
                           $"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(reply.Body);
            }
            catch (Exception) { }
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading one byte at a time stops right after the blank line, so no byte of the body is
        // swallowed with the head.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("connection closed in the request head");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is empty. With one, the read below waits for that many
        // bytes and throws if the connection ends early.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> bytes)
        => bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
