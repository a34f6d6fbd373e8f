/*
 * Measures the backend on one database by hosting the server in this process and loading it twice:
 * over loopback HTTP and by calling its store directly, so the cost of the HTTP layer shows as a
 * ratio. RunAsync creates and prepares the accounts, warms up, then runs the login, credit and
 * mixed phases, the optional large leaderboard and the oversized bodies. The HTTP and store
 * variants of an operation share a name and weight, which is how their results are paired. Ledger
 * checks follow the mixed load and the end of the run, and the main figures go back as Targets.
 */
using System.Diagnostics;
using System.Globalization;
using Halvex.Server;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;
using Halvex.Server.Hosting;
using Halvex.Server.Leaderboards;
using Halvex.Testing;

namespace Halvex.Bench.Server;

/// <summary>The figures a run must reach, checked at the end.</summary>
/// <summary>
/// The figures checked against the targets: saturation throughput from the closed-loop phases, latency
/// from the open-loop phases at the target rate.
/// </summary>
internal sealed record Targets(LatencySummary Login, LatencySummary LoginAtTarget, LatencySummary HttpCredit,
    LatencySummary CreditAtTarget, double StoreCreditPerSecond, LatencySummary? Rank, LatencySummary? Around);

/// <summary>
/// One complete run on one database: the server in-process on loopback, the load phases over HTTP and
/// the same transactions directly on the server's store, then the reads among a million players.
/// </summary>
internal sealed class BenchRun(BenchOptions options, string label, ServerOptions serverOptions)
{
    /// <summary>
    /// The lookup is assumed to succeed: these names must exist in StatisticPeriods. Weekly serves
    /// the mixed phase, Monthly the large leaderboard.
    /// </summary>
    private static readonly StatisticDefinition Weekly = StatisticPeriods.Find("PlayerScore")!;
    private static readonly StatisticDefinition Monthly = StatisticPeriods.Find("PlayerScoreMonthly")!;
    /// <summary>
    /// Serialised once and shared by all withdraw requests, so building the body is not part of the
    /// measured cost.
    /// </summary>
    private static readonly byte[] OnePoint = PlayerApi.Body(new { amount = 1 });
    private const long DailyLimit = 200;
    public const double LoginTarget = 3000;

