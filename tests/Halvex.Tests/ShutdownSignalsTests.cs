using System.Collections.Concurrent;
using System.Diagnostics;

namespace Halvex.Tests;

/// <summary>
/// A signal ends the run with the last steps done once. Where the process ends as soon as the handler
/// returns (Windows' console window closed, the system shutting down), the handler itself returns only
/// after them, whether or not the frame loop ever comes round.
/// </summary>
public sealed class ShutdownSignalsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-signals-").FullName;

    public ShutdownSignalsTests()
    {
        Halvex.Game.ClassWideState.Reset();
        Application.PersistentDataPath = _folder;
    }

    public void Dispose()
    {
        Halvex.Game.ClassWideState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(ExitCode.HungUp, true)]
    [InlineData(ExitCode.Terminated, true)]
    [InlineData(ExitCode.Terminated, false)]
    [InlineData(ExitCode.Interrupted, false)]
    public void The_last_steps_run_once_and_the_process_ends_with_the_signals_code(int code, bool endsOnReturn)
    {
        var shutdown = new AppShutdown();
        var saved = 0;
        // A step that takes a while and puts something into the settings, as the window's placement does.
        shutdown.BeforeSave(() =>
        {
            Thread.Sleep(200);
            PlayerPrefs.SetInt("WindowWidth", 540);
            Interlocked.Increment(ref saved);
        });
        var exits = new ConcurrentQueue<int>();
        var signals = new ShutdownSignals(shutdown, exits.Enqueue);

        signals.OnSignal(code, endsOnReturn);

        if (endsOnReturn) Assert.Equal(1, saved);
        // The frame loop never comes round here: the process is ended from outside it.
        var waited = Stopwatch.StartNew();
        while (exits.IsEmpty && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
        Assert.Equal([code], exits);
        Assert.Equal(1, saved);
        Assert.Contains("\"WindowWidth\": 540", File.ReadAllText(Path.Combine(_folder, PreferencesStore.FileName)));
    }
}
