/*
 * Sends text that the stores can't keep through the server's public routes, and checks both the
 * refusal and the state left behind. UnstorableTextTests shares one table of requests between its
 * two tests: one sends a single case per run and looks for stored traces, the other sends the
 * whole table repeatedly and then checks that ordinary calls still work. PooledConnectionTests
 * goes below the routes and runs failing SQL on a store limited to one connection, so damage from
 * one statement would show in the next.
 */
using System.Net;
using System.Text;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>
/// Text neither store can keep (NUL, a lone UTF-16 surrogate) is refused as a bad request wherever it
/// arrives, and refusing it leaves the database's connections fit for the next caller.
/// </summary>
public class UnstorableTextTests
{
    /// <summary>JSON bodies and forms carrying a NUL or a lone surrogate, each at a place that reaches the database.</summary>
    public static readonly (string Method, string Path, string Body, string ContentType)[] Cases =
    [
        ("POST", "client/functions/RedeemReferral", """{"referralCode":"AB\u0000CD"}""", "application/json"),
        ("POST", "client/functions/withdrawDrava", """{"address":"0x\u0000","amountInDrava":1,"symbol":"DRAVA","market":"ethereum","timestamp":1}""", "application/json"),
        ("POST", "client/functions/addDrava", """{"score":1,"type":"lvl\u0000","timestamp":1,"isTournamentFee":false}""", "application/json"),
        ("POST", "client/functions/getPoints?recordEvent=true", """{"note":"a\u0000b"}""", "application/json"),
        ("POST", "client/functions/getPoints?recordEvent=true", """{"note":"\ud800"}""", "application/json"),
        ("PUT", "client/cloudsave", """{"entries":{"allplayerdata":"x\u0000y"}}""", "application/json"),
        ("PUT", "client/cloudsave", """{"entries":{"allplayerdata":"\udc00x"}}""", "application/json"),
        ("POST", "client/login", """{"customId":"dev\u0000ice","createAccount":true}""", "application/json"),
        ("POST", "api/halvex/payout.php", "command=createAddress&walletaddress=ad%00dr&username=name&payoutamount=250000&watchedads=3", "application/x-www-form-urlencoded"),
        ("POST", "api/halvex/payout.php", "command=loadmydata&username=na%00me", "application/x-www-form-urlencoded"),
        ("POST", "admin/login", "key=operator%00key", "application/x-www-form-urlencoded"),
        ("GET", "admin/players?id=AB%00CD", "", "text/plain"),
        ("GET", "client/leaderboards/PlayerScore%00", "", "text/plain"),
    ];

    /// <summary>
    /// Pairs each store kind with the indexes 0 to 12 of the 13 cases. An index is passed instead
    /// of the tuple because StoreTheory finds rows one by one only while their values are
    /// serialisable. A case added to the table is picked up without a change here.
    /// </summary>
    public static TheoryData<string, int> Rows() => TestDatabase.KindsWith(Enumerable.Range(0, Cases.Length));

    /// <summary>
    /// Sends one case as it stands, with the player's ticket if there is one, and returns only the
    /// status. The JSON bodies hold the escape as plain characters, and the forms and paths hold
    /// %00, so the bad character first appears when the server decodes the request.
    /// </summary>
    static async Task<HttpStatusCode> SendAsync(HttpClient http, string? ticket, (string Method, string Path, string Body, string ContentType) c)
    {
        using var request = new HttpRequestMessage(new HttpMethod(c.Method), c.Path) { Content = new StringContent(c.Body, Encoding.UTF8) };
        // StringContent labels its body text/plain, so the type is replaced afterwards with the
        // one the case names.
        request.Content.Headers.ContentType = new(c.ContentType);
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    [StoreTheory]
    [MemberData(nameof(Rows))]
    public async Task Unstorable_text_is_refused_400_and_stores_nothing(string kind, int index)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        // Set before the server starts, as the options are handed over at that point. The test
        // never signs in as operator, so the 400 expected from the admin cases must not depend on
        // such a login.
        options.Operator.Key = "operator-key-for-this-test";
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Gives the player a known balance of 10, so a refused request that still changed the
        // points would show below.
        await server.GrantPointsAsync(player.PlayerId, 10);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal(HttpStatusCode.BadRequest, await SendAsync(http, player.Ticket, Cases[index]));

        Assert.Equal("10", (await player.CallAsync("getPoints")).Data());
        Assert.Empty(await server.Store.CloudSave.GetAsync(player.PlayerId));
        // Two of the cases ask getPoints to record an event with the bad text, and this count
        // shows that none was kept. The getPoints call made just above doesn't ask for recording,
        // so it can't disturb the count.
        Assert.Equal(0, await server.Store.Events.CountAsync(player.PlayerId, "getPoints"));
    }

