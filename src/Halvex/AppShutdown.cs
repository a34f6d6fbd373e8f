namespace Halvex;

/// <summary>
/// The last steps of every run, done once however the run ends (the window closed, a signal, the
/// display lost): the settings and the progress store written, the embedded backend stopped. The steps
/// are bounded, so an end that must be quick stays quick; a step that fails does not keep the rest from running.
/// </summary>
public sealed class AppShutdown
{
    /// <summary>How long a backend stop may take before the process ends anyway.</summary>
    public static readonly TimeSpan BackendStopBound = TimeSpan.FromSeconds(1.2);

    private readonly List<Action> _beforeSave = [];
    private readonly Lock _gate = new();
    private Task? _finishing;
    private int _code = ExitCode.Closed;
    private bool _codeSet;

    /// <summary>Set once the frame loop has ended and the run is on its way out by itself.</summary>
    public bool LoopEnded { get; set; }

    /// <summary>The backend to stop at the end; null when the game plays offline.</summary>
    public EmbeddedBackend? Backend { get; set; }

    /// <summary>The code the process ends with: the first reason given wins.</summary>
    public int Code
    {
        get { lock (_gate) return _code; }
    }

    /// <summary>Records why the run ends; later reasons do not replace the first.</summary>
    public void SetReason(int code)
    {
        lock (_gate)
        {
            if (_codeSet) return;
            _code = code;
            _codeSet = true;
        }
    }

    /// <summary>Adds a step that puts something into the settings before they are written (the window's placement).</summary>
    public void BeforeSave(Action step)
    {
        lock (_gate) _beforeSave.Add(step);
    }

    /// <summary>Runs the last steps once; a second caller gets the same task.</summary>
    public Task FinishAsync()
    {
        lock (_gate) return _finishing ??= Task.Run(Finish);
    }

    /// <summary>Runs the last steps on this thread and waits for them, within the bound.</summary>
    public void Finish(TimeSpan bound) => FinishAsync().Wait(bound);

    private void Finish()
    {
        Action[] steps;
        lock (_gate) steps = [.. _beforeSave];
        foreach (var step in steps) Try(step);
        Try(() => PlayerPrefs.Save());
        if (Backend is { } backend)
        {
            try
            {
                if (!backend.DisposeAsync().AsTask().Wait(BackendStopBound))
                    Console.Error.WriteLine("halvex: the embedded backend did not stop in time; its database keeps what it committed.");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("halvex: the embedded backend did not stop cleanly: " + e.GetBaseException().Message);
            }
        }
    }

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception e) { Debug.LogError("Shutdown step failed: " + e.Message); }
    }
}
