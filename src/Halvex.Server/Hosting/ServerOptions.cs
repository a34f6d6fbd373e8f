using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;

namespace Halvex.Server.Hosting;

/// <summary>Bounds on the credits a client may ask for ("addPoint", positive "addDrava").</summary>
public sealed class CreditSettings
{
    [Range(0, long.MaxValue)] public long PointsPerCall { get; set; } = 100;
    [Range(0, long.MaxValue)] public long PointsPerDay { get; set; } = 1000;
    [Range(0, long.MaxValue)] public long DravaPerCall { get; set; } = 5;
    [Range(0, long.MaxValue)] public long DravaPerDay { get; set; } = 200;
}

/// <summary>
/// The payment service this server pays through. A server that is not a development run needs a real one:
/// its address and a secret other than the stand-in's development secret.
/// </summary>
public sealed class PaymentServiceOptions
{
    /// <summary>Base address of the payment service; in a development run empty means the stand-in under this server's "zbd/".</summary>
    public string? BaseUrl { get; set; }
    public string? ClientId { get; set; } = "halvex-dev";
    public string? ClientSecret { get; set; }
}

/// <summary>
/// Everything the server reads from appsettings.json, environment variables and the command line, bound
/// once at start and validated before anything opens (the defaults are the ones written here). Tests and
/// the app build one directly and hand it to <see cref="ServerHost.StartAsync(ServerOptions, CancellationToken)"/>;
/// each section is also served as its own <c>IOptions&lt;T&gt;</c>, so a new settings class joins with one property here.
/// </summary>
public sealed class ServerOptions
{
    public string Store { get; set; } = "sqlite";
    public string? ConnectionString { get; set; }
    /// <summary>PostgreSQL: where leaderboard reads go, e.g. the hosts of ConnectionString with Target Session Attributes=prefer-standby.</summary>
    public string? ReadConnectionString { get; set; }
    public string? DataFolder { get; set; }
    /// <summary>Kestrel addresses; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    [Range(typeof(TimeSpan), "00:00:01", "3650.00:00:00")]
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);
    /// <summary>
    /// A development run serves the stand-in outside services itself (under their own paths) and may pay
    /// into the stand-in payment service with its development secret; any other run refuses to start without
    /// a real payment service.
    /// </summary>
    public bool DevelopmentRun { get; set; }
    /// <summary>
    /// Development runs only: the server's clock starts at this moment and runs on from there, to play a
    /// chosen time of day (the minute before 00:00 UTC). Refused in any other run.
    /// </summary>
    public DateTimeOffset? ClockStart { get; set; }
    public PaymentServiceOptions PaymentService { get; set; } = new();
    public CreditSettings Credits { get; set; } = new();
    public WithdrawSettings Withdraw { get; set; } = new();
    public TournamentSettings Tournament { get; set; } = new();
    public ReferralSettings Referral { get; set; } = new();
    public ScoreSettings Scores { get; set; } = new();
    public RateLimitSettings RateLimits { get; set; } = new();
    public OperatorSettings Operator { get; set; } = new();
    public Credits.WheelSettings Wheel { get; set; } = new();
    public Credits.AdRewardSettings AdRewards { get; set; } = new();
    public Credits.VisitSettings Visits { get; set; } = new();
    public Credits.LinkSettings Links { get; set; } = new();
    public ProxySettings Proxies { get; set; } = new();
    public Runs.RunSettings Runs { get; set; } = new();
    /// <summary>How long a write waits for the database's lock before it is answered 503.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "01:00:00")]
    public TimeSpan StoreTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock every rule reads (tests move it); not a setting.</summary>
    [JsonIgnore]
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Where wheel spins are drawn from; not a setting, so a server for players keeps the unforeseeable
    /// draws. A development run of the game hands its embedded server seeded ones.
    /// </summary>
    [JsonIgnore]
    public Credits.WheelDraws WheelDraws { get; set; } = Halvex.Server.Credits.WheelDraws.Unforeseeable;

    /// <summary>Further configuration keys for the host (logging, the stand-ins' "StandIns:..." in a development run).</summary>
    [JsonIgnore]
    public Dictionary<string, string?> Extra { get; } = new();

    [JsonIgnore]
    public string SqliteFile => Path.Combine(DataFolder ?? Path.Combine(AppContext.BaseDirectory, "data"), "halvex.db");

    /// <summary>The options as configuration keys, so an in-process start binds the same way as a stand-alone one.</summary>
    internal IEnumerable<KeyValuePair<string, string?>> ToConfiguration() => SettingsBinding.Flatten(this).Concat(Extra);
}

public sealed class WithdrawSettings
{
    [Range(0, long.MaxValue)] public long DailyLimit { get; set; } = 200;
    /// <summary>How often the payment worker sends queued withdrawals.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "1.00:00:00")]
    public TimeSpan SendEvery { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>A wallet-app withdrawal the wallet never answered is given back after this long (the wallet app was closed, the game quit).</summary>
    public TimeSpan WalletAnswerTimeout { get; set; } = TimeSpan.FromMinutes(30);
    /// <summary>A claimed withdrawal whose worker went quiet this long is sent again (same reference, paid once).</summary>
    [Range(typeof(TimeSpan), "00:00:01", "30.00:00:00")]
    public TimeSpan ReclaimAfter { get; set; } = TimeSpan.FromMinutes(2);
}

public sealed class TournamentSettings
{
    /// <summary>Dravas charged to join a tournament.</summary>
    [Range(0, long.MaxValue)] public long Fee { get; set; } = 10;
    /// <summary>Sats credited to the best enrolled player of each closed period (the game promises 17,000).</summary>
    [Range(0, long.MaxValue)] public long RewardSats { get; set; } = 17_000;
    /// <summary>How often ended periods are looked for.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "1.00:00:00")]
    public TimeSpan CloseEvery { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>
/// Plausibility of scores. The high score is the loot of all completed levels, so it can be no more
/// than the levels times what one level can yield (every enemy's chest at the top grade, with room to spare).
/// </summary>
public sealed class ScoreSettings
{
    [Range(1, long.MaxValue)] public long MaxLevelScore { get; set; } = 5000;
    [Range(1, long.MaxValue)] public long Levels { get; set; } = 1000;
    [JsonIgnore]
    public long MaxScore => Math.Min(MaxLevelScore * Levels, Leaderboards.StatisticStore.MaxValue);
}

public sealed class OperatorSettings
{
    /// <summary>The key that opens the console under /admin; empty keeps the console off. Never built in.</summary>
    public string? Key { get; set; }
}

public sealed class ReferralSettings
{
    [Range(0, long.MaxValue)] public long RewardSats { get; set; } = 50;
}
