/*
 * Turns the command line into a running server or a rank probe, and the result into a process exit
 * code. RunAsync declares the options and parses the arguments; parse errors end there, otherwise
 * the chosen command's action runs. The root action has SettingTokens check whatever the parser
 * did not recognise, joins those pairs to the named options and passes one argument list to
 * ServeAsync. ServeAsync starts the host, maps known start failures to exit codes and then waits
 * for shutdown. Messages go to the two writers passed in.
 */
using System.CommandLine;

namespace Halvex.Server.Hosting;

/// <summary>
/// The stand-alone server's command line, parsed strictly: --help prints and exits; every setting of
/// appsettings.json may be given as "--Section:Key value" or "--Section:Key=value"; an unknown option, a
/// bad value or settings that fail their checks are refused with exit code 2; a database that cannot be
/// used ends the start with one clear line and exit code 3 (4 when the address cannot be bound).
/// </summary>
public static class ServerCommand
{
    public const int UsageError = 2;
    public const int StoreUnavailable = 3;
    public const int AddressUnavailable = 4;

    /// <summary>The short options and the settings they stand for.</summary>
    public static readonly Dictionary<string, string> SettingAliases = new Dictionary<string, string>
    {
        ["--store"] = "Store",
        ["--connection"] = "ConnectionString",
        ["--read-connection"] = "ReadConnectionString",
        ["--data"] = "DataFolder",
        ["--urls"] = "Urls",
    };

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var store = new Option<string>("--store") { Description = "sqlite (default) or postgres" };
        // Any other value becomes a parse error, so it is refused with UsageError before an action
        // runs.
        store.AcceptOnlyFromAmong("sqlite", "postgres", "postgresql");
        var connection = new Option<string>("--connection") { Description = "PostgreSQL connection string, or the SQLite file's path" };
        var readConnection = new Option<string>("--read-connection") { Description = "PostgreSQL connection string for leaderboard reads (a standby may serve them)" };
        var data = new Option<string>("--data") { Description = "folder of the SQLite file halvex.db" };
        var urls = new Option<string>("--urls") { Description = "addresses to listen on, e.g. http://127.0.0.1:5080" };
        var development = new Option<bool>("--development")
        {
            Description = "a development run: serves the stand-in outside services (world time, payout, realtime database, payment service) itself",
        };

        var root = new RootCommand("Halvex backend: the player API and the operator console (with --development also the stand-in outside services). "
            + "Any setting can be given as --Section:Key value, e.g. --Credits:PointsPerDay 500.")
        {
            store, connection, readConnection, data, urls, development,
        };
        // Settings such as --Credits:PointsPerDay are not declared as options. With this off they
        // land in UnmatchedTokens for SettingTokens to check; with it on, each would be a parse
        // error.
        root.TreatUnmatchedTokensAsErrors = false;
        root.SetAction(async (parse, token) =>
        {
            if (SettingTokens(parse.UnmatchedTokens, out var problem) is not { } settings)
            {
                await error.WriteLineAsync("halvex-server: " + problem);
                await error.WriteLineAsync("halvex-server: see --help for the options.");
                return UsageError;
            }
            var forwarded = new List<string>();
            // An option that was not given is null and is left out, so it does not override a
            // value configured elsewhere. The names forwarded here must stay keys of
            // SettingAliases.
            void Forward(string name, string? value) { if (value is not null) forwarded.AddRange([name, value]); }
            Forward("--store", parse.GetValue(store));
            Forward("--connection", parse.GetValue(connection));
            Forward("--read-connection", parse.GetValue(readConnection));
            Forward("--data", parse.GetValue(data));
            Forward("--urls", parse.GetValue(urls));
            // Only true is forwarded: leaving the flag out does not switch off a DevelopmentRun
            // set elsewhere.
            if (parse.GetValue(development)) Forward("--DevelopmentRun", "true");
            return await ServeAsync([.. forwarded, .. settings], output, error, token);
        });

