using System.Diagnostics;

namespace Halvex.Testing;

/// <summary>
/// A display server of the test's own (Xvfb). A window on it is alone: no window of a test running
/// beside it takes the focus away (which pauses a level in play), and the server can be ended under a
/// running app.
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    private readonly Process _server;

    private OwnDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static bool IsAvailable => OperatingSystem.IsLinux() && FindOnPath("Xvfb") is not null;

    /// <summary>
    /// Starts a display server with one screen of <paramref name="screen"/> (WxHxDepth). Xvfb picks a
    /// free display number itself and writes it once it takes connections, so the game never meets a
    /// display that is not up yet, nor one that another test's server holds.
    /// </summary>
    public static OwnDisplay Start(string screen = "1024x1024x24")
    {
        var start = new ProcessStartInfo(FindOnPath("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, out var display)) return new OwnDisplay(server, ":" + display);
        if (!server.HasExited) server.Kill();
        server.Dispose();
        throw new InvalidOperationException("no display server could be started");
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }

    private static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
