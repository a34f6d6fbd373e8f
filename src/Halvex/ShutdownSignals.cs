using System.Runtime.InteropServices;

namespace Halvex;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the game the way closing the window does: the frame loop is asked to
/// stop and the run's last steps follow. Should the loop not come round in time (a frame stuck in a
/// driver), the last steps run from here and the process ends anyway, inside <see cref="Grace"/> plus
/// the backend's stop bound.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long the frame loop has to notice a signal before the process is ended from outside it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(500);

    private readonly AppShutdown _shutdown;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _signalled;

    public ShutdownSignals(AppShutdown shutdown)
    {
        _shutdown = shutdown;
        Register(PosixSignal.SIGINT, ExitCode.Interrupted);
        Register(PosixSignal.SIGTERM, ExitCode.Terminated);
        if (!OperatingSystem.IsWindows()) Register(PosixSignal.SIGHUP, ExitCode.HungUp);
    }

    private void Register(PosixSignal signal, int code)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true; // the game ends itself, after writing what it keeps
                OnSignal(code);
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // No such signal here: the system's default stands.
        }
    }

    private void OnSignal(int code)
    {
        _shutdown.SetReason(code);
        Application.Quit();
        if (Interlocked.Exchange(ref _signalled, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            await Task.Delay(Grace);
            // A loop that saw the request is finishing by itself: give it the time its last steps may take.
            if (_shutdown.LoopEnded) await Task.Delay(AppShutdown.BackendStopBound + Grace);
            // Still here: the run is stuck, so end it from outside the loop.
            _shutdown.Finish(AppShutdown.BackendStopBound + TimeSpan.FromMilliseconds(200));
            Environment.Exit(_shutdown.Code);
        });
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
