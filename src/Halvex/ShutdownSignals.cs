using System.Runtime.InteropServices;

namespace Halvex;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the game the way closing the window does: the frame loop is asked to
/// stop and the run's last steps follow. Should the loop not come round in time (a frame stuck in a
/// driver), the last steps run from here and the process ends anyway, inside <see cref="Grace"/> plus
/// the backend's stop bound. On Windows the same three are the console's events: Ctrl+C, the system
/// shutting down (SIGTERM) and the console window closed (SIGHUP); for the last two Windows ends the
/// process as soon as the handler returns, so there the handler itself waits for the last steps.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long the frame loop has to notice a signal before the process is ended from outside it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(500);

    private readonly AppShutdown _shutdown;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _signalled;

    private readonly Action<int> _exit;

    public ShutdownSignals(AppShutdown shutdown) : this(shutdown, Environment.Exit)
    {
        Register(PosixSignal.SIGINT, ExitCode.Interrupted);
        Register(PosixSignal.SIGTERM, ExitCode.Terminated);
        Register(PosixSignal.SIGHUP, ExitCode.HungUp);
    }

    /// <summary>Handles signals given to <see cref="OnSignal"/> only, ending the process through <paramref name="exit"/>.</summary>
    internal ShutdownSignals(AppShutdown shutdown, Action<int> exit)
    {
        _shutdown = shutdown;
        _exit = exit;
    }

    /// <summary>True where the process is ended as soon as the signal's handler returns: Windows' close and shutdown events.</summary>
    internal static bool EndsOnReturn(PosixSignal signal) =>
        OperatingSystem.IsWindows() && signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM;

    private void Register(PosixSignal signal, int code)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true; // the game ends itself, after writing what it keeps
                OnSignal(code, EndsOnReturn(signal));
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // No such signal here: the system's default stands.
        }
    }

    /// <summary>
    /// Asks the run to end for <paramref name="code"/>. With <paramref name="endsOnReturn"/> the last
    /// steps are done before this returns: the loop gets <see cref="Grace"/> to come round, then they run
    /// from here (a second start of them joins the first), well inside the five seconds Windows allows.
    /// </summary>
    internal void OnSignal(int code, bool endsOnReturn)
    {
        _shutdown.SetReason(code);
        Application.Quit();
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
        {
            _ = Task.Run(async () =>
            {
                await Task.Delay(Grace);
                // A loop that saw the request is finishing by itself: give it the time its last steps may take.
                if (_shutdown.LoopEnded) await Task.Delay(AppShutdown.BackendStopBound + Grace);
                // Still here: the run is stuck, so end it from outside the loop.
                _shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
                _exit(_shutdown.Code);
            });
        }
        if (!endsOnReturn) return;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!_shutdown.LoopEnded && waited.Elapsed < Grace) Thread.Sleep(10);
        _shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
