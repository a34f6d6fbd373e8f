namespace Halvex.Server.Storage;

/// <summary>What went wrong with the database, as far as a caller needs to know.</summary>
public enum StoreFailure
{
    None,
    /// <summary>A lock was not granted in time; nothing was changed and a retry soon will likely work.</summary>
    Busy,
    /// <summary>The database cannot be reached or its file is gone or replaced.</summary>
    Unavailable,
    /// <summary>The database's disk (or its allowed size) is full.</summary>
    Full,
    /// <summary>The database reports damaged pages.</summary>
    Corrupt,
}

/// <summary>
/// Whether the store can take requests: read by the readiness check and by every read and write, which
/// refuse at once while the store is known to be broken.
/// </summary>
public interface IStoreHealth
{
    /// <summary>False while the store is broken (file gone, replaced or damaged) or its last use failed to reach it.</summary>
    bool IsUsable { get; }

    /// <summary>Why the store is not usable, or null.</summary>
    string? Problem { get; }
}

/// <summary>A read or write refused because the store is known to be unusable.</summary>
public sealed class StoreFaultException(StoreFailure failure, string message, Exception? inner = null) : Exception(message, inner)
{
    public StoreFailure Failure { get; } = failure;
}

/// <summary>
/// The store's health as its database sees it. A broken store (its file deleted, replaced or damaged)
/// stays broken until the server is restarted on a repaired file: serving on would acknowledge writes
/// that a restart loses. An unreachable or full one recovers with the next operation that succeeds.
/// Each change is logged once, so the log says when and why the store stopped and came back.
/// </summary>
public sealed class StoreHealth : IStoreHealth
{
    string? _broken;
    string? _failing;

    /// <summary>Where the changes are written; set once the host's logging is up.</summary>
    public ILogger? Log { get; set; }

    public bool IsUsable => Volatile.Read(ref _broken) is null && Volatile.Read(ref _failing) is null;

    public string? Problem => Volatile.Read(ref _broken) ?? Volatile.Read(ref _failing);

    public bool IsBroken => Volatile.Read(ref _broken) is not null;

    /// <summary>Marks the store broken for the rest of this process; only the first reason is kept and logged.</summary>
    public void Broken(string why)
    {
        if (Interlocked.CompareExchange(ref _broken, why, null) is null)
            Log?.LogCritical("The store cannot be used: {Problem}. Every read and write is refused (503 StoreUnavailable) until the database is repaired and the server restarted.", why);
    }

    /// <summary>An operation failed to reach the store or found it full; cleared by the next success.</summary>
    public void Failing(string why)
    {
        if (Interlocked.Exchange(ref _failing, why) is null)
            Log?.LogError("The store is failing: {Problem}. Requests are answered 503 StoreUnavailable until it answers again.", why);
    }

    /// <summary>An operation succeeded.</summary>
    public void Succeeded()
    {
        if (Volatile.Read(ref _failing) is not null && Interlocked.Exchange(ref _failing, null) is { } was)
            Log?.LogWarning("The store answers again (it was failing: {Problem}).", was);
    }

    /// <summary>Throws the refusal every operation gets while the store is broken.</summary>
    public void ThrowIfBroken()
    {
        if (Volatile.Read(ref _broken) is { } why) throw new StoreFaultException(StoreFailure.Unavailable, "The store cannot be used: " + why);
    }

    /// <summary>
    /// Runs one database operation: refused while broken; a failure that says the store is gone, damaged
    /// or full is recorded (the error still reaches the caller, which answers 503).
    /// </summary>
    public async Task<T> WatchAsync<T>(Func<Exception, StoreFailure> classify, Func<Task<T>> operation)
    {
        ThrowIfBroken();
        try
        {
            var result = await operation();
            Succeeded();
            return result;
        }
        catch (Exception e) when (classify(e) is var failure and (StoreFailure.Unavailable or StoreFailure.Full or StoreFailure.Corrupt))
        {
            if (failure == StoreFailure.Corrupt) Broken("the database reports damaged pages (" + e.Message + ")");
            else if (e is not StoreFaultException) Failing(e.Message);
            throw;
        }
    }
}
