/*
 * Totals the runtime's sampled allocation events by type name while `Recording` is on. The runtime
 * raises events on allocating threads, so adding and `Top` share one lock; `Top` returns a
 * finished list, not a live query.
 */
using System.Diagnostics.Tracing;

namespace Halvex.Bench.Game;

/// <summary>Samples what is allocated (the runtime reports a type about every 100 KB) to find allocating code.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytesByType = new();
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix test accepts versioned event names such as GCAllocationTick_V4.
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // Fields are found by name; a missing type counts under "?" and a missing amount as
        // 100,000 bytes.
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j]) : 100_000;
        lock (_bytesByType) _bytesByType[name] = _bytesByType.GetValueOrDefault(name) + amount;
    }

    public IEnumerable<(string Type, long Bytes)> Top(int n)
    {
        lock (_bytesByType) return _bytesByType.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
