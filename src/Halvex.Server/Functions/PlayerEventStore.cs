using Halvex.Server.Storage;

namespace Halvex.Server.Functions;

/// <summary>Player events asked for with ?recordEvent=true (kept for analytics, never read back by players).</summary>
public sealed class PlayerEventStore(IStoreDatabase db, TimeProvider clock)
{
    public Task<int> RecordAsync(string playerId, string eventName, string? body, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.ExecAsync(
            "INSERT INTO player_events (player_id, event_name, body, at) VALUES (@p, @n, @b, @t)", token,
            ("@p", playerId), ("@n", eventName), ("@b", body), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())), ct);

    public async Task<long> CountAsync(string playerId, string eventName, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM player_events WHERE player_id = @p AND event_name = @n", token, ("@p", playerId), ("@n", eventName)), ct));
}