    [PostgresFact]
    public async Task After_a_battery_of_refused_text_every_pooled_connection_still_serves_logins_and_calls()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // 13 cases in 4 rounds make 52 passes. Each refused request is followed by calls with
        // ordinary text, so connections that met bad text are soon reused. The replies aren't
        // checked here: the other test covers the status, and this one judges the state
        // afterwards.
        foreach (var c in Cases)
            for (var round = 0; round < 4; round++)
            {
                await SendAsync(http, player.Ticket, c);
                await player.CallAsync("spinWheel");
                await player.CallAsync("RedeemReferral", new { referralCode = "0000000000000000" });
                await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["k"] = "v" + round } });
            }

        // Forty fresh logins, each followed by a read and a save, give a damaged connection many
        // chances to be handed out again.
        for (var i = 0; i < 40; i++)
        {
            using var again = await PlayerClient.LoginAsync(server.BaseAddress);
            Assert.True((await again.CallAsync("getPoints")).Success());
            await again.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["k"] = "v" + i } });
        }
    }
}

/// <summary>A pooled PostgreSQL connection stays fit for the next caller after a statement it was preparing failed.</summary>
public class PooledConnectionTests
{
    [PostgresFact]
    public async Task Statements_that_fail_while_being_prepared_do_not_break_their_connection_for_the_next_caller()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        // One connection, so every call below gets the very one that met the errors.
        var single = new Npgsql.NpgsqlConnectionStringBuilder(db.ConnectionString) { MaxPoolSize = 1 }.ToString();
        await using var store = await Storage.GameStore.OpenAsync(new Storage.PostgresStoreDatabase(single), TimeProvider.System);
        // Different texts give the connection several statements to prepare, each with its own
        // count of uses. They all filter on the same custom_id, so one expected row count fits
        // every one of them.
        string[] statements =
        [
            "SELECT player_id FROM accounts WHERE custom_id = @c",
            "SELECT player_id, pt FROM accounts WHERE custom_id = @c",
            "SELECT player_id, pt, drava FROM accounts WHERE custom_id = @c",
            "SELECT 1, player_id FROM accounts WHERE custom_id = @c AND pt >= 0",
        ];
        // Creates the account the queries look for, so a healthy run with "known" returns exactly
        // one row.
        await store.Accounts.LoginAsync("known", createAccount: true, TimeSpan.FromHours(1));

        // Raw commands, past the store's own checks: a value the server refuses when it is bound, now and
        // then on the very use at which the statement is being prepared.
        static Func<System.Data.Common.DbConnection, CancellationToken, Task<int>> Query(string sql, string value) => async (c, ct) =>
        {
            // Binds the value as a parameter and counts the rows. The value therefore reaches the
            // server as data beside the statement, which is where a NUL is refused.
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var p = cmd.CreateParameter();
            p.ParameterName = "@c";
            p.Value = value;
            cmd.Parameters.Add(p);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = 0;
            while (await reader.ReadAsync(ct)) rows++;
            return rows;
        };

        // A fixed seed repeats the same mix of statements and values, so a failure can be
        // reproduced.
        var random = new Random(1);
        var failures = new List<string>();
        for (var i = 0; i < 80; i++)
        {
            var sql = statements[random.Next(statements.Length)];
            // About one use in four carries the NUL, so refusals fall at varying points in a
            // statement's life: on its first use, while it is being prepared, or later.
            var refused = random.Next(4) == 0;
            // A refused value must end in SQLSTATE 22021, PostgreSQL's code for a character that
            // its encoding doesn't allow. The same error for "known", or any other error, is
            // recorded as a failure.
            try
            {
                var rows = await store.Database.ReadAsync(Query(sql, refused ? "kno\0wn" : "known"));
                // A bad value that returns at all is a failure too, even with 0 rows, because the
                // server should have raised an error.
                if (refused || rows != 1) failures.Add($"{i}: {rows} rows");
            }
            catch (Npgsql.PostgresException e) when (refused && e.SqlState == "22021")
            {
            }
            catch (Exception e)
            {
                // Collected with its index instead of thrown, so all 80 uses run and the list
                // shows where the trouble began and whether it lasted.
                failures.Add($"{i}: {e.Message}");
            }
        }
        Assert.Empty(failures);
        // Ends with the store's own login on the same single connection. With createAccount false
        // it has to find the existing account.
        Assert.NotNull(await store.Accounts.LoginAsync("known", createAccount: false, TimeSpan.FromHours(1)));
    }
}
