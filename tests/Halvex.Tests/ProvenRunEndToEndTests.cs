using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Halvex.Server;
using Halvex.Server.Hosting;
using Halvex.Server.Runs;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Tests;

/// <summary>
/// The whole road of a proven run with nothing faked: the game played headless against a server logs
/// in, records and uploads its run; the server's pool proves it with the real Halvex.Verifier built
/// beside the app, and the proven score is on the weekly board.
/// </summary>
public sealed class ProvenRunEndToEndTests
{
    [Fact]
    public async Task A_level_the_game_plays_against_the_server_is_proven_by_the_real_verifier_and_shows_on_the_weekly_board()
    {
        var folder = Directory.CreateTempSubdirectory("halvex-proven-run-").FullName;
        try
        {
            var options = new ServerOptions { DevelopmentRun = true, DataFolder = Path.Combine(folder, "server"), RateLimits = RateLimitSettings.Off };
            options.Runs.Workers = 1; // the Halvex.Verifier beside these tests, found as the server finds it beside itself
            options.Extra["Logging:LogLevel:Default"] = "Warning";
            await using var server = await ServerHost.StartAsync(options);

            var record = Path.Combine(folder, "run.hvxr");
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Halvex.dll"), "--headless", "--backend", server.BaseAddress.ToString(),
                "--level", "2", "--autoplay", "--record", record])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["HALVEX_DATA_DIR"] = Path.Combine(folder, "player");
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = await game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(180_000), "the game did not end");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stdout}\n{await stderr}");
            var outcome = stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement)
                .Last(j => j.TryGetProperty("score", out _));
            var score = outcome.GetProperty("score").GetInt64();

            var runs = server.Services.GetRequiredService<RunStore>();
            RunRow? run = null;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while ((run = (await runs.ListAsync(null, 10)).SingleOrDefault()) is null or { Status: RunStatus.Pending })
            {
                Assert.True(DateTime.UtcNow < until, "the uploaded run was not decided in time");
                await Task.Delay(100);
            }
            Assert.True(run.Status == RunStatus.Proven, run.Reason);
            Assert.Equal((2L, score), (run.Level, run.Score!.Value));

            var top = await server.Store.Statistics.GetFromPositionAsync(Halvex.Server.Leaderboards.StatisticPeriods.Find("PlayerScore")!, 0, 10);
            Assert.Equal((run.PlayerId, score), (Assert.Single(top).PlayerId, top[0].Value));
            // The recording the game kept is the one the server holds.
            Assert.Equal(await File.ReadAllBytesAsync(record), await runs.ReplayAsync(run.RunId));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
