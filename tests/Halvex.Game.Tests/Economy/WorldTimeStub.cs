/*
 * Answers HTTP requests on a loopback port with the time the test has set, or with 503 while
 * Answers is false. The constructor starts one background task that serves connections one after
 * another until Dispose stops it. The clock and the switch are shared between the test and that
 * task, and a change applies to the next answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvex.Game.Tests.Economy;

/// <summary>A world-time service on loopback whose clock the test sets; off, it answers 503.</summary>
internal sealed class WorldTimeStub : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start; that is why Url is
    /// built afterwards.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public WorldTimeStub(DateTimeOffset now)
    {
        Now = now;
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/api/ip";
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public volatile bool Answers = true;
    /// <summary>
    /// Clock ticks as shown at _offset, not UTC ticks, so the two must be put together again as a
    /// pair.
    /// </summary>
    private long _ticks;
    private TimeSpan _offset;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), _offset);
        set
        {
            _offset = value.Offset;
            Interlocked.Exchange(ref _ticks, value.Ticks);
        }
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener ends the wait with an exception, and that is the
            // normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // The request is not looked at; whatever path is asked for gets the same answer.
                try { _ = await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false); } catch (IOException) { continue; }
                var body = Answers ? "{\"datetime\":\"" + Now.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz") + "\"}" : "down";
                var head = (Answers ? "HTTP/1.1 200 OK" : "HTTP/1.1 503 Service Unavailable") +
                           "\r\nContent-Type: application/json\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n";
                try { await stream.WriteAsync(Encoding.UTF8.GetBytes(head + body)); } catch (IOException) { }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
