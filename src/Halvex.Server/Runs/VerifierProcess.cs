using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Halvex.Server.Runs;

/// <summary>The worker stopped, hung or answered something that is not a verdict.</summary>
public sealed class VerifierFailedException(string message) : Exception(message);

/// <summary>
/// One verifier worker process and its protocol: after the start it writes a ready line naming its game
/// version; then each request is a 4-byte little-endian length and the recording, each answer one JSON
/// line. Standard error is the worker's log. Closing standard input ends it; disposing kills it if it
/// has not ended by then.
/// </summary>
public sealed class VerifierProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly StreamReader _answers;
    readonly Stream _requests;
    readonly Task _log;

    VerifierProcess(Process process, string gameVersion, ILogger log)
    {
        _process = process;
        GameVersion = gameVersion;
        _answers = process.StandardOutput;
        _requests = process.StandardInput.BaseStream;
        _log = DrainErrorsAsync(process.StandardError, process.Id, log);
    }

    public string GameVersion { get; }
    public int ProcessId => _process.Id;

    /// <summary>Starts the worker and waits for its ready line.</summary>
    public static async Task<VerifierProcess> StartAsync(WorkerCommand command, TimeSpan readyTimeout, ILogger log, CancellationToken ct)
    {
        var start = new ProcessStartInfo(command.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = new UTF8Encoding(false),
            StandardErrorEncoding = new UTF8Encoding(false),
        };
        foreach (var a in command.Arguments) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new VerifierFailedException($"{command} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new VerifierFailedException($"{command} cannot be started: {e.Message}");
        }
        string? line;
        try
        {
            line = await ReadLineAsync(process.StandardOutput, readyTimeout, ct);
        }
        catch (VerifierFailedException e)
        {
            Kill(process);
            throw new VerifierFailedException($"{command} did not announce itself: {e.Message}");
        }
        if (ReadyLine.VersionOf(line) is not { } version)
        {
            Kill(process);
            throw new VerifierFailedException($"{command} wrote \"{Shorten(line)}\" instead of its ready line.");
        }
        return new VerifierProcess(process, version, log);
    }

    /// <summary>Sends one recording and reads the verdict; a worker that fails here is finished (dispose it).</summary>
    public async Task<Verdict> VerifyAsync(byte[] recording, TimeSpan timeout, CancellationToken ct)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, recording.Length);
        try
        {
            await _requests.WriteAsync(length, ct);
            await _requests.WriteAsync(recording, ct);
            await _requests.FlushAsync(ct);
        }
        catch (IOException e)
        {
            throw new VerifierFailedException("the worker stopped reading: " + e.Message);
        }
        var line = await ReadLineAsync(_answers, timeout, ct);
        return Verdict.Parse(line) ?? throw new VerifierFailedException($"the worker answered \"{Shorten(line)}\", which is no verdict");
    }

    static async Task<string> ReadLineAsync(StreamReader reader, TimeSpan timeout, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            return await reader.ReadLineAsync(limit.Token) ?? throw new VerifierFailedException("the worker ended");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new VerifierFailedException($"no answer within {timeout.TotalSeconds:0.#} s");
        }
    }

    static async Task DrainErrorsAsync(StreamReader errors, int pid, ILogger log)
    {
        try
        {
            while (await errors.ReadLineAsync() is { } line) log.LogDebug("Verifier {Pid}: {Line}", pid, line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    static string Shorten(string? text) => text is null ? "(nothing)" : text.Length <= 200 ? text : text[..200] + "…";

    static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _requests.Close(); // end of input: a healthy worker exits by itself
        }
        catch (IOException)
        {
        }
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            try
            {
                await _process.WaitForExitAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        Kill(_process);
        await _log;
    }
}

/// <summary>The program (and its arguments) that runs one verifier worker.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    public override string ToString() => string.Join(' ', [FileName, .. Arguments]);

    /// <summary>
    /// The configured command, or the Halvex.Verifier built beside this server (its own launcher, or its
    /// dll run by the dotnet host), or, for a server run from the source tree, the one its sibling
    /// project built (src/Halvex.Verifier/bin/…, same configuration); null when there is none.
    /// </summary>
    public static WorkerCommand? Resolve(RunSettings settings) => Resolve(settings, AppContext.BaseDirectory);

    internal static WorkerCommand? Resolve(RunSettings settings, string folder)
    {
        if (!string.IsNullOrWhiteSpace(settings.WorkerCommand)) return new WorkerCommand(settings.WorkerCommand, settings.WorkerArguments);
        return Beside(folder, settings) ?? Beside(SourceTreeSibling(folder), settings);
    }

    static WorkerCommand? Beside(string? folder, RunSettings settings)
    {
        if (folder is null) return null;
        var launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Halvex.Verifier.exe" : "Halvex.Verifier");
        if (File.Exists(launcher)) return new WorkerCommand(launcher, settings.WorkerArguments);
        var dll = Path.Combine(folder, "Halvex.Verifier.dll");
        if (File.Exists(dll)) return new WorkerCommand(DotnetHost(), [dll, .. settings.WorkerArguments]);
        return null;
    }

    /// <summary>
    /// For a server built in the source tree (…/src/Halvex.Server/bin/CONFIG/TFM/), the matching output
    /// folder of the verifier project beside it; the server project builds that project first.
    /// </summary>
    static string? SourceTreeSibling(string folder)
    {
        var tfm = new DirectoryInfo(folder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var config = tfm.Parent;
        var bin = config?.Parent;
        var project = bin?.Parent;
        if (bin?.Name != "bin" || project?.Name != "Halvex.Server" || project.Parent is not { } src) return null;
        return Path.Combine(src.FullName, "Halvex.Verifier", "bin", config!.Name, tfm.Name);
    }

    /// <summary>The dotnet host running this process when there is one, else the one on the PATH.</summary>
    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet";
    }
}
