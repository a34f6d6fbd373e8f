/*
 * Turns the command line into one of three outcomes: the usage text, a failover drill, or load
 * runs against a SQLite and/or PostgreSQL store followed by a table of targets. The drill returns
 * before any load run starts, so the two never mix in one invocation. Each load run gets its own
 * scratch folder and server options, and its figures are held back until the runs have ended and
 * the folders have been cleaned up. The exit code is 2 for bad arguments and 3 when the drill
 * lacks its tools.
 */
using Halvex.Bench.Server;
using Halvex.Server.Hosting;
using Halvex.Testing.Failover;

// Load benchmark of the backend: loopback HTTP against the in-process server, the same transactions
// straight on its store, and rank reads among a million players. Prints figures; asserts nothing.
BenchOptions options;
// Checked before parsing, so help still prints and exits 0 when another argument is invalid.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(BenchOptions.Usage);
    return 0;
}
try
{
    options = BenchOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}

// The load generator and the server share the thread pool; start it wide enough that ramp-up does not
// show as latency.
ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
// Math.Max only ever raises the minimum: with a default of 8 and 64 workers it becomes 128, while
// a larger default stays.
ThreadPool.SetMinThreads(Math.Max(minWorkers, options.Workers * 2), minIo);
Console.WriteLine($"Halvex.Bench.Server on {Environment.ProcessorCount} cores, .NET {Environment.Version}, server GC {System.Runtime.GCSettings.IsServerGC}");

if (options.FailoverStage is { } stage)
{
    if (StandbyPair.MissingTools() is { } missing)
    {
        Console.Error.WriteLine("The failover drill cannot run: " + missing);
        return 3;
    }
    // One stage length serves all three phases, so a 30 s stage means 90 s of measured phases;
    // settings not named here keep the values of Long.
    var settings = DrillSettings.Long with { Players = options.FailoverPlayers, Warm = stage, AfterKill = stage, AfterRecovery = stage };
    Console.WriteLine($"== Failover drill: {settings.Players} players × {settings.WorkersPerPlayer} requests in flight, {stage.TotalSeconds:0} s per stage");
    var figures = await FailoverDrill.RunAsync(settings, line => Console.WriteLine("   " + line));
    foreach (var line in figures.Lines()) Console.WriteLine("   " + line);
    // Unlike the load runs, the drill's outcome sets the exit code: one lost write or ledger
    // mismatch gives 1.
    return figures.LostWrites.Count == 0 && figures.LedgerMismatches.Count == 0 ? 0 : 1;
}

var results = new List<(string Label, Targets Targets)>();
var folders = new List<string>();
try
{
    if (!options.SkipSqlite)
    {
        var folder = Path.Combine(options.DataRoot ?? Path.GetTempPath(), "halvex-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Registered before the run starts, so the finally block removes the folder even if the
        // run throws.
        folders.Add(folder);
        Console.WriteLine("SQLite data folder: " + folder);
        results.Add(("SQLite", await new BenchRun(options, "SQLite", BenchServerOptions(folder, "sqlite", null)).RunAsync()));
    }
    if (options.PostgresConnection is { } connection)
    {
        // DataRoot is not consulted here: it places only the SQLite folder.
        var folder = Path.Combine(Path.GetTempPath(), "halvex-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        results.Add(("PostgreSQL", await new BenchRun(options, "PostgreSQL", BenchServerOptions(folder, "postgres", connection)).RunAsync()));
    }
}
finally
{
    // An IOException, such as a file still in use, leaves that folder behind and lets the loop go
    // on to the next.
    foreach (var folder in folders)
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

Console.WriteLine();
Console.WriteLine("== Targets");
foreach (var (label, t) in results)
{
    // All three must hold: saturation reaches the target, the run at target achieves at least 98%
    // of it (2,940/s for 3,000/s), and its p99 stays within 25 ms.
    var loginMet = t.Login.PerSecond >= BenchRun.LoginTarget && t.LoginAtTarget.PerSecond >= BenchRun.LoginTarget * 0.98 && t.LoginAtTarget.P99 <= 25;
    // The bar is relative to the store: if that manages 10,000/s, HTTP must reach 5,000/s.
    var creditMet = t.HttpCredit.PerSecond >= t.StoreCreditPerSecond / 2 && t.CreditAtTarget.P99 <= 25;
    Console.WriteLine($"   {label} login of an existing device: {t.Login.PerSecond:N0}/s at saturation; at {BenchRun.LoginTarget:N0}/s p50/p95/p99 " +
                      $"{t.LoginAtTarget.P50:0.00}/{t.LoginAtTarget.P95:0.00}/{t.LoginAtTarget.P99:0.00} ms (target ≥3,000/s with p99 ≤25 ms): {Report.Target(loginMet)}");
    Console.WriteLine($"   {label} credit (spinWheel): {t.HttpCredit.PerSecond:N0}/s at saturation vs store {t.StoreCreditPerSecond:N0}/s = {t.HttpCredit.PerSecond / t.StoreCreditPerSecond:0.00}; " +
                      $"at half the store's rate p50/p95/p99 {t.CreditAtTarget.P50:0.00}/{t.CreditAtTarget.P95:0.00}/{t.CreditAtTarget.P99:0.00} ms (target ≥0.5 with p99 ≤25 ms): {Report.Target(creditMet)}");
    // Printed only when the run produced rank figures; a null skips the line rather than counting
    // as a miss.
    if (t.Rank is { } rank) Console.WriteLine($"   {label} rank of a player among {options.Million:N0}: p50 {rank.P50:0.000} ms, p99 {rank.P99:0.000} ms (target p99 ≤1 ms): {Report.Target(rank.P99 <= 1)}");
    if (t.Around is { } around) Console.WriteLine($"   {label} around-player among {options.Million:N0}: p50 {around.P50:0.000} ms, p99 {around.P99:0.000} ms (target p99 ≤5 ms): {Report.Target(around.P99 <= 5)}");
}
// Missed targets are only reported; they do not change the exit code.
return 0;

// Port 0 in the URL lets the system pick a free port, so a run cannot collide with a server
// already listening.
static ServerOptions BenchServerOptions(string folder, string storeKind, string? connection)
{
    // The load comes from one loopback address by design: the per-client limits would only measure themselves.
    var o = new ServerOptions { DevelopmentRun = true, Store = storeKind, ConnectionString = connection, DataFolder = folder, Urls = "http://127.0.0.1:0", RateLimits = RateLimitSettings.Off };
    // The bench's accounts are linked to made-up payment accounts: the worker would only refund them.
    o.Withdraw.SendEvery = TimeSpan.FromHours(1);
    o.PaymentService.ClientId = "halvex-bench";
    o.PaymentService.ClientSecret = "bench-only-secret";
    // Keep the console for figures.
    o.Extra["Logging:LogLevel:Default"] = "Warning";
    o.Extra["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning";
    return o;
}
