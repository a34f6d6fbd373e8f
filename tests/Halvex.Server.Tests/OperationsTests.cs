/*
 * Starts real servers and looks at them as a monitoring system would: health replies, the metrics
 * text and the list of routes. The health tests take the store away while the server runs and
 * expect readiness to fail while liveness holds. The metrics tests cause a known amount of work
 * first and then read the matching series back out of the exposition text. Two further tests guard
 * structure: one uses reflection to check the database wrapper, the other compares the routes
 * served, generated and documented.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Halvex.Server.Operations;
using Halvex.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Halvex.Server.Tests;

/// <summary>Health, metrics and the API description, checked from outside over HTTP against a started server.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// Returns the status instead of requiring success, because callers also read the body of a
    /// 503. It checks on each call that the reply forbids caching, since a cached health answer
    /// would hide a change of state.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonElement Json)> GetJsonAsync(HttpClient http, string path)
    {
        using var reply = await http.GetAsync(path);
        Assert.Equal("no-store", reply.Headers.CacheControl?.ToString());
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The clone outlives the JsonDocument, which is disposed on return; reading the original
        // element afterwards would throw.
        return (reply.StatusCode, json.RootElement.Clone());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Live_and_ready_answer_healthy_while_the_store_answers(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        var (liveStatus, live) = await GetJsonAsync(http, "health/live");
        Assert.Equal(HttpStatusCode.OK, liveStatus);
        Assert.Equal("Healthy", live.GetProperty("status").GetString());

        var (readyStatus, ready) = await GetJsonAsync(http, "health/ready");
        Assert.Equal(HttpStatusCode.OK, readyStatus);
        // Requires exactly one readiness check, so registering another one means changing this
        // test and the two outage tests below.
        var store = Assert.Single(ready.GetProperty("checks").EnumerateArray());
        Assert.Equal("store", store.GetProperty("name").GetString());
        Assert.Equal("Healthy", store.GetProperty("status").GetString());
    }

    [PostgresFact]
    public async Task Ready_answers_503_naming_the_store_once_its_database_is_gone_while_live_still_answers()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Establishes that the server was ready before the drop, so the 503 below is caused by the
        // missing database and not by a failed start.
        Assert.Equal(HttpStatusCode.OK, (await GetJsonAsync(http, "health/ready")).Status);

        var name = new NpgsqlConnectionStringBuilder(db.ConnectionString).Database;
        // PostgreSQL does not let a session drop the database it is connected to, so this goes
        // through a separate connection.
        await using (var admin = new NpgsqlConnection(TestPostgres.Server))
        {
            await admin.OpenAsync();
            // FORCE ends the sessions the server still holds open, which would otherwise make the
            // drop fail. A database name is an identifier and cannot be passed as a parameter,
            // hence the interpolation.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }

        // Asked once with no waiting, so readiness has to notice the loss on the very next
        // request.
        var (status, ready) = await GetJsonAsync(http, "health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("Unhealthy", ready.GetProperty("status").GetString());
        var store = Assert.Single(ready.GetProperty("checks").EnumerateArray());
        Assert.Equal("Unhealthy", store.GetProperty("status").GetString());
        Assert.Contains("store", store.GetProperty("description").GetString());
        // Liveness must not depend on the store: the process itself is still running.
        Assert.Equal(HttpStatusCode.OK, (await GetJsonAsync(http, "health/live")).Status);
    }

    [Fact]
    public async Task With_the_store_file_removed_ready_answers_503_and_no_write_answers_success()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await GetJsonAsync(http, "health/ready")).Status);

        var file = Path.Combine(db.Folder!, "halvex.db");
        // SQLite in write-ahead mode keeps recent changes in the -wal and -shm files beside the
        // database, so they go too. File.Delete does not throw when one of them does not exist.
        foreach (var path in new[] { file, file + "-wal", file + "-shm" }) File.Delete(path);

        // The file watch looks every second: wait for the readiness to turn, however loaded the machine is.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        (HttpStatusCode Status, JsonElement Json) ready;
        while ((ready = await GetJsonAsync(http, "health/ready")).Status == HttpStatusCode.OK && DateTime.UtcNow < deadline) await Task.Delay(100);
        // The loop also ends at the 30-second deadline, in which case ready still holds an OK and
        // this line fails the test.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        // Whichever notices first, the file watch ("... was deleted ...") or the read ("cannot be read: ..."), the reply names the store.
        Assert.Contains("store", Assert.Single(ready.Json.GetProperty("checks").EnumerateArray()).GetProperty("description").GetString());

        // On Unix a deleted file can still be written through an open handle, so a write could
        // seem to succeed and then be lost. The server has to answer 503 instead.
        var (status, _) = await player.SendAsync(HttpMethod.Post, "client/functions/addPoint", new { amount = 5 });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        // Creating an account is a write as well, and it takes a different route from the function
        // call above.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await new PlayerClient(server.BaseAddress).SendAsync(HttpMethod.Post, "client/login",
            new { customId = "after-the-file-went", createAccount = true })).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetJsonAsync(http, "health/live")).Status);
    }

    /// <summary>The value of one series of <paramref name="metric"/> whose labels include every one of <paramref name="labels"/>.</summary>
    static double? Sample(string exposition, string metric, params string[] labels)
    {
        // Returns the first matching line, or null when there is none. The brace right after the
        // name keeps a metric from matching a longer name that starts the same way, and a series
        // without labels is not matched. Labels are compared as plain substrings, so callers pass
        // the quotes too, as in operation="write".
        foreach (var line in exposition.Split('\n'))
        {
            var match = Regex.Match(line, "^" + Regex.Escape(metric) + @"\{(.*)\} (\S+)$");
            if (match.Success && labels.All(l => match.Groups[1].Value.Contains(l, StringComparison.Ordinal)))
                return double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        // Null makes a missing series fail both kinds of assertion used here: null >= 1 is false,
        // and null does not equal 0.
        return null;
    }

    [Fact]
    public async Task The_verification_queue_gauge_counts_the_runs_waiting_for_a_verdict()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.Runs.Workers = 0; // verified elsewhere: uploads wait
        await using var server = await ServerHost.StartAsync(options);
        // Narrows the lookup to series labelled with this server's own instance, so another
        // server's numbers are not read by mistake.
        var instance = $"instance=\"{server.Services.GetRequiredService<ServerMetrics>().Instance}\"";
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        // Two uploads, each with its own run token, so the gauge has to count and not merely show
        // that something is waiting.
        for (var i = 0; i < 2; i++)
        {
            var (_, token) = await player.SendAsync(HttpMethod.Post, "client/runs/token", new { level = 1 });
            // The body is raw bytes with its own content type, so the request is built by hand and
            // the player's ticket has to be added as the bearer token below.
            using var request = new HttpRequestMessage(HttpMethod.Post, "client/runs")
            {
                Content = new ByteArrayContent(FakeVerifier.Recording(token.GetProperty("runToken").GetString()!, new { level = 1 }))
                {
                    Headers = { ContentType = new(Runs.RunEndpoints.ReplayContentType) },
                },
            };
            request.Headers.Authorization = new("Bearer", player.Ticket);
            using var upload = await http.SendAsync(request);
            // Accepted means the upload was taken without a verdict, which is the state the gauge
            // counts.
            Assert.Equal(HttpStatusCode.Accepted, upload.StatusCode);
        }

        Assert.Equal(2, Sample(await http.GetStringAsync("metrics"), "halvex_verification_queue_depth", instance));
    }

    [Fact]
    public async Task Metrics_show_request_durations_store_latency_outbox_depth_verification_queue_and_limiter_refusals()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        // The limit of two fixes the order of the logins below: the player is the first, the
        // throwaway client the second, and the third is refused.
        options.RateLimits.LoginsPerMinute = 2;
        await using var server = await ServerHost.StartAsync(options);
        var instance = $"instance=\"{server.Services.GetRequiredService<ServerMetrics>().Instance}\"";
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // One withdrawal waits in the outbox (the worker sends only once an hour in tests).
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(player.PlayerId, 50);
        await server.LinkPaymentAsync(player.PlayerId);
        // The withdrawal of 20 from the 50 granted must succeed, or the outbox would have nothing
        // to show.
        Assert.True((await player.CallAsync("withdraw", new { amount = 20 })).Success());
        // The third login from this address within the minute is refused by the limiter.
        using (await PlayerClient.LoginAsync(server.BaseAddress)) { }
        var refused = await new PlayerClient(server.BaseAddress).SendAsync(HttpMethod.Post, "client/login", new { customId = "one-too-many", createAccount = true });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);

        using var reply = await http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.StartsWith("text/plain", reply.Content.Headers.ContentType?.MediaType);
        var text = await reply.Content.ReadAsStringAsync();

        // The route label holds the template and not the path called, so the withdraw call is
        // counted under {name}. This series is looked up without the instance label and therefore
        // gets only a lower bound. The full text is passed as the message, so a failure shows what
        // was exposed.
        Assert.True(Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/client/functions/{name}\"") >= 1, text);
        Assert.True(Sample(text, "halvex_store_duration_seconds_count", instance, "operation=\"write\"") >= 1, text);
        Assert.True(Sample(text, "halvex_store_duration_seconds_count", instance, "operation=\"read\"") >= 1, text);
        // Exactly one message waits: the withdrawal, which has not been sent yet.
        Assert.Equal(1, Sample(text, "halvex_outbox_depth", instance));
        // No run was uploaded here, yet the series must still be present with the value 0; a
        // missing one would read as null and fail.
        Assert.Equal(0, Sample(text, "halvex_verification_queue_depth", instance));
        Assert.True(Sample(text, "aspnetcore_rate_limiting_requests_total", "aspnetcore_rate_limiting_result=\"endpoint_limiter\"") >= 1, text);

        // Once sent, the outbox is empty again.
        await server.Services.GetRequiredService<Payments.PaymentWorker>().SendQueuedAsync(CancellationToken.None);
        // Fetches the metrics again, because the text read earlier still shows the depth from
        // before the send.
        Assert.Equal(0, Sample(await http.GetStringAsync("metrics"), "halvex_outbox_depth", instance));
    }

    /// <summary>
    /// The timed database stands between the stores and the engine: a member it leaves to the interface's
    /// default (such as the standby read) would bypass the engine's own version of it.
    /// </summary>
    [Fact]
    public void The_timed_store_database_forwards_every_member_of_the_engine_interface()
    {
        // The interface map pairs each interface member with the method that would run. Where that
        // method is declared outside the wrapper, as with an interface default, its name is
        // collected, so a failure lists the members still to be forwarded.
        var map = typeof(MeasuredStoreDatabase).GetInterfaceMap(typeof(Storage.IStoreDatabase));
        var defaulted = map.TargetMethods.Where(m => m.DeclaringType != typeof(MeasuredStoreDatabase)).Select(m => m.Name);
        Assert.Empty(defaulted);
    }

    /// <summary>
    /// Finds routes written as code in the description, a method followed by a path. The path stops
    /// at a closing backtick, white space, a question mark or a square bracket, so `GET
    /// /items/{id}?max=5` gives GET and /items/{id}.
    /// </summary>
    static readonly Regex DocumentedRoute = new(@"`(GET|POST|PUT|DELETE|PATCH) (/[^`\s?\[]*)", RegexOptions.Compiled);

    /// <summary>"/admin/payout-requests/{id:long}/{action}" and "/admin/payout-requests/{id}/{action}" name one route.</summary>
    static string Normalise(string method, string path) =>
        method.ToUpperInvariant() + " " + Regex.Replace(path.TrimEnd('/'), @"\{([^}:]+)(:[^}]*)?\}", "{$1}");

    [Fact]
    public async Task Every_route_in_the_generated_openapi_document_is_in_the_api_description_and_every_documented_route_is_served()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        // A server as deployed: the console on, the stand-ins (documented with their own project) not served.
        options.DevelopmentRun = false;
        options.PaymentService.BaseUrl = "http://127.0.0.1:9/";
        options.PaymentService.ClientSecret = "not-the-development-one";
        options.Operator.Key = "an operator key of some length";
        await using var server = await ServerHost.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        using var openApi = JsonDocument.Parse(await http.GetStringAsync("openapi/v1.json"));
        // OpenAPI writes methods in lower case as keys under each path, so both parts go through
        // Normalise before they can be compared with the other two sets.
        var generated = new HashSet<string>();
        foreach (var path in openApi.RootElement.GetProperty("paths").EnumerateObject())
            foreach (var method in path.Value.EnumerateObject())
                generated.Add(Normalise(method.Name, path.Name));
        // An empty set would pass the first comparison below without proving anything; one known
        // route shows that the document was really read.
        Assert.Contains("POST /client/login", generated);

        // Routes outside the document (health, metrics, the document itself) are served all the same.
        var served = server.Services.GetRequiredService<Microsoft.AspNetCore.Routing.EndpointDataSource>().Endpoints
            .OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.IHttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(m => Normalise(m, "/" + e.RoutePattern.RawText!.TrimStart('/'))))
            .ToHashSet();

        // The set folds repeated mentions of a route into one, so the description may refer to the
        // same route in several places.
        var documented = DocumentedRoute.Matches(await File.ReadAllTextAsync(ApiDescription.Path))
            .Select(m => Normalise(m.Groups[1].Value, m.Groups[2].Value)).ToHashSet();

        // Except looks one way only, so the last two checks together make the documented and
        // served routes equal, and this one keeps the generated routes within them. Adding,
        // renaming or removing a route therefore means changing the description as well, and a
        // failure lists the routes that differ.
        Assert.Empty(generated.Except(documented));
        Assert.Empty(documented.Except(served));
        Assert.Empty(served.Except(documented));
    }
}
