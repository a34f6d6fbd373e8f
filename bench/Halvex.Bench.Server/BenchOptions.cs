using System.Globalization;

namespace Halvex.Bench.Server;

/// <summary>Command-line options; the defaults keep a full run under about three minutes.</summary>
internal sealed record BenchOptions
{
    /// <summary>Concurrent players (workers) in every load phase.</summary>
    public int Workers { get; init; } = 64;

    /// <summary>Accounts created before the load phases; the workers act as them.</summary>
    public int Accounts { get; init; } = 2000;

    /// <summary>Upper bound on the wall time of each load phase.</summary>
    public TimeSpan PhaseTime { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Upper bound on the requests of each load phase.</summary>
    public long PhaseCount { get; init; } = 400_000;

    /// <summary>Players seeded into one statistic for the rank and around-player figures (0 skips it).</summary>
    public int Million { get; init; } = 1_000_000;

    /// <summary>Single reads measured for each kind of read among the seeded players.</summary>
    public int ReadSamples { get; init; } = 3000;

    /// <summary>When set, the same run is repeated on this PostgreSQL database.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Skip the SQLite run (e.g. only PostgreSQL).</summary>
    public bool SkipSqlite { get; init; }

    /// <summary>More paced login rates to measure, for a latency-versus-load curve.</summary>
    public IReadOnlyList<double> ExtraLoginRates { get; init; } = [];

    /// <summary>More paced credit (spinWheel) rates to measure, for a latency-versus-load curve.</summary>
    public IReadOnlyList<double> ExtraCreditRates { get; init; } = [];

    /// <summary>
    /// Instead of the load phases: the failover drill (three servers behind HAProxy on a primary with a
    /// synchronous standby, kill -9 of one server, promotion of the standby) with this much load per stage.
    /// </summary>
    public TimeSpan? FailoverStage { get; init; }

    /// <summary>Players driving the failover drill.</summary>
    public int FailoverPlayers { get; init; } = 40;

    /// <summary>Where the SQLite run keeps its temp folder (default: the system temp folder).</summary>
    public string? DataRoot { get; init; }

    public static string Usage =>
        """
        Halvex.Bench.Server: load benchmark of the backend over loopback HTTP and directly on its store.

          --workers N        concurrent players (default 64)
          --accounts N       accounts created up front (default 2000)
          --seconds S        time bound of each load phase (default 8)
          --count N          request bound of each load phase (default 400000)
          --million N        players seeded into a statistic for rank reads (default 1000000, 0 = skip)
          --samples N        reads measured per kind among the seeded players (default 3000)
          --pg "conn"        also run on PostgreSQL with this connection string
          --skip-sqlite      run only on PostgreSQL
          --login-rates a,b  also run paced logins at these rates (latency-versus-load curve)
          --credit-rates a,b also run paced credits (spinWheel) at these rates
          --data-root DIR    parent folder of the SQLite run's temp folder (default: system temp)
          --long             longer run: 30 s phases, 5000 accounts, 128 workers, 10000 samples
          --failover S       instead: the failover drill with S seconds of load per stage (needs
                             PostgreSQL's server binaries and haproxy; see docs/FAILOVER.md)
          --failover-players N  players in the failover drill (default 40, 3 requests in flight each)
        """;

    public static BenchOptions Parse(string[] args)
    {
        var options = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            options = args[i] switch
            {
                "--workers" => options with { Workers = PositiveInt(Next()) },
                "--accounts" => options with { Accounts = PositiveInt(Next()) },
                "--seconds" => options with { PhaseTime = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)) },
                "--count" => options with { PhaseCount = long.Parse(Next(), CultureInfo.InvariantCulture) },
                "--million" => options with { Million = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--samples" => options with { ReadSamples = PositiveInt(Next()) },
                "--pg" => options with { PostgresConnection = Next() },
                "--login-rates" => options with { ExtraLoginRates = Rates(Next()) },
                "--credit-rates" => options with { ExtraCreditRates = Rates(Next()) },
                "--data-root" => options with { DataRoot = Next() },
                "--skip-sqlite" => options with { SkipSqlite = true },
                "--failover" => options with { FailoverStage = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)) },
                "--failover-players" => options with { FailoverPlayers = PositiveInt(Next()) },
                "--long" => options with { PhaseTime = TimeSpan.FromSeconds(30), Accounts = 5000, Workers = 128, ReadSamples = 10_000 },
                _ => throw new ArgumentException($"Unknown option {args[i]}."),
            };
        }
        return options;
    }

    private static double[] Rates(string list) => list.Split(',').Select(r => double.Parse(r, CultureInfo.InvariantCulture)).ToArray();

    private static int PositiveInt(string text)
    {
        var value = int.Parse(text, CultureInfo.InvariantCulture);
        return value > 0 ? value : throw new ArgumentException("Expected a positive number, got " + text);
    }
}
