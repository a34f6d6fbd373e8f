using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Halvex.Server.Leaderboards;
using Halvex.Server.Ledger;
using Halvex.Server.Storage;

namespace Halvex.Testing.Failover;

/// <summary>How long each stage of the drill keeps the load on, and how much load.</summary>
public sealed record DrillSettings(int Players, int WorkersPerPlayer, TimeSpan Warm, TimeSpan AfterKill, TimeSpan AfterRecovery)
{
    public static DrillSettings Short => new(6, 2, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(1.5));
    public static DrillSettings Long => new(40, 3, TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(20));
}

/// <summary>
/// What the drill saw. Times are from the moment the stop of the primary was ordered; the first write
/// after it is the first one acknowledged once the promotion had finished.
/// </summary>
public sealed record DrillFigures(
    long AcknowledgedCredits, long AcknowledgedScores, long FailedDuringKill, long FailedDuringSwitch,
    long FailedOtherwise, TimeSpan PromotionTook, TimeSpan FirstWriteAfterStop, TimeSpan LongestWriteGap,
    IReadOnlyList<string> LostWrites, IReadOnlyList<string> LedgerMismatches, long RequestsTotal,
    IReadOnlyDictionary<string, long> FailureReasons)
{
    public IEnumerable<string> Lines()
    {
        yield return $"requests answered or failed: {RequestsTotal:N0}; acknowledged credits {AcknowledgedCredits:N0}, acknowledged scores {AcknowledgedScores:N0}";
        yield return $"failed requests: {FailedDuringKill:N0} around the kill -9 of one server, {FailedDuringSwitch:N0} during the switch of primary, {FailedOtherwise:N0} otherwise";
        if (FailureReasons.Count > 0)
            yield return "failures by answer: " + string.Join(", ", FailureReasons.OrderByDescending(r => r.Value).Select(r => $"{r.Value:N0}× {r.Key}"));
        yield return $"promotion (stop primary + promote standby) took {PromotionTook.TotalMilliseconds:N0} ms; first acknowledged write on the promoted standby {FirstWriteAfterStop.TotalMilliseconds:N0} ms after the stop command; longest time without an acknowledged write {LongestWriteGap.TotalMilliseconds:N0} ms";
        yield return LostWrites.Count == 0 ? "every acknowledged credit and score is stored" : $"LOST: {string.Join("; ", LostWrites)}";
        yield return LedgerMismatches.Count == 0 ? "ledger check: clean" : $"ledger check FAILED: {string.Join("; ", LedgerMismatches)}";
    }
}

/// <summary>
/// Three server processes behind HAProxy on a primary with a synchronous standby, under a load of credits
/// and scores: one server is killed with SIGKILL, then the primary is stopped and the standby promoted.
/// Every write a client saw succeed is then looked for in the promoted database.
/// </summary>
public static class FailoverDrill
{
    /// <summary>Each player's balance before the load; every acknowledged change takes 1 from it.</summary>
    const long StartingPoints = 1_000_000_000;

    sealed class Player(string id, HttpClient http)
    {
        public string Id { get; } = id;
        public HttpClient Http { get; } = http;
        public long Credits;
        public long Attempts;
        public long BestScore;
    }

    enum Stage { Warm, Kill, Switch, Recovered }

