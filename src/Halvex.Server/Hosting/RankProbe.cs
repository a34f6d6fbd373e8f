/*
 * Times leaderboard calls against a store filled with generated players. RunAsync opens the
 * database, bulk-loads one score per player and passes each call to Measure, which warms it up,
 * times it one call at a time and prints percentiles. The reads come before the score submissions,
 * so they run on the data as loaded. One seeded Random supplies both scores and picks, so the
 * order of the steps affects which players are drawn.
 */
using System.Diagnostics;
using Halvex.Server.Leaderboards;
using Halvex.Server.Storage;

namespace Halvex.Server.Hosting;

/// <summary>
/// Console mode "probe-ranks": fills the weekly statistic with N players on a scratch database and
/// prints the latency of a rank, an around-player read and a top-50 read. Figures only, no verdicts.
///   dotnet run -c Release --project src/Halvex.Server -- probe-ranks --players 1000000 [--store postgres --connection ...]
/// </summary>
public static class RankProbe
{
    public static async Task<int> RunAsync(int players, int samples, string store, string? connection, TextWriter output)
    {
        // The unique name keeps runs apart; only the SQLite store uses this folder.
        var folder = Path.Combine(Path.GetTempPath(), "halvex-probe-" + Guid.NewGuid().ToString("N"));
        if (store == "postgres" && connection is null)
        {
            await output.WriteLineAsync("probe-ranks: --connection is needed for postgres");
            return ServerCommand.UsageError;
        }
        // Any store name other than exactly "postgres" selects SQLite.
        IStoreDatabase db = store == "postgres" ? new PostgresStoreDatabase(connection!) : new SqliteStoreDatabase(Path.Combine(folder, "halvex.db"));
        await using var game = await GameStore.OpenAsync(db, TimeProvider.System);
        var weekly = StatisticPeriods.Find("PlayerScore")!;
        var random = new Random(1);
        // Zero-padded, so index 42 becomes "R00000042".
        var ids = Enumerable.Range(0, players).Select(i => "R" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        var load = Stopwatch.StartNew();
        // The Select is lazy: scores are drawn while the load enumerates them, so the load time
        // includes that work.
        await game.Statistics.BulkLoadAsync(weekly, ids.Select(id => (id, (long)random.Next(0, 10_000_000))));
        await output.WriteLineAsync($"store {store}: loaded {players:N0} players in {load.Elapsed.TotalSeconds:F1} s");

        await Measure(output, "rank (position of a player)", samples, () => game.Statistics.GetPositionAsync(weekly, ids[random.Next(players)]));
        await Measure(output, "around-player, 10 entries", samples, () => game.Statistics.GetAroundPlayerAsync(weekly, ids[random.Next(players)], 10));
        await Measure(output, "top 50", samples, () => game.Statistics.GetFromPositionAsync(weekly, 0, 50));
        await Measure(output, "50 from the middle", samples, () => game.Statistics.GetFromPositionAsync(weekly, players / 2 + random.Next(-1000, 1000), 50));
        // Loaded scores stay below 10,000,000, so a player's first submission here beats the
        // loaded one.
        await Measure(output, "submit a better score", Math.Min(samples, 2000), () => game.Statistics.SubmitAsync(ids[random.Next(players)], weekly, random.Next(10_000_000, 20_000_000)));
        // A folder that cannot be deleted is left behind without changing the exit code.
        if (store != "postgres") try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    static async Task Measure<T>(TextWriter output, string what, int count, Func<Task<T>> call)
    {
        for (var i = 0; i < 200; i++) await call(); // warm caches and the JIT
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // Takes the value at rank q of the sorted times: with 200 samples, p50 is times[100]. The
        // Min keeps the index inside the array.
        double P(double q) => times[Math.Min(count - 1, (int)(q * count))];
        await output.WriteLineAsync($"{what,-30} n={count} p50={P(0.50):F3} ms p95={P(0.95):F3} ms p99={P(0.99):F3} ms max={times[^1]:F3} ms");
    }
}
