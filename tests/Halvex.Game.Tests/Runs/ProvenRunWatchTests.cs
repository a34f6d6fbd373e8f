/*
 * Tests watching a proven run from a leaderboard row against an in-memory server that answers
 * login and one replay address. One test checks when the row's watch button is shown, the other
 * follows ProvenRuns.Watch from the request to the file path handed to the player callback. Both
 * log in first and run host frames until the client reports it, since replies are taken up through
 * the host's main thread.
 */
using System.Net;
using Halvex.Game.Economy;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Tests.Support;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game.Tests.Runs;

/// <summary>A leaderboard row backed by a proven run offers to watch it; watching fetches the recording and opens it in a player.</summary>
public sealed class ProvenRunWatchTests
{
    private sealed class ReplayServer(byte[] replay) : HttpMessageHandler
    {
        public readonly List<string> Paths = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath.TrimStart('/');
            // Requests may arrive on another thread than the test's, so the list is changed under
            // a lock.
            lock (Paths) Paths.Add(path);
            var response = path switch
            {
                "client/login" => new HttpResponseMessage(HttpStatusCode.OK)
                {
                    Content = new StringContent("""{"sessionTicket":"ticket","playerId":"p1","virtualCurrency":{}}""", System.Text.Encoding.UTF8, "application/json"),
                },
                "client/runs/run-7/replay" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(replay) },
                _ => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("""{"error":"NotFound","errorMessage":"nothing here"}""") },
            };
            return Task.FromResult(response);
        }
    }

    [Theory]
    [InlineData("run-7", true, true)]
    [InlineData(null, true, false)]
    [InlineData("run-7", false, false)]
    public void The_watch_button_shows_on_rows_with_a_proven_run_when_a_player_can_be_opened(string? runId, bool playerSet, bool shows)
    {
        using var scratch = new ScratchData("proven-runs");
        using var host = new HeadlessHost(1, HeadlessLevelRun.FrameTime);
        // The server's replay is empty here, as this test reads only the button's state and
        // downloads nothing.
        var backend = new BackendClient(new HttpClient(new ReplayServer([])), new BackendSettings { BaseAddress = new Uri("http://backend.test/") }, host.World.MainThread);
        PlatformServices.Backend = backend;
        backend.LoginWithCustomId("device", true, null, null);
        Assert.True(host.RunUntil(() => backend.IsLoggedIn, 2000));
        ProvenRuns.Player = playerSet ? _ => { } : null;
        var row = new GameObject("Row").AddComponent<LeaderboardUI>();
        row.WatchRun = new GameObject("Watch").AddComponent<Button>();

        // The run id is set last, once login, player and button are in place. No frame runs before
        // the check, so the button must be right as soon as the assignment returns.
        row.runId = runId;

        Assert.Equal(shows, row.WatchRun.GameObject.ActiveSelf);
    }

    [Fact]
    public void Watching_fetches_the_recording_and_hands_the_player_a_file_that_replays()
    {
        using var scratch = new ScratchData("proven-runs");
        var recorded = RecordedBotRun.Play(2, 3);
        using var host = new HeadlessHost(1, HeadlessLevelRun.FrameTime);
        var server = new ReplayServer(recorded.File);
        var backend = new BackendClient(new HttpClient(server), new BackendSettings { BaseAddress = new Uri("http://backend.test/") }, host.World.MainThread);
        PlatformServices.Backend = backend;
        backend.LoginWithCustomId("device", true, null, null);
        Assert.True(host.RunUntil(() => backend.IsLoggedIn, 2000));
        string? opened = null;
        ProvenRuns.Player = path => opened = path;

        ProvenRuns.Watch("run-7");

        // The path comes through the callback while the host runs frames; reading the file before
        // that would find no path.
        Assert.True(host.RunUntil(() => opened is not null, 2000), "no player was opened");
        // Byte equality shows that the download was stored unchanged, with the checksum at its end
        // still matching its contents.
        Assert.Equal(recorded.File, File.ReadAllBytes(opened!));
        Assert.Contains("client/runs/run-7/replay", server.Paths);
    }
}
