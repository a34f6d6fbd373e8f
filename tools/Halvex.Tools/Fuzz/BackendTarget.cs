using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CsCheck;
using Halvex.Server;
using Halvex.Server.Hosting;

namespace Halvex.Tools.Fuzz;

/// <summary>
/// The backend's server functions, called with fuzzed argument objects against a real server started
/// in this process on a fresh SQLite folder. A crash is a 5xx answer or a request that never comes
/// back; refusals (4xx) are the functions doing their job.
/// </summary>
internal sealed class BackendTarget : IAsyncDisposable
{
    // The game's functions; one more index stands for a name the server does not know.
    private static readonly string[] Functions =
    [
        "getPoints", "getsatRedeemed", "setsatRedeemed", "hasDayPassed", "addPoint", "subtractPoint", "withdraw",
        "createUser", "getDrava", "addDrava", "withdrawDrava", "isEnrolledInTournament", "UpdateHighScore",
        "getUserData", "RedeemReferral", "spinWheel", "claimWheelPrize", "claimAdReward", "requestWalletWithdrawal", "settleWalletWithdrawal",
    ];

    private static readonly string[] Arguments =
    [
        "{}", "{\"amount\":5}", "{\"amount\":200}", "{\"score\":1200}", "{\"timestamp\":1766620800}",
        "{\"amountInDrava\":1.5,\"isTournamentFee\":true,\"tournament\":\"daily\"}",
        "{\"address\":\"lnbc1qw508d6qejxtdg4y5r3zarvary0c5xw7k\",\"amount\":10,\"symbol\":\"SAT\",\"market\":\"zbd\"}",
        "{\"referralCode\":\"HALVEX-42\",\"type\":\"share\"}",
        "{\"code\":\"abc\",\"code_verifier\":\"v\",\"grant_type\":\"authorization_code\",\"client_id\":\"x\",\"redirect_uri\":\"http://127.0.0.1/cb\"}",
    ];

    private const int Players = 8;

    private readonly string _folder;
    private readonly RunningServer _server;
    private readonly HttpClient _http;
    private readonly string[] _tickets;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, long> _answers = new();

    /// <summary>How many calls got each HTTP status, for the run's summary.</summary>
    public string AnswerSummary => string.Join(", ", _answers.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value:N0}"));

    private BackendTarget(string folder, RunningServer server, HttpClient http, string[] tickets)
    {
        (_folder, _server, _http, _tickets) = (folder, server, http, tickets);
    }

    public static async Task<BackendTarget> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "halvex-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new ServerOptions { DevelopmentRun = true, DataFolder = folder };
        options.PaymentService.ClientId = "halvex-fuzz";
        options.PaymentService.ClientSecret = "fuzz-only-secret";
        options.Extra["Logging:LogLevel:Default"] = "None";
        // The fuzz is one client calling as fast as it can: rate limits would turn most calls into 429s
        // and leave the functions themselves untried.
        options.RateLimits = RateLimitSettings.Off;
        var server = await ServerHost.StartAsync(options);
        var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var tickets = new string[Players];
        for (var i = 0; i < Players; i++)
        {
            using var reply = await http.PostAsync("client/login", Json("{\"customId\":\"fuzz-player-" + i + "\",\"createAccount\":true}"));
            reply.EnsureSuccessStatusCode();
            using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            tickets[i] = body.RootElement.GetProperty("sessionTicket").GetString()!;
        }
        return new BackendTarget(folder, server, http, tickets);
    }

    /// <summary>Input layout: the function's index, the player's index, then the argument body.</summary>
    public FuzzTarget Target()
    {
        var bodies = Arguments.Select(Encoding.UTF8.GetBytes).ToArray();
        var body = Gen.Frequency((8, FuzzInputs.Mutated(bodies)), (1, FuzzInputs.TokenSoup), (1, Gen.Int[0, bodies.Length - 1].Select(i => bodies[i])));
        var inputs = Gen.Select(Gen.Int[0, Functions.Length], Gen.Int[0, Players - 1], body,
            (function, player, argument) => new[] { (byte)function, (byte)player }.Concat(argument).ToArray());
        return new FuzzTarget("backend-functions", inputs, Call);
    }

    private void Call(byte[] input)
    {
        if (input.Length < 2) return;
        var name = input[0] < Functions.Length ? Functions[input[0]] : "noSuchFunction";
        using var request = new HttpRequestMessage(HttpMethod.Post, "client/functions/" + name)
        {
            Content = new ByteArrayContent(input, 2, input.Length - 2),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tickets[input[1] % Players]);
        using var reply = _http.Send(request);
        _answers.AddOrUpdate((int)reply.StatusCode, 1, (_, n) => n + 1);
        if ((int)reply.StatusCode >= 500)
            throw new BackendFault($"{name} answered {(int)reply.StatusCode}", reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The server answered with a failure of its own (5xx); one fault per function and status.</summary>
internal sealed class BackendFault(string signature, string body) : Exception(signature + ": " + body)
{
    public string Signature { get; } = "BackendFault " + signature;
}
