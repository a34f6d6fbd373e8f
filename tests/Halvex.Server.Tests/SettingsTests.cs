/*
 * Starts the server with different settings and checks what it accepts, refuses and serves. Most
 * tests run the command inside the test process: WhileServingAsync waits for the printed address,
 * probes it over HTTP, cancels the run and returns its exit code. One test starts a separate
 * dotnet process instead, so that environment variables and a settings file can be tried without
 * touching other tests. The last two need no server and compare option objects and documented keys
 * with the configuration code.
 */
using System.Net;
using System.Text.RegularExpressions;
using Halvex.Server.Hosting;
using Halvex.Server.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Halvex.Server.Tests;

/// <summary>Settings reach the server from the command line, are checked before anything opens, and decide what it serves.</summary>
public sealed partial class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has a data folder to itself.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("halvex-settings-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open, which stops Windows from
        // deleting it, so the pools are emptied first. A folder that still can't be deleted
        // doesn't fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests can run side by side. The real port is
    /// known only from the "listening" line.
    /// </summary>
    string[] Base(params string[] more) => ["--data", _folder, "--urls", "http://127.0.0.1:0", .. more];

    /// <summary>Starts the stand-alone command, waits for its "listening" line, runs <paramref name="probe"/> against it, stops it.</summary>
    static async Task<int> WhileServingAsync(string[] args, Func<HttpClient, Task> probe)
    {
        var written = new StringWriter();
        var output = TextWriter.Synchronized(written);
        var error = TextWriter.Synchronized(new StringWriter());
        // The server writes while the test polls. A synchronized writer locks on itself, so taking
        // the same lock here keeps ToString from reading the buffer in the middle of a write.
        string Written() { lock (output) return written.ToString(); }
        using var stop = new CancellationTokenSource();
        var run = ServerCommand.RunAsync(args, output, error, stop.Token);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        Match listening;
        while (!(listening = ListeningLine().Match(Written())).Success)
        {
            // Ends the wait at once when the server has stopped by itself, instead of using up the
            // 30 seconds. Awaiting the finished run gives its exit code or rethrows its exception.
            if (run.IsCompleted) Assert.Fail($"the server ended with {await run}: {error}");
            if (DateTime.UtcNow > deadline) Assert.Fail("no listening line: " + Written());
            await Task.Delay(20);
        }
        using (var http = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value) })
        {
            // The stop signal must be sent even when the probe throws, or the server would go on
            // running behind the failed test.
            try { await probe(http); }
            finally { stop.Cancel(); }
        }
        // Returns only after shutdown has finished. Callers expect 0, so a stop on request has to
        // count as success.
        return await run;
    }

    /// <summary>
    /// Captures everything up to the next white space as the address. Both ways of starting the
    /// server depend on this wording in its output.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+)")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// Covers three spellings: the value as a separate argument, the value after an equals sign,
    /// and the key in lower case.
    /// </summary>
    [Theory]
    [InlineData("--Operator:Key", "k-123456")]
    [InlineData("--Operator:Key=k-123456")]
    [InlineData("--operator:key", "k-123456")]
    public async Task A_documented_setting_given_on_the_command_line_takes_effect(params string[] setting)
    {
        var code = await WhileServingAsync(Base(["--development", .. setting]), async http =>
        {
            // The console answers its sign-in page only once Operator:Key holds a key.
            using var page = await http.GetAsync("admin/login");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        });
        Assert.Equal(0, code);
    }

    /// <summary>
    /// Each row pairs the arguments with text the error must contain. A row meant to test one
    /// setting has to satisfy the others: the ClockStart row gives a payment service and an ad key,
    /// so that the missing --development is what gets it refused. The empty row shows that without
    /// --development a payment address is required.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--development", "--Credits:Bogus", "1"], "--Credits:Bogus" },
        { ["--development", "--Credits:PointsPerDay", "-5"], "PointsPerDay" },
        { ["--development", "--Credits:PointsPerDay", "many"], "Credits:PointsPerDay" },
        { ["--development", "--Withdraw:SendEvery", "00:00:00"], "SendEvery" },
        { ["--development", "--Store", "mysql"], "Store" },
        { ["--development", "--Credits:PointsPerDay"], "needs a value" },
        { ["--development", "pgu"], "pgu" },
        { [], "PaymentService:BaseUrl" },
        { ["--PaymentService:BaseUrl", "https://pay.example/", "--PaymentService:ClientSecret", "halvex-dev-secret"], "development secret" },
        { ["--PaymentService:BaseUrl", "not an address", "--PaymentService:ClientSecret", "s3cret"], "PaymentService:BaseUrl" },
        { ["--development", "--Proxies:Trusted:0", "10.0.0.0/8", "--Proxies:Trusted:1", "proxy.example"], "Proxies:Trusted" },
        { ["--ClockStart", "2027-01-02T23:59:30Z", "--PaymentService:BaseUrl", "https://pay.example/", "--PaymentService:ClientSecret", "s3cret",
            "--AdRewards:SigningKey", "a-real-ad-network-key"], "ClockStart" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Unknown_or_unusable_settings_are_refused_before_anything_opens_naming_the_key(string[] args, string named)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // No stop token is passed, so the call comes back only because the settings are refused.
        var code = await ServerCommand.RunAsync(Base(args), output, error);
        Assert.Equal(ServerCommand.UsageError, code);
        Assert.Contains(named, error.ToString());
        Assert.DoesNotContain("listening", output.ToString());
        // The file name has to match the one the store uses in its data folder, or this check
        // proves nothing.
        Assert.False(File.Exists(Path.Combine(_folder, "halvex.db")), "the store was opened");
    }

    [Fact]
    public async Task A_server_with_a_real_payment_service_configured_starts_and_serves_no_stand_in()
    {
        // Leaves out --development and gives the payment and signing settings that such a start
        // needs.
        var code = await WhileServingAsync(Base("--PaymentService:BaseUrl", "http://127.0.0.1:9/", "--PaymentService:ClientSecret", "a-real-secret", "--AdRewards:SigningKey", "a-real-ad-network-key"), async http =>
        {
            foreach (var path in new[] { "api/ip", "zbd/v0/oauth2/authorize", "rtdb/pgu.json" })
            {
                using var reply = await http.GetAsync(path);
                Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
            }
            // Sent as a POST with form fields, the way a payment would be made, since GET requests
            // alone would not try this route as a client uses it.
            using var payment = await http.PostAsync("zbd/v0/payments", new FormUrlEncodedContent([new("gamertag", "pgu"), new("amount", "100")]));
            Assert.Equal(HttpStatusCode.NotFound, payment.StatusCode);
        });
        Assert.Equal(0, code);
    }

    [Fact]
    public async Task A_development_run_serves_the_stand_ins_under_its_own_address()
    {
        var code = await WhileServingAsync(Base("--development"), async http =>
        {
            // Asks for the same path that must answer 404 with a real payment service, which shows
            // that the path itself is right.
            using var time = await http.GetAsync("api/ip");
            Assert.Equal(HttpStatusCode.OK, time.StatusCode);
        });
        Assert.Equal(0, code);
    }

    [Fact]
    public async Task A_development_run_may_start_its_clock_at_a_chosen_moment_and_its_world_time_follows()
    {
        var code = await WhileServingAsync(Base("--development", "--ClockStart", "2027-01-02T23:59:30Z"), async http =>
        {
            using var time = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("api/ip"));
            var now = DateTimeOffset.Parse(time.RootElement.GetProperty("datetime").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // The chosen start is 30 seconds before midnight, so the date may already have changed
            // when the reply comes. The ten-minute window leaves room for a slow start but shuts
            // out the machine's real time. DateTimeOffset compares instants, so the offset used in
            // the reply doesn't matter.
            Assert.InRange(now, new DateTimeOffset(2027, 1, 2, 23, 59, 30, TimeSpan.Zero), new DateTimeOffset(2027, 1, 3, 0, 9, 30, TimeSpan.Zero));
        });
        Assert.Equal(0, code);
    }

    public enum Source { CommandLine, Environment, AppSettingsFile }

    /// <summary>
    /// The stand-alone server in a process of its own (so its environment and files are its own): the
    /// operator key given through each source turns the console on.
    /// </summary>
    [Theory]
    [InlineData(Source.CommandLine)]
    [InlineData(Source.Environment)]
    [InlineData(Source.AppSettingsFile)]
    public async Task A_setting_works_from_the_command_line_the_environment_and_an_appsettings_file(Source source)
    {
        // A random environment name gives this run its own settings file name, so other servers
        // started from the same folder don't load it.
        var environmentName = "SettingsTest" + Guid.NewGuid().ToString("N")[..8];
        var file = Path.Combine(AppContext.BaseDirectory, $"appsettings.{environmentName}.json");
        // The child starts in the folder where the settings file is written, because ASP.NET Core
        // looks for appsettings files in the working directory by default.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Halvex.Server.dll"), .. Base("--development")];
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["ASPNETCORE_ENVIRONMENT"] = environmentName;
        switch (source)
        {
            case Source.CommandLine:
                start.ArgumentList.Add("--Operator:Key");
                start.ArgumentList.Add("key-from-the-command-line");
                break;
            case Source.Environment:
                // Configuration reads a double underscore in a variable name as a colon, so this
                // sets Operator:Key. It is set on the child only.
                start.Environment["Operator__Key"] = "key-from-the-environment";
                break;
            case Source.AppSettingsFile:
                // Nested JSON objects become colon-separated keys, here again Operator:Key. The
                // file must exist before the process starts, since settings are read at startup.
                await File.WriteAllTextAsync(file, """{ "Operator": { "Key": "key-from-a-file" } }""");
                break;
        }
        using var server = System.Diagnostics.Process.Start(start)!;
        try
        {
            string? line;
            Match listening;
            do
            {
                // The 60 seconds apply to each line, not to the whole start. A null line means the
                // child closed its output, and its error stream is then read for the failure
                // message.
                line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line is null) Assert.Fail("the server ended: " + await server.StandardError.ReadToEndAsync());
            } while (!(listening = ListeningLine().Match(line!)).Success);
            using var http = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value) };
            // This page answers only when an operator key is set, so OK shows that the chosen
            // source was read.
            using var page = await http.GetAsync("admin/login");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        finally
        {
            // Waiting for the exit matters because Dispose deletes the data folder next, and a
            // live process could still hold files in it. File.Delete accepts a missing file, so
            // the two cases that write none pass through here as well.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            File.Delete(file);
        }
    }

    /// <summary>
    /// Options built in code reach the server through the same configuration keys as a stand-alone start:
    /// every value set in code must come back from binding those keys, or an in-process start would
    /// silently run with the default instead.
    /// </summary>
    [Fact]
    public void Options_set_in_code_survive_the_trip_through_configuration_keys()
    {
        // Give each option added here a value that differs from its default. A default would come
        // back from binding even if its key were lost on the way, and the test would not notice.
        var given = new ServerOptions
        {
            Store = "postgres", ConnectionString = "Host=db;Database=x", DataFolder = "/srv/halvex", Urls = "http://127.0.0.1:7001",
            TicketLifetime = TimeSpan.FromHours(3), DevelopmentRun = true, StoreTimeout = TimeSpan.FromSeconds(7),
        };
        given.PaymentService.BaseUrl = "https://pay.example/";
        given.PaymentService.ClientId = "client";
        given.PaymentService.ClientSecret = "secret";
        given.Credits.PointsPerCall = 7;
        given.Credits.DravaPerDay = 70;
        given.Withdraw.SendEvery = TimeSpan.FromMilliseconds(1500);
        given.Withdraw.ReclaimAfter = TimeSpan.FromMinutes(9);
        given.Tournament.Fee = 3;
        given.Tournament.CloseEvery = TimeSpan.FromSeconds(5);
        given.Referral.RewardSats = 9;
        given.Scores.Levels = 12;
        given.RateLimits = RateLimitSettings.Off;
        given.Operator.Key = "key";

        // ToConfiguration turns the options into key and value pairs, and Bind reads them into a
        // fresh object, so a key missing on either side leaves the default in place.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(given.ToConfiguration()).Build();
        var bound = new ServerOptions();
        configuration.Bind(bound);

        // Comparing JSON covers nested settings in one step, but only for properties the
        // serializer writes out.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(given), System.Text.Json.JsonSerializer.Serialize(bound));
        // Shows that the JSON really carries the values set above. If it left them out, the
        // equality check would pass with nothing compared.
        Assert.NotEqual(System.Text.Json.JsonSerializer.Serialize(new ServerOptions()), System.Text.Json.JsonSerializer.Serialize(bound));
    }

    [Fact]
    public void Every_setting_documented_in_the_api_description_is_accepted_on_the_command_line()
    {
        var api = File.ReadAllText(ApiDescription.Path);
        // Cuts from the Settings heading to the next heading of the same level. Both must be
        // present, because IndexOf otherwise gives -1 and the slice throws.
        var section = api[api.IndexOf("## Settings", StringComparison.Ordinal)..];
        section = section[..section.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        // The pattern takes names in backquotes that start with a capital and have at most one
        // colon. A lone capitalised word in backquotes counts as a key too, so in this section
        // such words must be real settings. Keys with a third part, such as a list index, are
        // passed over.
        var keys = new List<string>();
        // `Credits:PointsPerCall|PointsPerDay` names Credits:PointsPerCall and Credits:PointsPerDay.
        foreach (Match m in Regex.Matches(section, @"`([A-Z][A-Za-z]*(?::[A-Z][A-Za-z]*(?:\|[A-Z][A-Za-z]*)*)?)`"))
        {
            // A name without a colon is a top-level key such as Store and is added as it stands.
            var parts = m.Groups[1].Value.Split(':');
            if (parts.Length == 1) keys.Add(parts[0]);
            else keys.AddRange(parts[1].Split('|').Select(leaf => parts[0] + ":" + leaf));
        }
        // Guards against a pattern or section that matches nothing, since the check below would
        // pass on an empty list.
        Assert.Contains("Credits:PointsPerDay", keys);
        Assert.All(keys, key => Assert.True(SettingsBinding.IsKnownKey(key), key + " is documented but not a setting"));
    }
}
