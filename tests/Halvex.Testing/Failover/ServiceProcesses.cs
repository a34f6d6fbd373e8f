using System.Diagnostics;
using Halvex.Server;
using Halvex.Server.Hosting;

namespace Halvex.Testing.Failover;

/// <summary>A stand-alone server process on PostgreSQL, as an operator runs it.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    System.Text.StringBuilder _log = new();

    ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public bool Running => !_process.HasExited;

    /// <summary>Starts on a free port; when another process takes the port first, on another.</summary>
    public static async Task<ServerProcess> StartAsync(string writeConnection, string readConnection, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (server, _) = await TryStartAsync(writeConnection, readConnection, ct);
            if (server is not null) return server;
            if (attempt == 3) throw new InvalidOperationException("Three free ports in a row were taken before the server could listen on them.");
        }
    }

    static async Task<(ServerProcess? Server, bool PortTaken)> TryStartAsync(string writeConnection, string readConnection, CancellationToken ct)
    {
        var port = StandbyPair.FreePort();
        var serverDll = typeof(ServerHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [serverDll, "--store", "postgres", "--connection", writeConnection,
            "--read-connection", readConnection, "--urls", $"http://127.0.0.1:{port}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
        };
        // The load comes from one address and one process; the limits are not what is measured here.
        start.Environment["RateLimits__LoginsPerMinute"] = "0";
        start.Environment["RateLimits__PlayerCallsPerMinute"] = "0";
        start.Environment["RateLimits__PeerCallsPerMinute"] = "0";
        // The drill uploads no runs: these servers start no verifier workers.
        start.Environment["Runs__Workers"] = "0";
        start.Environment["Credits__PointsPerDay"] = "1000000000";
        // A production start needs a payment service; the drill pays nothing out, so none answers there.
        start.Environment["PaymentService__BaseUrl"] = "http://127.0.0.1:9/";
        start.Environment["PaymentService__ClientId"] = "halvex-failover-drill";
        start.Environment["PaymentService__ClientSecret"] = "failover-drill-" + Guid.NewGuid().ToString("N");
        start.Environment["AdRewards__SigningKey"] = "failover-drill-ads-" + Guid.NewGuid().ToString("N");
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("listening on", StringComparison.Ordinal)) listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync(ct);
        if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60), ct)) != listening.Task)
        {
            if (process.HasExited && process.ExitCode == ServerCommand.AddressUnavailable) return (null, true);
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            lock (log) throw new InvalidOperationException($"The server on port {port} did not start: {log}");
        }
        return (new ServerProcess(process, port) { _log = log }, false);
    }

    /// <summary>kill -9: no shutdown, no flushing, connections cut.</summary>
    public void KillHard()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>What the server printed (its warnings and errors).</summary>
    public string Output
    {
        get { lock (_log) return _log.ToString(); }
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
    }
}

/// <summary>Debian's HAProxy in front of the servers: round robin, a server that stops answering is taken out.</summary>
public sealed class Haproxy : IDisposable
{
    readonly Process _process;
    readonly string _config;

    Haproxy(Process process, string config, int port)
    {
        _process = process;
        _config = config;
        Port = port;
    }

    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>Starts on a free port; when another process takes the port first, on another.</summary>
    public static async Task<Haproxy> StartAsync(IEnumerable<int> serverPorts, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(serverPorts, ct);
            }
            catch (PortTakenException) when (attempt < 3)
            {
            }
        }
    }

    sealed class PortTakenException(string message) : Exception(message);

    static async Task<Haproxy> TryStartAsync(IEnumerable<int> serverPorts, CancellationToken ct)
    {
        var port = StandbyPair.FreePort();
        var servers = string.Join("\n", serverPorts.Select((p, i) => $"    server s{i} 127.0.0.1:{p} check inter 200ms fall 1 rise 2"));
        // A request is sent again only when it never reached a server (conn-failure, the default): a
        // request cut off inside a server may have been applied and must not be applied twice.
        var config = $"""
            global
                maxconn 4096
            defaults
                mode http
                timeout connect 1s
                timeout client 60s
                timeout server 60s
                retries 3
                option redispatch 1
            frontend players
                bind 127.0.0.1:{port}
                default_backend servers
            backend servers
                balance roundrobin
            {servers}
            """;
        var path = Path.Combine(Path.GetTempPath(), $"halvex-haproxy-{port}.cfg");
        await File.WriteAllTextAsync(path, config + "\n", ct);
        var process = Process.Start(new ProcessStartInfo(StandbyPair.OnPath("haproxy")!, ["-db", "-f", path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var deadline = DateTime.UtcNow.AddSeconds(30); ; await Task.Delay(50, ct))
        {
            // It stops at once when it cannot bind its port (taken since it was picked).
            if (process.HasExited) throw new PortTakenException($"haproxy stopped at once (exit code {process.ExitCode}); see {path}");
            try
            {
                using var reply = await probe.GetAsync($"http://127.0.0.1:{port}/client/statistics/definitions", ct);
                if ((int)reply.StatusCode is > 0 and < 500) break;
            }
            catch (HttpRequestException) { }
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("haproxy does not answer on port " + port);
        }
        return new Haproxy(process, path, port);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        File.Delete(_config);
    }
}
