using System.Net;
using System.Text.Json;
using Halvex.Server.Runs;

namespace Halvex.Server.Tests.Support;

/// <summary>
/// A recording for the fake worker: the real file's prefix (magic, version, run token), then JSON that
/// tells the fake what to answer. The figures are what the "replay" yields, not a claim the server reads.
/// </summary>
public sealed record FakeRun(long Level = 2, long Score = 1200, long? Loot = null, string GameVersion = FakeVerifier.GameVersion,
    string? Refuse = null, string? Crash = null, bool Hang = false, bool Garbage = false)
{
    /// <summary>Unless given, the run's loot is its score (a first level: no earlier total in the score).</summary>
    public long LootOrScore => Loot ?? Score;

    public byte[] File(string runToken) => FakeVerifier.Recording(runToken, new
    {
        gameVersion = GameVersion, level = Level, score = Score, loot = LootOrScore, coins = LootOrScore, hearts = 2, cardXp = 9, seed = 5,
        refuse = Refuse, crash = Crash, hang = Hang, garbage = Garbage,
    });
}

public static class RunClient
{
    public static RunStore Runs(this RunningServer server) => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<RunStore>(server.Services);

    public static async Task<string> RunTokenAsync(this PlayerClient player, long level)
    {
        var (status, json) = await player.SendAsync(HttpMethod.Post, "client/runs/token", new { level });
        Assert.Equal(HttpStatusCode.OK, status);
        return json.GetProperty("runToken").GetString()!;
    }

    public static Task<(HttpStatusCode Status, JsonElement Json)> UploadAsync(this PlayerClient player, byte[] file) =>
        player.SendBytesAsync(HttpMethod.Post, "client/runs", file, RunEndpoints.ReplayContentType);

    /// <summary>Asks for a token for the run's level, uploads the run and returns its id.</summary>
    public static async Task<string> UploadRunAsync(this PlayerClient player, FakeRun run, long? tokenLevel = null)
    {
        var (status, json) = await player.UploadAsync(run.File(await player.RunTokenAsync(tokenLevel ?? run.Level)));
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("pending", json.GetProperty("status").GetString());
        return json.GetProperty("runId").GetString()!;
    }

    /// <summary>The run's state once it is no longer pending (the verifier may take a while on a loaded machine).</summary>
    public static async Task<JsonElement> DecidedRunAsync(this PlayerClient player, string runId)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (true)
        {
            var (status, json) = await player.GetAsync("client/runs/" + runId);
            Assert.Equal(HttpStatusCode.OK, status);
            if (json.GetProperty("status").GetString() != "pending") return json;
            Assert.True(DateTime.UtcNow < until, $"run {runId} is still pending");
            await Task.Delay(50);
        }
    }

    /// <summary>Plays a run through the server's fake verifier: token, upload, proof.</summary>
    public static async Task<string> ProveRunAsync(this PlayerClient player, FakeRun run)
    {
        var runId = await player.UploadRunAsync(run);
        var decided = await player.DecidedRunAsync(runId);
        Assert.Equal("proven", decided.GetProperty("status").GetString());
        return runId;
    }

    /// <summary>A bare score as the game posts it at a level's end, and the run that proves it.</summary>
    public static async Task<string> ScoreProvenAsync(this PlayerClient player, long score, long level = 2)
    {
        Assert.True((await player.CallAsync("UpdateHighScore", new { amount = score })).Success());
        return await player.ProveRunAsync(new FakeRun(level, score));
    }
}