    /// <summary>
    /// Goes into every device id and seeded player id, so a run on a database kept from earlier
    /// creates new accounts instead of logging in to old ones.
    /// </summary>
    private readonly string _runId = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6];

    public async Task<Targets> RunAsync()
    {
        Report.Heading($"{label}: {options.Workers} concurrent players, {options.Accounts} accounts, phases ≤ {options.PhaseTime.TotalSeconds:0} s / ≤ {options.PhaseCount:N0} requests");
        // Credits are bounded per day in production; the benchmark lifts the daily bound so the
        // credit phase measures the transaction, not the refusal.
        serverOptions.Credits.PointsPerDay = long.MaxValue / 4;
        // Hosted here as the stand-alone server runs, with its thread pool floor.
        ServerHost.KeepThreadsForBursts();
        // Disposed when the method ends, after the HTTP client declared below it, so the client is
        // closed while its server still exists.
        await using var server = await ServerHost.StartAsync(serverOptions);
        using var http = PlayerApi.CreateHttp(server.BaseAddress, options.Workers * 2);
        var api = new PlayerApi(http);
        var store = server.Store;
        var bounds = new RunBounds(options.PhaseCount, options.PhaseTime, options.Workers);

        var players = await CreateAccountsAsync(api);
        // Has to finish before any load: the store's top-50 operation counts an empty leaderboard
        // as a failure, and withdrawals need a balance to draw on.
        await PrepareAccountsAsync(server, players);
        var slices = new PlayerSlices(players, options.Workers);

        // Warm both paths so JIT and connection set-up do not land in the first phase.
        await LoadRunner.RunAsync([HttpLogin(api, slices), HttpCredit(api, slices)], bounds with { MaxCount = 2000 });

        Report.Heading($"{label}: login of an existing device");
        // In this phase each worker sends its next request once the previous one is answered, so
        // the rate found is what the server can sustain with that many players.
        var httpLogin = await LoadRunner.RunAsync([HttpLogin(api, slices)], bounds);
        var storeLogin = await LoadRunner.RunAsync([StoreLogin(server, slices, serverOptions.TicketLifetime)], bounds);
        Report.Table("HTTP POST /client/login", httpLogin);
        Report.Table("store Accounts.LoginAsync", storeLogin);
        Report.Ratio("login", httpLogin.PerSecond, storeLogin.PerSecond);
        // Here requests have a scheduled start and latency is counted from it, so time spent
        // waiting behind slow requests shows up in the figures. The saturation run above would
        // hide that wait.
        var loginPaced = await LoadRunner.RunPacedAsync(HttpLogin(api, slices), LoginTarget, bounds);
        Report.Table($"HTTP login paced at {LoginTarget:N0}/s (latency from scheduled start)", loginPaced);
        foreach (var rate in options.ExtraLoginRates)
            Report.Table($"HTTP login paced at {rate:N0}/s", await LoadRunner.RunPacedAsync(HttpLogin(api, slices), rate, bounds));

        Report.Heading($"{label}: credit (a wheel spin over HTTP, a 1-sat credit on the store)");
        var httpCredit = await LoadRunner.RunAsync([HttpCredit(api, slices)], bounds);
        var storeCredit = await LoadRunner.RunAsync([StoreCredit(server, slices)], bounds);
        // The store's own best: one writer at a time needs no queue, so measure it without concurrency too
        // and compare HTTP against the faster of the two.
        var storeCreditSerial = await LoadRunner.RunAsync([StoreCredit(server, slices)], bounds with { Workers = 1 });
        var storeBest = Math.Max(storeCredit.PerSecond, storeCreditSerial.PerSecond);
        Report.Table("HTTP spinWheel", httpCredit);
        Report.Table($"store Wallet.CreditAsync, {options.Workers} workers", storeCredit);
        Report.Table("store Wallet.CreditAsync, 1 worker", storeCreditSerial);
        Report.Ratio("credit", httpCredit.PerSecond, storeBest);
        // The paced rate follows from this run's own result: a store that manages 8000 credits a
        // second is tested over HTTP at 4000.
        var creditRate = storeBest / 2;
        var creditPaced = await LoadRunner.RunPacedAsync(HttpCredit(api, slices), creditRate, bounds);
        Report.Table($"HTTP credit (spinWheel) paced at {creditRate:N0}/s = half the store's rate", creditPaced);
        foreach (var rate in options.ExtraCreditRates)
            Report.Table($"HTTP credit (spinWheel) paced at {rate:N0}/s", await LoadRunner.RunPacedAsync(HttpCredit(api, slices), rate, bounds));

        Report.Heading($"{label}: mix (login 10, getPoints 30, credit 25, withdraw 10, top-50 15, around-player 10)");
        var httpMix = await LoadRunner.RunAsync(HttpMix(api, slices), bounds);
        var storeMix = await LoadRunner.RunAsync(StoreMix(server, slices), bounds);
        Report.Table("HTTP mix", httpMix);
        Report.Table("store mix", storeMix);
        // Pairs the two mixes by operation name, so a name changed in HttpMix must be changed in
        // StoreMix as well.
        foreach (var op in httpMix.Operations) Report.Ratio(op.Name, op.PerSecond, storeMix[op.Name].PerSecond);
        Report.Ratio("whole mix", httpMix.PerSecond, storeMix.PerSecond);
        await CheckLedgerAsync(server);

        // Both stay null when Million is 0, which tells the reader of Targets that these reads
        // were not measured.
        LatencySummary? rank = null, around = null;
        if (options.Million > 0) (rank, around) = await MillionAsync(server, api, players);
        await OversizedBodiesAsync(server);
        // Checked again because the accounts have been through further requests since the first
        // check.
        await CheckLedgerAsync(server);

        // These runs were given a single operation, so index 0 is that operation's summary. The
        // store credit figure is the better of the concurrent and the serial run.
        return new Targets(httpLogin.Operations[0], loginPaced.Operations[0], httpCredit.Operations[0],
            creditPaced.Operations[0], storeBest, rank, around);
    }

    private async Task<BenchPlayer[]> CreateAccountsAsync(PlayerApi api)
    {
        var players = new BenchPlayer[options.Accounts];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first claim
        // gets index 0.
        var next = -1;
        var recorder = new LatencyRecorder("login (new account)");
        var clock = Stopwatch.StartNew();
        var failures = 0;
        await Task.WhenAll(Enumerable.Range(0, options.Workers).Select(async _ =>
        {
            // Returns to the enumeration at once, so all workers get started before any of them is
            // deep in its loop.
            await Task.Yield();
            var lane = recorder.NewLane();
            int i;
            // The atomic increment gives each index to exactly one worker, so the array slots are
            // written without a lock. A worker stops when its claim reaches the array's length.
            while ((i = Interlocked.Increment(ref next)) < players.Length)
            {
                var customId = $"bench-{_runId}-{i}";
                var begin = Stopwatch.GetTimestamp();
                var login = await api.LoginAsync(customId);
                lane.Add(Stopwatch.GetTimestamp() - begin);
                // A failed login leaves its slot null. That cannot reach the later phases, because
                // any failure makes the method throw once all workers are done.
                if (login is not { } l) { Interlocked.Increment(ref failures); continue; }
                players[i] = new BenchPlayer(customId, l.PlayerId, l.Ticket);
            }
            // Each worker records into its own lane and flushes it before the summary is taken.
            lane.Flush();
        }));
        if (failures > 0) throw new InvalidOperationException($"{failures} account logins failed; the server is not usable.");
        Report.Heading($"{label}: setup");
        Report.Row(recorder.Summarise(clock.Elapsed, failures));
        return players;
    }

    /// <summary>Links every account to the payment service, funds it and gives it scores, straight on the store.</summary>
    private static async Task PrepareAccountsAsync(RunningServer server, BenchPlayer[] players)
    {
        // The fixed seed gives the same sequence of scores in every run; accounts are handled one
        // after another, so the generator is not shared between threads.
        var random = new Random(5);
        foreach (var player in players)
        {
            await server.Store.Accounts.LinkPaymentAccountAsync(player.PlayerId, "u-" + player.PlayerId, "gt" + player.PlayerId, player.PlayerId + "@bench.invalid");
            // Funds the account far beyond what the mix takes out, as each withdrawal there is for
            // 1 point.
            await server.Store.Wallet.CreditAsync(player.PlayerId, Currency.Points, 1_000_000, "bench-grant", null, null);
            // The same score goes into both statistics; the upper bound is exclusive, so it is at
            // most 1,999,999.
            var score = random.Next(0, 2_000_000);
            await server.Store.Statistics.SubmitAsync(player.PlayerId, Weekly, score);
            await server.Store.Statistics.SubmitAsync(player.PlayerId, Monthly, score);
        }
    }

    /// <summary>
    /// The number is the operation's weight in a mix, and the delegate's result says whether the
    /// request succeeded. A login without a result counts as an error.
    /// </summary>
    private static Operation HttpLogin(PlayerApi api, PlayerSlices slices) =>
        new("login", 10, async (w, r) => await api.LoginAsync(slices.Pick(w, r).CustomId) != null);

    // A credit with its cause: the wheel's draw is a write on the account row, as a credit is.
    private static Operation HttpCredit(PlayerApi api, PlayerSlices slices) =>
        new("credit", 25, (w, r) => api.FunctionAsync(slices.Pick(w, r).Ticket, "spinWheel", null, mustSucceed: true));

    /// <summary>
    /// The weights add up to 100 (10 + 30 + 25 + 10 + 15 + 10), so they read as percentages. They
    /// must match StoreMix, or the two mixes would no longer do the same work.
    /// </summary>
    private static Operation[] HttpMix(PlayerApi api, PlayerSlices slices) =>
    [
        HttpLogin(api, slices),
        new("getPoints", 30, (w, r) => api.FunctionAsync(slices.Pick(w, r).Ticket, "getPoints?recordEvent=true", null, mustSucceed: false)),
        HttpCredit(api, slices),
        // A refusal at the daily limit is still a full transaction; only transport failures count.
        new("withdraw", 10, (w, r) => api.FunctionAsync(slices.Pick(w, r).Ticket, "withdraw", OnePoint, mustSucceed: false)),
        new("top-50", 15, (w, r) => api.GetAsync(slices.Pick(w, r).Ticket, "client/leaderboards/PlayerScore?start=0&max=50")),
        new("around-player", 10, (w, r) => api.GetAsync(slices.Pick(w, r).Ticket, "client/leaderboards/PlayerScore/around-player?max=1")),
    ];

    /// <summary>
    /// Passes the server's own ticket lifetime, so the direct call does the same login as the HTTP
    /// route.
    /// </summary>
    private Operation StoreLogin(RunningServer server, PlayerSlices slices, TimeSpan lifetime) =>
        new("login", 10, async (w, r) => await server.Store.Accounts.LoginAsync(slices.Pick(w, r).CustomId, false, lifetime) != null);

    /// <summary>
    /// Any outcome but Credited is an error. The huge last argument matches the lifted
    /// PointsPerDay, so a day's limit does not turn credits into refusals.
    /// </summary>
    private static Operation StoreCredit(RunningServer server, PlayerSlices slices) =>
        new("credit", 25, async (w, r) =>
            await server.Store.Wallet.CreditAsync(slices.Pick(w, r).PlayerId, Currency.Points, 1, "addPoint", null, long.MaxValue / 4) == CreditOutcome.Credited);

    /// <summary>
    /// The same operations as HttpMix without HTTP. Withdraw returns true whatever the outcome,
    /// because a refusal at the limit is completed work there too; the leaderboard reads do check
    /// their row counts.
    /// </summary>
    private Operation[] StoreMix(RunningServer server, PlayerSlices slices) =>
    [
        StoreLogin(server, slices, serverOptions.TicketLifetime),
        new("getPoints", 30, async (w, r) =>
        {
            // The HTTP call asks for a player event (recordEvent=true), so the store does the same write.
            var id = slices.Pick(w, r).PlayerId;
            await server.Store.Events.RecordAsync(id, "getPoints", "{}");
            // The balances are discarded; the read is here for its cost. It uses the same player
            // as the event above, as one request would.
            await server.Store.Wallet.GetBalancesAsync(id);
            return true;
        }),
        StoreCredit(server, slices),
        new("withdraw", 10, async (w, r) => { await server.Store.Wallet.WithdrawAsync(slices.Pick(w, r).PlayerId, 1, DailyLimit); return true; }),
        new("top-50", 15, async (_, _) => (await server.Store.Statistics.GetFromPositionAsync(Weekly, 0, 50)).Count > 0),
        new("around-player", 10, async (w, r) => (await server.Store.Statistics.GetAroundPlayerAsync(Weekly, slices.Pick(w, r).PlayerId, 1)).Count == 1),
    ];

    /// <summary>After all the load every balance must still equal its ledger: a broken run is not a figure.</summary>
    private static async Task CheckLedgerAsync(RunningServer server)
    {
        var clock = Stopwatch.StartNew();
        // A mismatch is printed with the first example and does not stop the run, so the output
        // has to be read for the word FAILED.
        var mismatches = await server.Store.Ledger.CheckAsync();
        Console.WriteLine(mismatches.Count == 0
            ? $"   ledger check: every account's balance equals the sum of its ledger, both currencies ({clock.Elapsed.TotalSeconds:0.0} s)"
            : $"   ledger check FAILED for {mismatches.Count} balances, e.g. {mismatches[0]}");
    }

    /// <summary>
    /// Resident memory while 20 oversized (29 MB) login bodies arrive at once, with a declared length
    /// and chunked: bounded reads keep the process near where it was.
    /// </summary>
    private async Task OversizedBodiesAsync(RunningServer server)
    {
        Report.Heading($"{label}: 20 parallel 29 MB login bodies");
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        // 29 x 1,048,576 = 30,408,704 bytes for each body, about 580 MiB for all twenty, which
        // would be plain to see in resident memory if they were held whole.
        const long size = 29L * 1024 * 1024;
        foreach (var declared in new[] { true, false })
        {
            // Clears garbage from earlier phases, so it neither inflates the starting value nor
            // hides growth by being reused.
            GC.Collect();
            // The server runs in this process, so this working set covers the server and the
            // benchmark's own client together.
            var self = Process.GetCurrentProcess();
            self.Refresh();
            var before = self.WorkingSet64;
            // Starting from the first reading keeps the reported growth from going below zero.
            var peak = before;
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    self.Refresh();
                    peak = Math.Max(peak, self.WorkingSet64);
                    // Cancelling ends the wait early. The exception is swallowed because the loop
                    // condition then finishes the task normally; between samples 20 ms pass, so a
                    // shorter spike can be missed.
                    try { await Task.Delay(20, sampling.Token); } catch (OperationCanceledException) { }
                }
            });
            var clock = Stopwatch.StartNew();
            var statuses = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
            {
                try
                {
                    using var reply = await http.SendAsync(OversizedBody.Request(HttpMethod.Post, "client/login", size, declared));
                    return ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException)
                {
                    // The server may refuse and drop the connection while the body is still being
                    // sent. The client sees that as an exception, and it is counted as an answer
                    // of its own.
                    return "closed";
                }
            }));
            await sampling.CancelAsync();
            // Waiting for the sampler means peak has its final value and no other task is writing
            // it when it is printed.
            await sampler;
            var answers = string.Join(", ", statuses.GroupBy(x => x).Select(g => $"{g.Count()}× {g.Key}"));
            Console.WriteLine($"   {(declared ? "declared length" : "chunked"),-16} resident before {before / 1048576.0:0} MiB, peak {peak / 1048576.0:0} MiB (+{(peak - before) / 1048576.0:0} MiB), {clock.Elapsed.TotalMilliseconds:0} ms, answers: {answers}");
        }
    }

    private async Task<(LatencySummary Rank, LatencySummary Around)> MillionAsync(RunningServer server, PlayerApi api, BenchPlayer[] players)
    {
        Report.Heading($"{label}: {options.Million:N0} players in \"{Monthly.Name}\"");
        var random = new Random(11);
        // Random scores, handed out best first to ids in ascending order: the same leaderboard as any other
        // assignment, but both indexes then grow at their end, so seeding does not thrash the page cache.
        var scores = Enumerable.Range(0, options.Million).Select(_ => (long)random.Next(0, 2_000_000)).OrderDescending().ToArray();
        // Seven padded digits keep text order equal to number order: 0000042 sorts before 0000100.
        // The ascending load below relies on this.
        var seedIds = Enumerable.Range(0, options.Million).Select(i => $"m{_runId}-{i:D7}").ToArray();
        var clock = Stopwatch.StartNew();
        // Joins id and score by position, so the lowest id gets the highest score.
        await server.Store.Statistics.BulkLoadAsync(Monthly, seedIds.Select((id, i) => (id, scores[i])));
        Console.WriteLine($"   seeded in {clock.Elapsed.TotalSeconds:0.0} s");

        var samples = options.ReadSamples;
        var stats = server.Store.Statistics;
        // The samples below run strictly one after another, which is what lets them share one
        // Random instance.
        var rank = await SampleAsync("store rank-of-player", samples, async () =>
            await stats.GetPositionAsync(Monthly, seedIds[random.Next(seedIds.Length)]) != null);
        var around = await SampleAsync("store around-player", samples, async () =>
            (await stats.GetAroundPlayerAsync(Monthly, seedIds[random.Next(seedIds.Length)], 1)).Count == 1);
        var aroundTen = await SampleAsync("store around (max 10)", samples, async () =>
            (await stats.GetAroundPlayerAsync(Monthly, seedIds[random.Next(seedIds.Length)], 10)).Count == 10);
        var topReads = await SampleAsync("store top-50", samples, async () =>
            (await stats.GetFromPositionAsync(Monthly, 0, 50)).Count == 50);
        // With a million players the start lies between 499,000 and 500,999, so reads hit varying
        // pages deep in the ranking and 50 rows always follow.
        var deep = await SampleAsync("store 50 from middle", samples, async () =>
            (await stats.GetFromPositionAsync(Monthly, options.Million / 2 + random.Next(-1000, 1000), 50)).Count == 50);
        var httpDeep = await SampleAsync("HTTP 50 from middle", samples, () =>
            api.GetAsync(players[random.Next(players.Length)].Ticket, $"client/leaderboards/PlayerScoreMonthly?start={options.Million / 2 + random.Next(-1000, 1000)}&max=50"));
        // Seeded players have no session ticket, so the HTTP reads act as the benchmark accounts;
        // this one therefore looks around their ranks, not those of the seeded ids.
        var httpAround = await SampleAsync("HTTP around-player", samples, () =>
            api.GetAsync(players[random.Next(players.Length)].Ticket, "client/leaderboards/PlayerScoreMonthly/around-player?max=1"));
        var httpTop = await SampleAsync("HTTP top-50", samples, () =>
            api.GetAsync(players[random.Next(players.Length)].Ticket, "client/leaderboards/PlayerScoreMonthly?start=0&max=50"));
        Console.WriteLine($"   {"single reads, one at a time",-22} {"count",9} {"per s",9} {"p50 ms",8} {"p95 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7}");
        foreach (var s in new[] { rank, around, aroundTen, topReads, deep, httpAround, httpTop, httpDeep }) Report.Row(s);

        // Read-after-write among the million: a new best score is first in the very next read. (On a
        // database kept from an earlier run the top value may already be the maximum; then the new entry
        // must at least be listed with it.)
        var champion = players[0];
        var best = (await stats.GetFromPositionAsync(Monthly, 0, 1)).Single().Value;
        // One more than the current best, capped at the highest value the store takes. A best of
        // 1,999,998 gives 1,999,999; a best already at the cap gives the same value back, and the
        // check below then accepts a shared place.
        var value = Math.Min(best + 1, StatisticStore.MaxValue);
        var accepted = await api.FunctionAsync(champion.Ticket, "UpdateHighScore", PlayerApi.Body(new { amount = value }), mustSucceed: true);
        // The write went through HTTP and this read goes straight to the store, with no delay or
        // retry between them, so a leaderboard that lags behind its writes fails here.
        var top = await stats.GetFromPositionAsync(Monthly, 0, 50);
        var shown = value > best
            ? top[0].PlayerId == champion.PlayerId && top[0].Value == value
            : top.Any(e => e.PlayerId == champion.PlayerId && e.Value == value);
        Console.WriteLine(accepted && shown
            ? $"   read-after-write: the accepted score {value:N0} is in the very next top-50 read" + (value > best ? ", first" : "")
            : $"   read-after-write FAILED: the accepted score {value:N0} is not in the next top-50 read");
        return (rank, around);
    }

    /// <summary>
    /// Runs the reads one by one, so the latencies hold no queueing from other requests. Up to 50
    /// warm-up reads come first and are left out of the time, the latencies and the errors; failed
    /// reads in the measured loop count as errors but keep their latency.
    /// </summary>
    private static async Task<LatencySummary> SampleAsync(string name, int count, Func<Task<bool>> read)
    {
        var recorder = new LatencyRecorder(name);
        var lane = recorder.NewLane();
        var errors = 0;
        for (var i = 0; i < Math.Min(50, count); i++) await read(); // warm-up
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var begin = Stopwatch.GetTimestamp();
            if (!await read()) errors++;
            lane.Add(Stopwatch.GetTimestamp() - begin);
        }
        lane.Flush();
        return recorder.Summarise(clock.Elapsed, errors);
    }
}
