using System.Diagnostics;

namespace Halvex.Window.Tests;

/// <summary>
/// However the game is ended from outside, it ends promptly with its settings and progress written
/// and the embedded backend's database closed, and its exit code says how it ended.
/// Each case runs the app on a display server of its own, so the display can be taken away.
/// </summary>
public sealed class ExitTests
{
    // The game aims to end within 2 s and usually needs a tenth of that; the bound here only tells an
    // ending game from one that hangs, with room for a test machine busy with other suites.
    internal static readonly TimeSpan EndBound = TimeSpan.FromSeconds(10);

    public enum Ending { Sigterm, Sigint, DisplayEnded }

    [XvfbTheory]
    [InlineData(Ending.Sigterm, 143)]
    [InlineData(Ending.Sigint, 130)]
    [InlineData(Ending.DisplayEnded, 4)]
    public void The_game_ends_within_the_bound_with_everything_written(Ending ending, int expectedCode)
    {
        using var display = OwnDisplay.Start();
        using var data = new TempFolder();
        using var app = StartApp(display.Name, data.Path);
        WaitUntilPlaying(app, data.Path);
        // A runner started in the background with Ctrl+C ignored hands that on to its children, and
        // a program keeps a signal ignored that it was started with: nothing to test then.
        if (ending == Ending.Sigint && SignalIgnored(app.Id, 2)) return;

        var clock = Stopwatch.StartNew();
        switch (ending)
        {
            case Ending.Sigterm: Signal(app.Id, "TERM"); break;
            case Ending.Sigint: Signal(app.Id, "INT"); break;
            case Ending.DisplayEnded: display.Dispose(); break;
        }
        var ended = app.WaitForExit(EndBound);
        clock.Stop();

        if (!ended) app.Kill(entireProcessTree: true);
        Assert.True(ended, $"still running {EndBound.TotalSeconds} s after {ending}");
        Assert.Equal(expectedCode, app.ExitCode);
        AssertEverythingWritten(data.Path);
    }

    internal static void AssertEverythingWritten(string dataFolder)
    {
        // The settings: the window's placement is written at the end.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, PreferencesStore.FileName)));
        Assert.True(prefs.RootElement.GetProperty("int").TryGetProperty("WindowWidth", out var width) && width.GetInt32() > 0,
            "the window's placement was not written");
        // The progress store is in the data folder.
        Assert.True(File.Exists(Path.Combine(dataFolder, "cloudsave.json")), "no progress store written");
        // A database closed cleanly leaves no write-ahead log behind.
        var wal = new FileInfo(Path.Combine(dataFolder, "server", "halvex.db-wal"));
        Assert.True(!wal.Exists || wal.Length == 0, "the embedded backend was not stopped cleanly (its -wal file is left)");
    }

    internal static ulong WaitForWindow(string display, Process app)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(app.HasExited, "the app ended by itself");
            if (WindowManagerClose.FindWindow(display, app.Id) is var window and not 0) return window;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("the app's window did not appear on " + display);
    }

    internal static void WaitForLogLine(Process app, string dataFolder, string line)
    {
        var log = Path.Combine(dataFolder, "halvex.log");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(app.HasExited, $"the app ended by itself with code {(app.HasExited ? app.ExitCode : 0)}");
            if (File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal)) return;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"\"{line}\" was not logged within 90 s");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":7913")]
    public async Task Without_a_display_the_game_says_so_and_exits_3(string? display)
    {
        using var data = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.AppDll);
        start.ArgumentList.Add("--offline");
        start.Environment["HALVEX_DATA_DIR"] = data.Path;
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var app = Process.Start(start)!;
        var errors = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await app.WaitForExitAsync(bound.Token);

        Assert.Equal(3, app.ExitCode);
        var message = (await errors).Trim();
        Assert.Contains("display", message);
        Assert.Single(message.Split('\n'), line => line.StartsWith("halvex: ", StringComparison.Ordinal));
    }

    /// <summary>Starts the app on <paramref name="display"/>; each line it prints goes to <paramref name="printed"/> when one is given.</summary>
    internal static Process StartApp(string display, string dataFolder, string[]? args = null, Action<string>? printed = null)
    {
        Assert.True(File.Exists(AppProcess.AppDll), "The app is not built at " + AppProcess.AppDll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args ?? []) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["HALVEX_DATA_DIR"] = dataFolder;
        var app = Process.Start(start)!;
        app.OutputDataReceived += (_, e) => { if (e.Data is { } line) printed?.Invoke(line); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is { } line) printed?.Invoke(line); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        return app;
    }

    // The menu has read the progress store and the embedded backend has written to its database.
    internal static void WaitUntilPlaying(Process app, string dataFolder)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(app.HasExited, $"the app ended by itself with code {(app.HasExited ? app.ExitCode : 0)}");
            if (File.Exists(Path.Combine(dataFolder, "cloudsave.json")) && File.Exists(Path.Combine(dataFolder, "server", "halvex.db-wal")))
            {
                Thread.Sleep(500); // a few frames of the menu
                return;
            }
            Thread.Sleep(100);
        }
        app.Kill(entireProcessTree: true);
        Assert.Fail("the menu did not come up within 90 s");
    }

    private static void Signal(int pid, string name)
    {
        using var kill = Process.Start("kill", ["-" + name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private static bool SignalIgnored(int pid, int signal)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }
}

/// <summary>A fresh folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("halvex-exit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
