namespace Halvex.Server.Hosting;

/// <summary>
/// A clock set to a given moment when it was made, running on at the real pace from there: a development
/// run plays a chosen time of day (the minute before 00:00 UTC), the game and its backend agreeing on it.
/// </summary>
public sealed class StartedClock(DateTimeOffset start, TimeProvider? real = null) : TimeProvider
{
    private readonly TimeProvider _real = real ?? System;
    private readonly long _startedAt = (real ?? System).GetTimestamp();

    public override DateTimeOffset GetUtcNow() => start.ToUniversalTime() + _real.GetElapsedTime(_startedAt);
}
