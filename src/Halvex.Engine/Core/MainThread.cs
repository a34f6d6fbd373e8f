using System.Collections.Concurrent;

namespace Halvex.Engine;

/// <summary>
/// The queue through which work finished on other threads (HTTP replies, advert notifications,
/// deep links) comes back to the one main thread. The frame loop drains it once per frame, before
/// Update, so callbacks run in the same place as every other game callback.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Queues an action to run on the main thread at the next drain. Safe from any thread.</summary>
    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Drops everything queued (the world it would run in has ended).</summary>
    public void Clear() => _pending.Clear();

    /// <summary>Number of actions waiting.</summary>
    public int Count => _pending.Count;

    /// <summary>Runs everything queued so far. An action that throws is logged and does not stop the rest.</summary>
    public void Drain()
    {
        var budget = _pending.Count;
        while (budget-- > 0 && _pending.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
