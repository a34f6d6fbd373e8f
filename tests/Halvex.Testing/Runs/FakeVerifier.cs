using System.Net.Http.Json;
using System.Text.Json;
using Halvex.Server.Runs;

namespace Halvex.Testing;

/// <summary>
/// The test-only verifier worker (tests/Halvex.Server.FakeVerifier, built beside the tests) and the way
/// a test proves a run through it over HTTP. Shared by the server, platform and game tests: only proven
/// runs reach the boards and the loot a payout may ask for.
/// </summary>
public static class FakeVerifier
{
    public const string GameVersion = "fake-1";

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Halvex.Server.FakeVerifier.dll");

    /// <summary>The server's pool runs the fake worker for <paramref name="gameVersion"/> (started once a run is uploaded).</summary>
    public static void Use(RunSettings runs, string gameVersion = GameVersion, int workers = 1)
    {
        runs.Workers = workers;
        runs.WorkerCommand = WorkerCommand.DotnetHost();
        runs.WorkerArguments = [Dll, "--game-version", gameVersion];
    }

    /// <summary>
    /// A recording for the fake worker: the real file's prefix (magic, version, run token), then JSON
    /// fields telling the fake what its verdict is (and how to misbehave).
    /// </summary>
    public static byte[] Recording(string runToken, object fields) => [.. ReplayPrefix.Write(runToken), .. JsonSerializer.SerializeToUtf8Bytes(fields)];

    /// <summary>Token, upload and proof of one run of the ticket's player; the run's id.</summary>
    public static async Task<string> ProveAsync(HttpClient http, Uri server, string ticket, long level, long score, long? loot = null)
    {
        async Task<JsonElement> SendAsync(HttpMethod method, string path, HttpContent? body)
        {
            using var request = new HttpRequestMessage(method, new Uri(server, path)) { Content = body };
            request.Headers.Authorization = new("Bearer", ticket);
            using var reply = await http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)reply.StatusCode} {text}");
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        var token = (await SendAsync(HttpMethod.Post, "client/runs/token", JsonContent.Create(new { level }))).GetProperty("runToken").GetString()!;
        var file = new ByteArrayContent(Recording(token, new { gameVersion = GameVersion, level, score, loot = loot ?? score, coins = loot ?? score }))
        {
            Headers = { ContentType = new(RunEndpoints.ReplayContentType) },
        };
        var runId = (await SendAsync(HttpMethod.Post, "client/runs", file)).GetProperty("runId").GetString()!;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (true)
        {
            var run = await SendAsync(HttpMethod.Get, "client/runs/" + runId, null);
            var status = run.GetProperty("status").GetString();
            if (status == RunStatus.Proven) return runId;
            if (status != RunStatus.Pending) throw new InvalidOperationException($"run {runId} was {status}: {run.GetProperty("reason")}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"run {runId} is still pending");
            await Task.Delay(50);
        }
    }
}