        var players = new Option<int>("--players") { Description = "players on the board", DefaultValueFactory = _ => 1_000_000 };
        var samples = new Option<int>("--samples") { Description = "reads measured per kind", DefaultValueFactory = _ => 5000 };
        // The probe has its own --store with a default, so its value is not null when the action
        // reads it. The root's --store has none, which is how Forward can tell that it was not
        // given.
        var probeStore = new Option<string>("--store") { Description = "sqlite (default) or postgres", DefaultValueFactory = _ => "sqlite" };
        probeStore.AcceptOnlyFromAmong("sqlite", "postgres");
        var probeConnection = new Option<string>("--connection") { Description = "PostgreSQL connection string (a scratch database)" };
        var probe = new Command("probe-ranks", "Fills a scratch board and prints rank, page and submit latencies.")
        {
            players, samples, probeStore, probeConnection,
        };
        probe.SetAction((parse, _) => RankProbe.RunAsync(parse.GetValue(players), parse.GetValue(samples), parse.GetValue(probeStore)!, parse.GetValue(probeConnection), output));
        root.Add(probe);

        var parsed = root.Parse(args);
        // Checked before invoking, because the library's own handling of parse errors would return
        // 1 instead of UsageError.
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors) error.WriteLine("halvex-server: " + problem.Message);
            error.WriteLine("halvex-server: see --help for the options.");
            return Task.FromResult(UsageError);
        }
        // Nothing has run until here: this picks the root action, the probe or the built-in help,
        // and its exit code is the result.
        return parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, ct);
    }

    /// <summary>
    /// The "--Section:Key value" and "--Section:Key=value" pairs left over by the options, each naming a
    /// known setting, as "--Key value" pairs; null (and the reason) for anything else.
    /// </summary>
    static List<string>? SettingTokens(IReadOnlyList<string> tokens, out string problem)
    {
        problem = "";
        var settings = new List<string>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            // Each turn of the loop must start on a setting name, so a stray word or a bare "--"
            // ends the parse.
            if (!token.StartsWith("--", StringComparison.Ordinal) || token.Length == 2)
            {
                problem = $"unexpected \"{token}\"";
                return null;
            }
            // Only the first '=' separates, so a value may hold more of them:
            // "--ConnectionString=Host=db;Port=5432" gives the key ConnectionString and the value
            // "Host=db;Port=5432".
            var equals = token.IndexOf('=');
            var key = equals < 0 ? token[2..] : token[2..equals];
            if (!SettingsBinding.IsKnownKey(key))
            {
                problem = $"unknown option or setting \"--{key}\"";
                return null;
            }
            string value;
            // After '=' the value may be empty. Without '=' the next token is taken as it stands,
            // even if it begins with "--", and ++i steps over it so that it is not read as a name:
            // with "--Credits:PointsPerDay" at 0 and "500" at 1, the loop goes on at 2.
            if (equals >= 0) value = token[(equals + 1)..];
            else if (i + 1 < tokens.Count) value = tokens[++i];
            else
            {
                problem = $"the setting \"--{key}\" needs a value";
                return null;
            }
            // Both spellings leave here as two separate elements, the same form Forward produces.
            settings.AddRange(["--" + key, value]);
        }
        return settings;
    }

    /// <summary>
    /// Only the failures caught around the start get an exit code of their own; other exceptions
    /// leave this method.
    /// </summary>
    static async Task<int> ServeAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct)
    {
        RunningServer server;
        try
        {
            server = await ServerHost.StartAsync(args, ct);
        }
        catch (Microsoft.Extensions.Options.OptionsValidationException e)
        {
            // One line per failed check, so that several wrong settings can be corrected in one
            // go.
            foreach (var failure in e.Failures) await error.WriteLineAsync("halvex-server: setting refused: " + failure);
            return UsageError;
        }
        catch (StandIns.StandInSettingsException e)
        {
            await error.WriteLineAsync("halvex-server: " + e.Message);
            return UsageError;
        }
        catch (StoreUnavailableException e)
        {
            await error.WriteLineAsync("halvex-server: " + e.Message);
            return StoreUnavailable;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase))
        {
            // The filter accepts an IOException that wraps a socket error or mentions "bind";
            // other I/O failures are not reported as an address problem.
            await error.WriteLineAsync("halvex-server: cannot listen: " + e.Message);
            return AddressUnavailable;
        }
        // The started server is owned here and disposed on every way out of the block, before the
        // exit code is returned.
        await using (server)
        {
            await output.WriteLineAsync($"Halvex server listening on {server.BaseAddress}");
            try
            {
                // Cancelling the token while waiting is a normal way to stop, so the exception is
                // swallowed and the result is still 0.
                await server.WaitForShutdownAsync(ct);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
