using Microsoft.Extensions.Caching.Memory;

namespace Halvex.Server.Operator;

/// <summary>
/// Slows down guessing the operator key, per client address (the real client behind a trusted proxy):
/// the first few wrong keys cost nothing, each further one makes the address wait twice as long before
/// its next try, and after <see cref="LockAfter"/> wrong keys it is locked out for <see cref="Lockout"/>.
/// Tries during a wait are refused without looking at the key. A right key clears the address's record.
/// </summary>
public sealed class SignInThrottle(IMemoryCache cache, TimeProvider clock)
{
    public const int FreeFailures = 3;
    public const int LockAfter = 10;
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    sealed class Record
    {
        public int Failures;
        public DateTimeOffset NextTry;
    }

    static string Key(string address) => "operator-sign-in:" + address;

    /// <summary>How long <paramref name="address"/> must still wait before its next try (zero: it may try now).</summary>
    public TimeSpan WaitFor(string address)
    {
        if (!cache.TryGetValue(Key(address), out Record? record) || record is null) return TimeSpan.Zero;
        lock (record)
        {
            var left = record.NextTry - clock.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Counts a wrong key; returns how long the address must now wait.</summary>
    public TimeSpan Failed(string address)
    {
        var record = cache.GetOrCreate(Key(address), _ => new Record())!;
        TimeSpan wait;
        lock (record)
        {
            record.Failures++;
            wait = record.Failures >= LockAfter ? Lockout
                : record.Failures <= FreeFailures ? TimeSpan.Zero
                : TimeSpan.FromSeconds(1 << (record.Failures - FreeFailures - 1));
            record.NextTry = clock.GetUtcNow() + wait;
        }
        // The record is forgotten a lockout's length after the last wrong key.
        cache.Set(Key(address), record, wait + Lockout);
        return wait;
    }

    public void Succeeded(string address) => cache.Remove(Key(address));
}
