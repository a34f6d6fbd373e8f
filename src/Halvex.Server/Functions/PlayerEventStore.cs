using Halvex.Server.Storage;

namespace Halvex.Server.Functions;

/// <summary>Player events asked for with ?recordEvent=true (kept for analytics, never read back by players).</summary>
public sealed class PlayerEventStore(IStoreDatabase db, TimeProvider clock, Ledger.DailyCounters counters)
{
    /// <summary>Longer argument bodies are recorded without their text.</summary>
    public const int MaxBodyChars = 1024;
    /// <summary>Events kept per player and day; later ones that day are dropped.</summary>
    public const int MaxPerDay = 500;

    /// <summary>Records the event unless the player's events of today are used up; false when dropped.</summary>
    public Task<bool> RecordAsync(string playerId, string eventName, string? body, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            if (!await counters.TryCountAsync(w, playerId, "events", 1, MaxPerDay, token)) return false;
            await w.ExecAsync(
                "INSERT INTO player_events (player_id, event_name, body, at) VALUES (@p, @n, @b, @t)", token,
                ("@p", playerId), ("@n", eventName), ("@b", body is { Length: <= MaxBodyChars } ? body : null),
                ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return true;
        }, ct);

    public async Task<long> CountAsync(string playerId, string eventName, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM player_events WHERE player_id = @p AND event_name = @n", token, ("@p", playerId), ("@n", eventName)), ct));
}
