using System.Diagnostics;
using Halvex.Engine;
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>What one backend call delivered: a value or an error, and on which thread.</summary>
internal sealed record Outcome<T>(T? Value, BackendError? Error, int ThreadId)
{
    public T Ok() => Error == null ? Value! : throw new Xunit.Sdk.XunitException("Expected success, got " + Error.Report);

    public BackendError Failed() => Error ?? throw new Xunit.Sdk.XunitException("Expected an error, got " + Value);
}

/// <summary>
/// Plays the game's frame loop for a test: drains the main-thread queue until the call's callback came.
/// The safety timeout only stops a hung test; it is not a timing assertion.
/// </summary>
internal sealed class MainThreadPump
{
    private static readonly TimeSpan SafetyTimeout = TimeSpan.FromSeconds(60);

    public MainThreadQueue Queue { get; } = new();

    /// <summary>Drains the queue until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > SafetyTimeout) Assert.Fail("The condition did not come within " + SafetyTimeout);
            Thread.Sleep(1);
            Queue.Drain();
        }
    }

    public Outcome<T> Run<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var mainThread = Environment.CurrentManagedThreadId;
        Outcome<T>? outcome = null;
        var callbacks = 0;
        call(value => { callbacks++; outcome = new Outcome<T>(value, null, Environment.CurrentManagedThreadId); },
             error => { callbacks++; outcome = new Outcome<T>(default, error, Environment.CurrentManagedThreadId); });

        var clock = Stopwatch.StartNew();
        while (outcome == null)
        {
            if (clock.Elapsed > SafetyTimeout) Assert.Fail("No callback arrived within " + SafetyTimeout);
            Thread.Sleep(1);
            Queue.Drain();
        }
        Queue.Drain();
        Assert.Equal(1, callbacks);
        Assert.Equal(mainThread, outcome.ThreadId);
        return outcome;
    }
}
