using Halvex.Engine.Scripting;
using Halvex.Game;
using Halvex.Game.Level;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Wallet;
using Halvex.Platform;
using Halvex.Platform.Backend;
using Halvex.Server;
using Halvex.Server.Hosting;
using Halvex.Server.Ledger;
using Halvex.Server.Runs;
using Microsoft.Extensions.DependencyInjection;
using RunStatus = Halvex.Server.Runs.RunStatus;

namespace Halvex.Tests;

/// <summary>
/// A server lost in the middle of a level, with nothing faked but the lost answers: the composed game
/// (menu, bot, recorder, uploads) plays headless in this process against a real server on a fixed
/// address whose data folder survives its restart, and the real Halvex.Verifier proves the run. The
/// level ends while the server is away, its run and its score wait on disk, the header shows the
/// offline mark; when the server is back the level's Drava arrives once, however often the run is sent.
/// </summary>
public sealed class LostServerRunEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-lost-server-").FullName;
    private readonly LosingAnswers _network = new();
    private RunningServer? _server;
    private Uri? _address;

    private string PlayerFolder => Path.Combine(_folder, "player");
    private string PendingRuns => Path.Combine(PlayerFolder, "runs", "pending");
    private string PendingCallsFile => Path.Combine(PlayerFolder, PendingCalls.FileName);

    private ServerOptions ServerOptions()
    {
        var options = new ServerOptions { DevelopmentRun = true, DataFolder = Path.Combine(_folder, "server"), RateLimits = RateLimitSettings.Off };
        if (_address is not null) options.Urls = _address.GetLeftPart(UriPartial.Authority);
        options.Runs.Workers = 1; // the real verifier, built beside these tests
        options.Extra["Logging:LogLevel:Default"] = "Warning";
        return options;
    }

    private async Task StartServerAsync()
    {
        _server = await ServerHost.StartAsync(ServerOptions());
        _address = _server.BaseAddress;
    }

    private async Task StopServerAsync()
    {
        await _server!.DisposeAsync();
        _server = null;
    }

    [Fact]
    public async Task A_server_stopped_during_a_level_and_started_again_gets_the_run_and_credits_the_levels_Drava_once()
    {
        await StartServerAsync();
        var playerId = "";
        var dravaBefore = 0L;
        string waitingRun;
        byte[] waitingBytes, waitingCalls;

        using (var game = new ComposedGame(PlayerFolder, _address!, _network))
        {
            game.Play(
                """
                until AcceptAgbs 60
                tap AcceptAgbs
                until SetName 60
                type UserNameField LostServer
                tap SetName
                until CloseReferralPanel 30
                tap CloseReferralPanel
                tap? CloseTutorial
                tap? CloseTutorialPanel
                tap "Level: 1"
                until LoadLevel
                tap LoadLevel
                """);
            playerId = PlatformServices.Backend!.PlayerId!;
            dravaBefore = await DravaUnitsAsync(playerId);

            // The level is under way with its run token when the server goes away.
            game.Pump(() => LevelRuns.Live is { RunToken.Length: > 0 } && IngameManager.GameRunning, "the level's run token");
            await StopServerAsync();
            game.Play(
                """
                until "BACK TO MENU" 300
                tap "BACK TO MENU"
                until "Play next level: 2" 60
                tap? CloseTutorialPanel
                """);

            // The run and the score wait on disk; the header says the server is away.
            game.Pump(() => game.OfflineMarkShown, "the offline mark");
            waitingRun = Assert.Single(Directory.GetFiles(PendingRuns, "*.hvxr"));
            Assert.Contains("UpdateHighScore", await File.ReadAllTextAsync(PendingCallsFile));
            Assert.Equal(0, _network.Uploads);
            // What waited, as it was: a game stopped after sending (before it could forget them) finds these at its next start.
            waitingBytes = await File.ReadAllBytesAsync(waitingRun);
            waitingCalls = await File.ReadAllBytesAsync(PendingCallsFile);

            // Back: the answer to the first upload is lost on the way, so the game sends the run again.
            _network.LoseUploadAnswers = 1;
            await StartServerAsync();
            game.Pump(() => !game.OfflineMarkShown, "the server's return");
            game.Pump(() => _network.Uploads == 2 && !File.Exists(waitingRun), "the retry of the upload whose answer was lost", TimeSpan.FromSeconds(60));
            await WaitForProofAsync(playerId);
            game.Play(
                """
                tap OpenWithdrawPanel
                tap OpenCryptoWalletPanel
                """);
            game.Pump(() => game.DravaShown == "1 DRAVA", "the level's Drava on the wallet panel, without a restart");
        }

        // The game starts again with what waited back in its folder and sends the run and the score once more.
        await File.WriteAllBytesAsync(waitingRun, waitingBytes);
        await File.WriteAllBytesAsync(PendingCallsFile, waitingCalls);
        using (var again = new ComposedGame(PlayerFolder, _address!, _network))
        {
            again.Pump(() => !File.Exists(waitingRun) && _network.Uploads == 3, "the waiting run's third send", TimeSpan.FromSeconds(60));
            again.Pump(() => !File.Exists(PendingCallsFile) || !File.ReadAllText(PendingCallsFile).Contains("UpdateHighScore"), "the score report's second send");
            again.Play(
                """
                until OpenWithdrawPanel 30
                tap? CloseTutorialPanel
                tap OpenWithdrawPanel
                tap OpenCryptoWalletPanel
                """);
            again.Pump(() => again.DravaShown == "1 DRAVA", "the Drava balance shown after the restart");
        }

        Assert.Equal(RunStore.DravaPerRun * Currency.DravaUnitsPerToken, await DravaUnitsAsync(playerId) - dravaBefore);
        var run = Assert.Single(await _server!.Services.GetRequiredService<RunStore>().ListAsync(null, 10, playerId: playerId));
        var levelDrava = (await _server.Store.Ledger.EntriesAsync(playerId, 50)).Where(e => e.Currency == Currency.Drava && e.Delta > 0).ToList();
        Assert.Equal((RunStore.DravaKind, run.RunId), (Assert.Single(levelDrava).Kind, levelDrava[0].Reference));
        Assert.Empty(await _server.Store.Ledger.CheckAsync());
        // The score went out twice under one id: one claim, backed by the proven run.
        Assert.Equal(run.RunId, Assert.Single(await _server.Services.GetRequiredService<RunStore>().ClaimsAsync(playerId, 10)).RunId);
    }

    private async Task<long> DravaUnitsAsync(string playerId) => (await _server!.Store.Wallet.GetBalancesAsync(playerId)).DravaUnits;

    private async Task WaitForProofAsync(string playerId)
    {
        var runs = _server!.Services.GetRequiredService<RunStore>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        RunRow? run;
        while ((run = (await runs.ListAsync(null, 10, playerId: playerId)).SingleOrDefault()) is null or { Status: RunStatus.Pending })
        {
            Assert.True(DateTime.UtcNow < until, "the uploaded run was not decided in time");
            await Task.Delay(100);
        }
        Assert.True(run.Status == RunStatus.Proven, run.Reason);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        _network.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The network between game and server: everything goes through, but the answers to the first
    /// <see cref="LoseUploadAnswers"/> run uploads are lost after the server handled them.
    /// </summary>
    private sealed class LosingAnswers : DelegatingHandler
    {
        private int _uploads;

        public LosingAnswers() : base(new SocketsHttpHandler()) { }

        public int LoseUploadAnswers;

        /// <summary>Run uploads that reached the server.</summary>
        public int Uploads => Volatile.Read(ref _uploads);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var upload = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath == "/client/runs";
            var answer = await base.SendAsync(request, cancellationToken);
            if (!upload) return answer;
            var n = Interlocked.Increment(ref _uploads);
            if (n > Volatile.Read(ref LoseUploadAnswers)) return answer;
            answer.Dispose();
            throw new HttpRequestException("The connection broke before the answer came.");
        }
    }

    /// <summary>The game as the app composes it, headless, on a data folder of its own and a backend client over the given network.</summary>
    private sealed class ComposedGame : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly HttpClient _http;

        public ComposedGame(string dataFolder, Uri server, HttpMessageHandler network)
        {
            ClassWideState.Reset();
            Application.PersistentDataPath = dataFolder;
            _host = new HeadlessHost(3, HeadlessLevelRun.FrameTime);
            _http = new HttpClient(network, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            PlatformServices.BackendAddress = server;
            PlatformServices.Backend = new BackendClient(_http, new BackendSettings { BaseAddress = server }, _host.World.MainThread);
            Composition.Start(_host.World, new AppOptions { Headless = true, Autoplay = true, AdsNoFill = true });
        }

        /// <summary>The Drava balance as the wallet panel shows it.</summary>
        public string? DravaShown => WalletWithdraw.Instance?.dravaText?.Text;

        public bool OfflineMarkShown => GameObject.Find("OfflineMark") is { ActiveInHierarchy: true };

        /// <summary>Runs a play script on this game; fails the test naming the step that failed.</summary>
        public void Play(string script)
        {
            var log = new StringWriter();
            var result = new ScriptRunner(_host, log).Run(ScriptParser.Parse(script));
            Assert.True(result.Passed, $"{result.FailedStep}: {result.Failure}\n{log}\n{Tail()}");
        }

        /// <summary>Runs frames, giving the HTTP threads real time, until <paramref name="done"/>.</summary>
        public void Pump(Func<bool> done, string what, TimeSpan? limit = null)
        {
            var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, $"still waiting for {what} at {_host.World.Clock.RealTime:0.0} s of the game's clock (live run {LevelRuns.Live is not null}, token {LevelRuns.Live?.RunToken}, running {IngameManager.GameRunning}, scene {_host.World.Scenes.Active.BuildIndex})\n{Tail()}");
                _host.Step();
                Thread.Sleep(1);
            }
        }

        private static string Tail() => string.Join("\n", Debug.Lines.Where(l => l.Length < 300).TakeLast(60));

        public void Dispose()
        {
            PlatformServices.Backend?.Dispose();
            _host.Dispose();
            _http.Dispose();
            // The next test finds the data folder, the device and the platform's wiring as at start.
            ClassWideState.Reset();
        }
    }
}