    public static async Task<DrillFigures> RunAsync(DrillSettings settings, Action<string> log, CancellationToken ct = default)
    {
        await using var pair = await StandbyPair.StartAsync();
        log("primary and synchronous standby up: " + pair.WriteConnection);
        var servers = new List<ServerProcess>();
        Haproxy? front = null;
        var clients = new List<HttpClient>();
        try
        {
            // The first server creates the schema; the others start beside it. Each is listed as soon as it
            // runs, so one that started is stopped below even when the other did not start.
            servers.Add(await ServerProcess.StartAsync(pair.WriteConnection, pair.ReadConnection, ct));
            var others = Enumerable.Range(0, 2).Select(async _ =>
            {
                var server = await ServerProcess.StartAsync(pair.WriteConnection, pair.ReadConnection, ct);
                lock (servers) servers.Add(server);
            }).ToList();
            await Task.WhenAll(others);
            front = await Haproxy.StartAsync(servers.Select(s => s.Port), ct);
            log($"three servers on ports {string.Join(", ", servers.Select(s => s.Port))} behind HAProxy on {front.Port}");

            var players = new List<Player>();
            for (var i = 0; i < settings.Players; i++)
            {
                var http = new HttpClient { BaseAddress = front.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
                clients.Add(http);
                players.Add(await LoginAsync(http, ct));
            }
            // A player cannot ask for a credit without a cause, so the acknowledged writes are debits of 1
            // from a starting balance granted here.
            await using (var store = await GameStore.OpenAsync(new PostgresStoreDatabase(pair.WriteConnection), TimeProvider.System, ct))
                foreach (var p in players) await store.Wallet.CreditAsync(p.Id, Currency.Points, StartingPoints, "grant", "failover drill", null, ct);

            var stage = (int)Stage.Warm;
            var failures = new long[4];
            var clock = Stopwatch.StartNew();
            var acknowledgedAt = new System.Collections.Concurrent.ConcurrentBag<long>();
            var requests = 0L;
            var reasons = new Reasons();
            using var stop = new CancellationTokenSource();
            var workers = players.SelectMany(p => Enumerable.Range(0, settings.WorkersPerPlayer).Select(w => Task.Run(async () =>
            {
                var n = 0L;
                while (!stop.IsCancellationRequested)
                {
                    n++;
                    var asScore = n % 4 == 0;
                    var score = 1000 + n * settings.WorkersPerPlayer + w;
                    Interlocked.Increment(ref requests);
                    if (!asScore) Interlocked.Increment(ref p.Attempts);
                    if (await CallAsync(p, asScore ? "UpdateHighScore" : "subtractPoint", asScore ? score : 1, reasons, ct))
                    {
                        acknowledgedAt.Add(clock.ElapsedTicks);
                        if (asScore) InterlockedMax(ref p.BestScore, score); else Interlocked.Increment(ref p.Credits);
                    }
                    else
                    {
                        Interlocked.Increment(ref failures[Volatile.Read(ref stage)]);
                        await Task.Delay(20, CancellationToken.None); // a client backs off a little after a failure
                    }
                }
            }))).ToList();

            await Task.Delay(settings.Warm, ct);
            Volatile.Write(ref stage, (int)Stage.Kill);
            servers[0].KillHard();
            log("server on port " + servers[0].Port + " killed with SIGKILL");
            await Task.Delay(settings.AfterKill, ct);

            Volatile.Write(ref stage, (int)Stage.Switch);
            var stoppedAt = clock.ElapsedTicks;
            var promotion = Stopwatch.StartNew();
            await pair.PromoteStandbyAsync();
            var promotionTook = promotion.Elapsed;
            log($"primary stopped and standby promoted in {promotionTook.TotalMilliseconds:N0} ms");
            var promotedAt = stoppedAt + (long)(promotionTook.TotalSeconds * Stopwatch.Frequency);
            var recovered = await WaitForAsync(() => acknowledgedAt.Any(t => t > promotedAt), TimeSpan.FromSeconds(60), ct);
            Volatile.Write(ref stage, (int)Stage.Recovered);
            await Task.Delay(settings.AfterRecovery, ct);
            await stop.CancelAsync();
            await Task.WhenAll(workers);

            var times = acknowledgedAt.Order().ToArray();
            var firstAfter = times.FirstOrDefault(t => t > promotedAt);
            var gap = times.Zip(times.Skip(1), (a, b) => b - a).DefaultIfEmpty(0).Max();
            var (lost, mismatches) = await CheckAsync(pair.WriteConnection, players, ct);
            return new DrillFigures(players.Sum(p => p.Credits), acknowledgedAt.Count - players.Sum(p => p.Credits),
                failures[(int)Stage.Kill] + failures[(int)Stage.Warm], failures[(int)Stage.Switch], failures[(int)Stage.Recovered],
                promotionTook, recovered ? Ticks(firstAfter - stoppedAt) : TimeSpan.MaxValue, Ticks(gap), lost, mismatches, requests, reasons.Counts);
        }
        finally
        {
            front?.Dispose();
            foreach (var s in servers) s.Dispose();
            foreach (var s in servers.Where(s => s.Output.Contains("fail:", StringComparison.Ordinal)))
            {
                var file = Path.Combine(Path.GetTempPath(), $"halvex-failover-server-{s.Port}.log");
                await File.WriteAllTextAsync(file, s.Output, CancellationToken.None);
                log($"the server on port {s.Port} logged errors: {file}");
            }
            foreach (var c in clients) c.Dispose();
        }
    }

    static TimeSpan Ticks(long stopwatchTicks) => TimeSpan.FromSeconds(stopwatchTicks / (double)Stopwatch.Frequency);

    static void InterlockedMax(ref long target, long value)
    {
        for (var seen = Interlocked.Read(ref target); seen < value; seen = Interlocked.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    static async Task<bool> WaitForAsync(Func<bool> condition, TimeSpan limit, CancellationToken ct)
    {
        for (var deadline = DateTime.UtcNow + limit; DateTime.UtcNow < deadline; await Task.Delay(10, ct))
            if (condition()) return true;
        return false;
    }

    static async Task<Player> LoginAsync(HttpClient http, CancellationToken ct)
    {
        using var reply = await http.PostAsJsonAsync("client/login", new { customId = "drill-" + Guid.NewGuid().ToString("N"), createAccount = true }, ct);
        reply.EnsureSuccessStatusCode();
        var json = await reply.Content.ReadFromJsonAsync<JsonElement>(ct);
        var ticket = json.GetProperty("sessionTicket").GetString()!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", ticket);
        return new Player(json.GetProperty("playerId").GetString()!, http);
    }

    /// <summary>True only for a reply that says the write was done: anything else is not acknowledged.</summary>
    static async Task<bool> CallAsync(Player p, string function, long amount, Reasons reasons, CancellationToken ct)
    {
        try
        {
            using var reply = await p.Http.PostAsJsonAsync("client/functions/" + function, new { amount }, ct);
            var text = await reply.Content.ReadAsStringAsync(ct);
            if (!reply.IsSuccessStatusCode)
            {
                var error = text.StartsWith('{') && JsonDocument.Parse(text).RootElement.TryGetProperty("error", out var e) ? " " + e.GetString() : "";
                return reasons.Add($"{(int)reply.StatusCode}{error}");
            }
            if (JsonDocument.Parse(text).RootElement.GetProperty("result").GetProperty("success").GetBoolean()) return true;
            return reasons.Add("refused " + function);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            var cause = e.InnerException?.Message ?? e.Message;
            return reasons.Add($"{e.GetType().Name} ({(cause.Length > 60 ? cause[..60] : cause)})");
        }
    }

    sealed class Reasons
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> Counts = new();
        public bool Add(string reason)
        {
            Counts.AddOrUpdate(reason, 1, (_, n) => n + 1);
            return false;
        }
    }

    /// <summary>
    /// Every acknowledged credit and best score on the promoted primary, and its ledger check. A score
    /// posted by "UpdateHighScore" is a claim its run must prove, so the acknowledged best is looked for
    /// among the player's claims.
    /// </summary>
    static async Task<(List<string> Lost, List<string> Mismatches)> CheckAsync(string connection, List<Player> players, CancellationToken ct)
    {
        await using var store = await GameStore.OpenAsync(new PostgresStoreDatabase(connection), TimeProvider.System, ct);
        var lost = new List<string>();
        foreach (var p in players)
        {
            var spent = StartingPoints - (await store.Wallet.GetBalancesAsync(p.Id, ct)).Points;
            // A debit whose answer was lost may have been applied; one never attempted cannot be there.
            if (spent < p.Credits || spent > p.Attempts)
                lost.Add($"{p.Id}: {spent} points taken, {p.Credits} acknowledged of {p.Attempts} attempted");
            var score = Sql.AsLong(await store.Database.ReadAsync((c, token) => c.ScalarAsync(null,
                "SELECT MAX(amount) FROM score_claims WHERE player_id = @p", token, ("@p", p.Id)), ct));
            if (score < p.BestScore) lost.Add($"{p.Id}: best score {score} stored, {p.BestScore} acknowledged");
        }
        var mismatches = (await store.Ledger.CheckAsync(ct)).Select(m => m.ToString()).ToList();
        return (lost, mismatches);
    }
}
