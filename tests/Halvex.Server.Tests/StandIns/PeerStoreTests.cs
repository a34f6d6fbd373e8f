/*
 * Runs the shared store checks once per database: against SQLite on a temporary file and against
 * PostgreSQL on the test server. xUnit builds a new instance of the class for each test, so every
 * SQLite test has a folder and file of its own, while the PostgreSQL tests share a server and
 * depend on the unique names the checks use. A new check in PeerStoreContract runs only once both
 * classes have a fact that calls it.
 */
using Halvex.StandIns.Storage;
using Microsoft.Data.Sqlite;

namespace Halvex.Server.Tests.StandIns;

public sealed class SqlitePeerStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-peerstore-").FullName;
    private string File => Path.Combine(_folder, "halvex.db");
    /// <summary>
    /// Each call builds a new store on the same file, which the migration and survival tests rely
    /// on.
    /// </summary>
    private IPeerStore Open() => new SqlitePeerStore($"Data Source={File}");

    public void Dispose()
    {
        // Pooled connections keep the file open, which can block the delete, so the pools go
        // first. A folder that still can't be deleted is left behind and doesn't fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Passes the method itself, as this check opens its own stores; the other facts pass one
    /// opened store.
    /// </summary>
    [Fact] public Task Migrations() => PeerStoreContract.Migrations_run_once_and_again_without_harm(Open);
    [Fact] public Task Payouts() => PeerStoreContract.Payouts_round_trip_verbatim_and_one_is_open_per_player(Open());
    [Fact] public Task Records() => PeerStoreContract.Records_upsert_keep_text_verbatim_and_belong_to_their_first_writer(Open());
    [Fact] public Task Payments() => PeerStoreContract.A_payment_is_recorded_once_per_reference(Open());
    [Fact] public Task Users() => PeerStoreContract.Users_are_one_per_gamer_tag_in_any_case(Open());
    [Fact] public Task CodeOnce() => PeerStoreContract.A_code_is_redeemed_once_even_under_concurrency(Open());
    [Fact] public Task Tokens() => PeerStoreContract.Tokens_find_their_user_until_expiry_and_die_with_a_reused_code(Open());

    [Fact]
    public async Task Data_survives_a_new_store_on_the_same_file()
    {
        await Open().PutRecordAsync("owner", "kept", "{\"x\":1}", 4, DateTimeOffset.UnixEpoch);
        // Drops the idle connections, so the second store has to read the record from the file.
        SqliteConnection.ClearAllPools();
        Assert.Equal("{\"x\":1}", (await Open().GetRecordAsync("kept"))?.Json);
    }
}

public sealed class PostgresPeerStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Stores opened by the running test, kept because the checks don't dispose the single store
    /// they are given.
    /// </summary>
    private readonly List<PostgresPeerStore> _opened = [];

    private IPeerStore Open()
    {
        var store = new PostgresPeerStore(TestPostgres.Server!);
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// Nothing to prepare; the interface is used for its asynchronous DisposeAsync.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var store in _opened) await store.DisposeAsync();
    }

    [PostgresFact] public Task Migrations() => PeerStoreContract.Migrations_run_once_and_again_without_harm(Open);
    [PostgresFact] public Task Payouts() => PeerStoreContract.Payouts_round_trip_verbatim_and_one_is_open_per_player(Open());
    [PostgresFact] public Task Records() => PeerStoreContract.Records_upsert_keep_text_verbatim_and_belong_to_their_first_writer(Open());
    [PostgresFact] public Task Payments() => PeerStoreContract.A_payment_is_recorded_once_per_reference(Open());
    [PostgresFact] public Task Users() => PeerStoreContract.Users_are_one_per_gamer_tag_in_any_case(Open());
    [PostgresFact] public Task CodeOnce() => PeerStoreContract.A_code_is_redeemed_once_even_under_concurrency(Open());
    [PostgresFact] public Task Tokens() => PeerStoreContract.Tokens_find_their_user_until_expiry_and_die_with_a_reused_code(Open());
}
