/*
 * Keeps each player's cloud save as one row per key in the cloud_save table. A read returns the
 * player's rows as a dictionary with case-sensitive keys. A sync deletes, upserts and then
 * measures the result inside one write, which it gives up when a limit is passed; the limits come
 * from the caller.
 */
using Halvex.Server.Storage;

namespace Halvex.Server.CloudSave;

/// <summary>The player's cloud key-value store: writes and removals of one sync land together.</summary>
public sealed class CloudSaveStore(IStoreDatabase db, TimeProvider clock)
{
    public Task<Dictionary<string, string>> GetAsync(string playerId, CancellationToken ct = default) =>
        db.ReadAsync(async (c, token) => (await c.QueryAsync(null,
                "SELECT save_key, save_value FROM cloud_save WHERE player_id = @p ORDER BY save_key",
                r => (r.GetString(0), r.GetString(1)), token, ("@p", playerId)))
            .ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal), ct);

    /// <summary>
    /// Applies one sync; false (and nothing stored) when the player's store would then pass
    /// <paramref name="maxKeys"/> keys or <paramref name="maxTotalChars"/> characters of values.
    /// </summary>
    public Task<bool> SyncAsync(string playerId, IReadOnlyDictionary<string, string> entries, IReadOnlyCollection<string> remove,
        int maxKeys, long maxTotalChars, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Removals run first, so a key named in both lists ends up with its new value.
            foreach (var key in remove)
                await w.ExecAsync("DELETE FROM cloud_save WHERE player_id = @p AND save_key = @k", token, ("@p", playerId), ("@k", key));
            foreach (var (key, value) in entries)
                await w.ExecAsync(
                    """
                    INSERT INTO cloud_save (player_id, save_key, save_value, updated_at) VALUES (@p, @k, @v, @t)
                    ON CONFLICT (player_id, save_key) DO UPDATE SET save_value = excluded.save_value, updated_at = excluded.updated_at
                    """, token, ("@p", playerId), ("@k", key), ("@v", value), ("@t", now));
            // Measured after the changes, so a full store of 64 keys can swap one key for another.
            // COUNT gives a row even for an empty store, and COALESCE turns the NULL sum of no
            // rows into 0.
            var usage = await w.QueryAsync("SELECT COUNT(*), COALESCE(SUM(LENGTH(save_value)), 0) FROM cloud_save WHERE player_id = @p",
                r => (Keys: Sql.AsLong(r.GetValue(0)), Chars: Sql.AsLong(r.GetValue(1))), token, ("@p", playerId));
            if (usage[0].Keys <= maxKeys && usage[0].Chars <= maxTotalChars) return true;
            // Drops the deletes and upserts already run above.
            w.Abandon();
            return false;
        }, ct);
}
