using System.CommandLine;

namespace Halvex.Server.Hosting;

/// <summary>
/// The stand-alone server's command line, parsed strictly: --help prints and exits, an unknown option
/// or a bad value is refused with exit code 2, and a database that cannot be used ends the start with
/// one clear line and exit code 3 (4 when the address cannot be bound, 5 when a setting is refused).
/// </summary>
public static class ServerCommand
{
    public const int UsageError = 2;
    public const int StoreUnavailable = 3;
    public const int AddressUnavailable = 4;
    public const int SettingsRefused = 5;

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var store = new Option<string>("--store") { Description = "sqlite (default) or postgres" };
        store.AcceptOnlyFromAmong("sqlite", "postgres", "postgresql");
        var connection = new Option<string>("--connection") { Description = "PostgreSQL connection string, or the SQLite file's path" };
        var data = new Option<string>("--data") { Description = "folder of the SQLite file halvex.db" };
        var urls = new Option<string>("--urls") { Description = "addresses to listen on, e.g. http://127.0.0.1:5080" };

        var root = new RootCommand("Halvex backend: the player API, the operator console and the stand-in outside services.")
        {
            store, connection, data, urls,
        };
        root.SetAction(async (parse, token) =>
        {
            var forwarded = new List<string>();
            void Forward(string name, string? value) { if (value is not null) forwarded.AddRange([name, value]); }
            Forward("--store", parse.GetValue(store));
            Forward("--connection", parse.GetValue(connection));
            Forward("--data", parse.GetValue(data));
            Forward("--urls", parse.GetValue(urls));
            return await ServeAsync([.. forwarded], output, error, token);
        });

        var players = new Option<int>("--players") { Description = "players on the board", DefaultValueFactory = _ => 1_000_000 };
        var samples = new Option<int>("--samples") { Description = "reads measured per kind", DefaultValueFactory = _ => 5000 };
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
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors) error.WriteLine("halvex-server: " + problem.Message);
            error.WriteLine("halvex-server: see --help for the options.");
            return Task.FromResult(UsageError);
        }
        return parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, ct);
    }

    static async Task<int> ServeAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct)
    {
        RunningServer server;
        try
        {
            server = await ServerHost.StartAsync(args, ct);
        }
        catch (StoreUnavailableException e)
        {
            await error.WriteLineAsync("halvex-server: " + e.Message);
            return StoreUnavailable;
        }
        catch (InvalidOperationException e)
        {
            await error.WriteLineAsync("halvex-server: " + e.Message);
            return SettingsRefused;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase))
        {
            await error.WriteLineAsync("halvex-server: cannot listen: " + e.Message);
            return AddressUnavailable;
        }
        await using (server)
        {
            await output.WriteLineAsync($"Halvex server listening on {server.BaseAddress}");
            try
            {
                await server.WaitForShutdownAsync(ct);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
