using Halvex.Server.Accounts;
using Halvex.Server.CloudSave;
using Halvex.Server.Functions;
using Halvex.Server.Inventory;
using Halvex.Server.Leaderboards;
using Halvex.Server.Ledger;
using Halvex.Server.Wallet;
using Halvex.Server.Tournaments;
using Halvex.Server.Payments;

namespace Halvex.Server.Storage;

/// <summary>
/// The stores of every feature over one database. Public so benchmarks and tools can run the same
/// transactions the HTTP layer runs, without HTTP.
/// </summary>
public sealed class GameStore : IAsyncDisposable
{
    public GameStore(IStoreDatabase database, TimeProvider clock)
    {
        Database = database;
        Clock = clock;
        Ledger = new LedgerBook(database, clock);
        Counters = new DailyCounters(clock);
        Accounts = new AccountStore(database, clock);
        Wallet = new WalletStore(database, clock, Ledger, Counters);
        Statistics = new StatisticStore(database, clock);
        Inventory = new InventoryStore(database, clock, Ledger);
        CloudSave = new CloudSaveStore(database, clock);
        Events = new PlayerEventStore(database, clock, Counters);
        Tournaments = new TournamentStore(database, clock, Ledger);
        Payouts = new PayoutOutbox(database, clock, Ledger);
    }

    public IStoreDatabase Database { get; }
    public TimeProvider Clock { get; }
    public LedgerBook Ledger { get; }
    public DailyCounters Counters { get; }
    public AccountStore Accounts { get; }
    public WalletStore Wallet { get; }
    public StatisticStore Statistics { get; }
    public InventoryStore Inventory { get; }
    public CloudSaveStore CloudSave { get; }
    public PlayerEventStore Events { get; }
    public TournamentStore Tournaments { get; }
    public PayoutOutbox Payouts { get; }

    /// <summary>Opens the configured database and brings its schema up to date.</summary>
    public static async Task<GameStore> OpenAsync(IStoreDatabase database, TimeProvider clock, CancellationToken ct = default)
    {
        await Migrator.MigrateAsync(database, ct);
        return new GameStore(database, clock);
    }

    public ValueTask DisposeAsync() => Database.DisposeAsync();
}

/// <summary>UTC calendar day numbers (days since 1970-01-01) used by every per-day limit.</summary>
public static class UtcDay
{
    public static long Of(DateTimeOffset instant) => Math.DivRem(instant.ToUnixTimeMilliseconds(), 86_400_000L) is var (q, r) && r < 0 ? q - 1 : q;
    public static long Today(TimeProvider clock) => Of(clock.GetUtcNow());
}
