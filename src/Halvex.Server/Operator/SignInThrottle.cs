using Microsoft.Extensions.Caching.Memory;

namespace Halvex.Server.Operator;

/// <summary>
/// Slows down guessing the operator key, per client address (the real client behind a trusted proxy):
/// the first few tries cost nothing, each further one makes the address wait twice as long before its
/// next, and after <see cref="LockAfter"/> wrong keys it is locked out for <see cref="Lockout"/>. A try is
/// counted as wrong the moment it begins (a right key clears the record), so guesses sent all at once
/// are held to the same pace; tries during a wait are refused without looking at the key.
/// </summary>
public sealed class SignInThrottle(IMemoryCache cache, TimeProvider clock)
{
    public const int FreeFailures = 3;
    public const int LockAfter = 10;
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    readonly Lock _creating = new();

    sealed class Record
    {
        public int Failures;
        public DateTimeOffset NextTry;
    }

    static string Key(string address) => "operator-sign-in:" + address;

    static TimeSpan WaitAfter(int failures) =>
        failures >= LockAfter ? Lockout
        : failures <= FreeFailures ? TimeSpan.Zero
        : TimeSpan.FromSeconds(1 << (failures - FreeFailures - 1));

    /// <summary>
    /// Zero when <paramref name="address"/> may try now (the try is counted until <see cref="Succeeded"/>
    /// clears it), else how long it must still wait.
    /// </summary>
    public TimeSpan Begin(string address)
    {
        Record record;
        lock (_creating) record = cache.GetOrCreate(Key(address), _ => new Record())!;
        TimeSpan wait;
        lock (record)
        {
            var now = clock.GetUtcNow();
            if (record.NextTry > now) return record.NextTry - now;
            record.Failures++;
            wait = WaitAfter(record.Failures);
            record.NextTry = now + wait;
        }
        // The record is forgotten a lockout's length after the last wait it imposed.
        cache.Set(Key(address), record, wait + Lockout);
        return TimeSpan.Zero;
    }

    /// <summary>How long <paramref name="address"/> must wait before its next try (zero: it may try now).</summary>
    public TimeSpan WaitFor(string address)
    {
        if (!cache.TryGetValue(Key(address), out Record? record) || record is null) return TimeSpan.Zero;
        lock (record)
        {
            var left = record.NextTry - clock.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>The address gave the right key: its wrong ones are forgotten.</summary>
    public void Succeeded(string address) => cache.Remove(Key(address));
}
