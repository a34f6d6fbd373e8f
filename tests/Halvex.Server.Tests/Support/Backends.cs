using Halvex.Server.Hosting;
using Npgsql;

namespace Halvex.Server.Tests.Support;

/// <summary>
/// Fresh databases for one test: a scratch SQLite folder, or a new PostgreSQL database on the server named
/// by HALVEX_TEST_PG (run .ci/postgres.sh and export its output). Theories over <see cref="Kinds"/> are
/// <see cref="StoreTheoryAttribute"/>s: their PostgreSQL rows are reported as skipped when it is unset.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public static TheoryData<string> Kinds => new() { "sqlite", TestPostgres.Kind };

    /// <summary>Every kind with every one of <paramref name="values"/>: one row per pair.</summary>
    public static TheoryData<string, T> KindsWith<T>(IEnumerable<T> values)
    {
        var rows = new TheoryData<string, T>();
        foreach (var kind in Kinds)
            foreach (var value in values) rows.Add(kind, value);
        return rows;
    }

    readonly ScratchFolder? _folder;
    readonly string? _pgName;

    TestDatabase(string kind, ScratchFolder? folder, string? connectionString, string? pgName)
    {
        Kind = kind;
        _folder = folder;
        ConnectionString = connectionString;
        _pgName = pgName;
    }

    public string Kind { get; }
    public string? ConnectionString { get; }
    public string? Folder => _folder?.Path;

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite") return new TestDatabase(kind, new ScratchFolder("test"), null, null);
        // Reached without a server only by a plain theory over the kinds: a store theory skips the row.
        var server = TestPostgres.Server ?? throw new InvalidOperationException(
            TestPostgres.SkipReason + " (A theory over the store kinds is a [StoreTheory], which reports this row as skipped then.)");
        var name = "halvex_t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var admin = new NpgsqlConnection(server))
        {
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 60 };
        return new TestDatabase(kind, null, builder.ToString(), name);
    }

    /// <summary>Options for a server on this database; tests adjust them before starting.</summary>
    public ServerOptions Options(TimeProvider? clock = null)
    {
        var options = new ServerOptions
        {
            // A development run: withdrawals are paid into the stand-in payment service this server serves.
            DevelopmentRun = true,
            Store = Kind,
            DataFolder = Folder,
            ConnectionString = ConnectionString,
            Clock = clock ?? TimeProvider.System,
            // Tests drive many players from one loopback address; the limits have their own test.
            RateLimits = RateLimitSettings.Off,
        };
        // Tests send queued withdrawals and close tournaments themselves, when they mean to.
        options.Withdraw.SendEvery = TimeSpan.FromHours(1);
        options.Tournament.CloseEvery = TimeSpan.FromHours(1);
        // Runs are proven by the fake worker; its process starts only once a run is uploaded.
        FakeVerifier.Use(options.Runs);
        options.PaymentService.ClientId = "halvex-dev";
        options.PaymentService.ClientSecret = "halvex-dev-secret";
        return options;
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            _folder.Dispose();
        }
        if (_pgName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(TestPostgres.Server);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)", admin);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
