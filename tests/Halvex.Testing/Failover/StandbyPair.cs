using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Halvex.Testing.Failover;

/// <summary>
/// A PostgreSQL primary and its synchronous standby on free ports under a folder of their own, run by
/// the repository's .ci/postgres-standby.sh.
/// </summary>
public sealed class StandbyPair : IAsyncDisposable
{
    readonly string _script;
    readonly Dictionary<string, string> _environment;

    StandbyPair(string script, Dictionary<string, string> environment, string write, string read)
    {
        _script = script;
        _environment = environment;
        WriteConnection = write;
        ReadConnection = read;
    }

    /// <summary>Both hosts, the primary wanted.</summary>
    public string WriteConnection { get; }

    /// <summary>Both hosts, a standby preferred.</summary>
    public string ReadConnection { get; }

    /// <summary>Why a pair cannot be started on this machine, or null when it can.</summary>
    public static string? MissingTools()
    {
        var binaries = Directory.Exists("/usr/lib/postgresql")
            && Directory.EnumerateDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "pg_basebackup")));
        if (!binaries && OnPath("pg_basebackup") is null) return "PostgreSQL server binaries (pg_basebackup, pg_ctl) are not installed";
        if (OnPath("haproxy") is null) return "haproxy is not installed";
        return null;
    }

    public static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists)
        ?? new[] { "/usr/sbin", "/sbin" }.Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    /// <summary>Starts on free ports; when another process takes one first (the start fails), on others.</summary>
    public static async Task<StandbyPair> StartAsync(string database = "halvex")
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(database);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    static async Task<StandbyPair> TryStartAsync(string database)
    {
        var root = Path.Combine(Path.GetTempPath(), "halvex-standby-" + Guid.NewGuid().ToString("N")[..12]);
        var environment = new Dictionary<string, string>
        {
            ["HALVEX_STANDBY_ROOT"] = root,
            ["HALVEX_STANDBY_PORTS"] = $"{FreePort()} {FreePort()}",
            ["HALVEX_STANDBY_DB"] = database,
            // Throw-away clusters: a killed process loses nothing either way, only a machine crash would.
            ["HALVEX_STANDBY_FSYNC"] = "off",
        };
        var script = SourceTree.Path(".ci", "postgres-standby.sh");
        string output;
        try
        {
            output = await RunScriptAsync(script, "start", environment);
        }
        catch (InvalidOperationException)
        {
            await RunScriptAsync(script, "clean", environment);
            throw;
        }
        string Line(string prefix) => output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Trim();
        return new StandbyPair(script, environment, Line("write:"), Line("read:"));
    }

    /// <summary>Stops the primary at once, as a crash would, and promotes the standby.</summary>
    public Task PromoteStandbyAsync() => RunScriptAsync(_script, "promote", _environment);

    public async ValueTask DisposeAsync()
    {
        try { await RunScriptAsync(_script, "clean", _environment); } catch (InvalidOperationException) { }
    }

    static async Task<string> RunScriptAsync(string script, string command, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("bash", [script, command]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException($"postgres-standby.sh {command} failed ({process.ExitCode}): {await error}{await output}");
        return await output;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
