using Halvex.Server.Hosting;
using Npgsql;

namespace Halvex.Server.Tests.Support;

/// <summary>
/// Fresh databases for one test: a temp SQLite folder, or a new PostgreSQL database on the server named
/// by HALVEX_TEST_PG (run .ci/postgres.sh and export its output). PostgreSQL cases are left out when it is unset.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "HALVEX_TEST_PG";
    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static TheoryData<string> Kinds
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresServer is not null) data.Add("postgres");
            return data;
        }
    }

    /// <summary>Every configured kind with every one of <paramref name="values"/>: one row per pair.</summary>
    public static TheoryData<string, T> KindsWith<T>(IEnumerable<T> values)
    {
        var rows = new TheoryData<string, T>();
        foreach (var kind in Kinds)
            foreach (var value in values) rows.Add(kind, value);
        return rows;
    }

    readonly string? _folder;
    readonly string? _pgName;

    TestDatabase(string kind, string? folder, string? connectionString, string? pgName)
    {
        Kind = kind;
        _folder = folder;
        ConnectionString = connectionString;
        _pgName = pgName;
    }

    public string Kind { get; }
    public string? ConnectionString { get; }
    public string? Folder => _folder;

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            var folder = Path.Combine(Path.GetTempPath(), "halvex-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(kind, folder, null, null);
        }
        var server = PostgresServer ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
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
            DataFolder = _folder,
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
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (_pgName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(PostgresServer);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)", admin);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>Skipped with a clear message when no PostgreSQL server is configured for the tests.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabase.PostgresServer is null)
            Skip = $"PostgreSQL tests need {TestDatabase.PostgresVariable} (run .ci/postgres.sh and export its connection string).";
    }
}
