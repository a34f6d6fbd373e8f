/*
 * Tests how a finished run gets from the level to the server, with an HTTP handler standing for
 * the backend. LogInAndOpenLevelTwo logs in, attaches RunUploads and opens the level, in that
 * order, because the run token is asked for when the level starts. The bot then plays the level to
 * its end, and host frames run until the uploads are idle. The tests judge by the requests the
 * handler has kept, the files in the pending and refused folders, and whether the game asked for
 * Drava itself.
 */
using System.Net;
using System.Text;
using Halvex.Game.Play;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Game.Tests.Support;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game.Tests.Runs;

/// <summary>
/// The client side of proven runs against a fake backend: the run token asked for at the level's
/// start goes into the file, the file waits in the pending folder until the server has taken it, a
/// refused file is set aside, and a level sent for proof asks for no Drava of its own.
/// </summary>
public sealed class RunUploadTests
{
    /// <summary>Answers login, run token and upload as told; every other call gets a 404.</summary>
    private sealed class FakeBackend(HttpStatusCode tokenStatus, Func<int, (HttpStatusCode, string)> upload, Task? tokenGate = null) : HttpMessageHandler
    {
        public readonly List<byte[]> Uploads = new();
        public readonly List<string> Paths = new();
        /// <summary>
        /// Counted with Interlocked since requests may overlap; the third ask is the first one
        /// answered with proven.
        /// </summary>
        private int _statusAsked;

        // The run is pending for the first two asks, then proven.
        private HttpResponseMessage Status() => Json(HttpStatusCode.OK,
            "{\"runId\":\"run-1\",\"status\":\"" + (Interlocked.Increment(ref _statusAsked) < 3 ? "pending" : "proven") + "\",\"level\":2,\"score\":1,\"loot\":1,\"reason\":null}");

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath.TrimStart('/');
            var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
            // Noted before the wait below, so a token request that is being held already shows in
            // the list.
            lock (Paths) Paths.Add(path);
            // Holds back the token reply alone until the test completes the gate; login and other
            // calls go on.
            if (path == "client/runs/token" && tokenGate is not null) await tokenGate;
            return path switch
            {
                "client/login" => Json(HttpStatusCode.OK, """{"sessionTicket":"ticket","playerId":"p1","newlyCreated":false,"virtualCurrency":{}}"""),
                "client/runs/token" => tokenStatus == HttpStatusCode.OK
                    ? Json(HttpStatusCode.OK, """{"runToken":"tok-1","expiresAt":"2027-01-04T00:00:00Z"}""")
                    : Json(tokenStatus, """{"error":"NotFound","errorMessage":"There is nothing at this address."}"""),
                "client/runs" => Upload(body),
                "client/runs/run-1" => Status(),
                _ => Json(HttpStatusCode.NotFound, """{"error":"NotFound","errorMessage":"There is nothing at this address."}"""),
            };
        }

        private HttpResponseMessage Upload(byte[] body)
        {
            int n;
            // Adding and counting under one lock gives each upload its own number, starting at 1,
            // which the test's callback uses to choose the answer.
            lock (Uploads)
            {
                Uploads.Add(body);
                n = Uploads.Count;
            }
            var (status, json) = upload(n);
            return Json(status, json);
        }

        private static HttpResponseMessage Json(HttpStatusCode status, string json) =>
            new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
    }

    private const string Accepted = """{"runId":"run-1","status":"pending"}""";

    /// <summary>
    /// The upload reply decides where the file ends. Accepted and already uploaded both mean the
    /// server has the run, so the file goes. Forbidden and an expired token set it aside as
    /// refused, while an unavailable server leaves it pending for another try. Without a token
    /// nothing is sent, whatever the upload reply would have been.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, HttpStatusCode, string, bool, string, bool> Cases() => new()
    {
        // what, token reply, upload reply, upload body, uploaded, where the file ends ("" gone), Drava asked by the game
        { "taken", HttpStatusCode.OK, HttpStatusCode.Accepted, Accepted, true, "", false },
        { "sent twice", HttpStatusCode.OK, HttpStatusCode.Conflict, """{"error":"RunAlreadyUploaded","errorMessage":"x"}""", true, "", false },
        { "another account's token", HttpStatusCode.OK, HttpStatusCode.Forbidden, """{"error":"RunNotYours","errorMessage":"x"}""", true, "refused", false },
        { "token expired", HttpStatusCode.OK, HttpStatusCode.BadRequest, """{"error":"RunTokenExpired","errorMessage":"x"}""", true, "refused", false },
        { "server down", HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable, """{"error":"Unavailable","errorMessage":"x"}""", true, "pending", false },
        { "no token", HttpStatusCode.NotFound, HttpStatusCode.Accepted, Accepted, false, "pending", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_finished_run_is_uploaded_with_its_token_and_kept_until_the_server_has_it(
        string what, HttpStatusCode tokenStatus, HttpStatusCode uploadStatus, string uploadBody, bool uploaded, string endsIn, bool gameAsksDrava)
    {
        using var scratch = new ScratchData("run-uploads");
        using var host = new HeadlessHost(3, HeadlessLevelRun.FrameTime);
        var fake = new FakeBackend(tokenStatus, _ => (uploadStatus, uploadBody));
        var uploads = LogInAndOpenLevelTwo(host, fake, scratch.Folder);
        var run = RecordedBotRun.PlayOpenedLevel(host);
        Assert.NotNull(run);
        // Idle has to come true after a failed upload as well: with the server down the file is
        // still pending at this point.
        Assert.True(host.RunUntil(() => uploads.Idle, 20_000), $"{what}: the upload did not finish");

        // The column tells whether the run was sent, not whether it was accepted, so a refused run
        // counts as one upload too.
        Assert.True((uploaded ? 1 : 0) == fake.Uploads.Count, $"{what}: {fake.Uploads.Count} uploads");
        if (uploaded)
        {
            Assert.True(ReplayFormat.TryRead(fake.Uploads[0], out var sent, out var reason), reason);
            Assert.Equal("tok-1", sent!.RunToken);
            Assert.Equal(run!.Outcome.Score, sent.Claim.Score);
        }
        // Both folders are counted in every case. A file that ends in refused gives 0 pending and
        // 1 refused, and one the server has taken gives 0 in both.
        Assert.Equal(endsIn == "pending" ? 1 : 0, Files(scratch.Folder, "pending").Length);
        Assert.Equal(endsIn == "refused" ? 1 : 0, Files(scratch.Folder, "refused").Length);
        // A level sent for proof leaves the Drava to the server, even when the upload is then
        // refused or fails. Asking here as well could credit the same run twice.
        Assert.Equal(gameAsksDrava, fake.Paths.Any(p => p.Contains("addDrava", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_run_the_server_could_not_take_is_sent_again_later_and_then_leaves_the_pending_folder()
    {
        using var scratch = new ScratchData("run-uploads");
        using var host = new HeadlessHost(3, HeadlessLevelRun.FrameTime);
        // Only the first upload meets an unavailable server; from the second on the run is
        // accepted.
        var fake = new FakeBackend(HttpStatusCode.OK, n => n == 1 ? (HttpStatusCode.ServiceUnavailable, "{}") : (HttpStatusCode.Accepted, Accepted));
        var uploads = LogInAndOpenLevelTwo(host, fake, scratch.Folder);
        RecordedBotRun.PlayOpenedLevel(host);

        // Idle alone would not do, since it can be true between the failed upload and the next
        // try.
        Assert.True(host.RunUntil(() => fake.Uploads.Count >= 2 && uploads.Idle, 40_000), "the run was not sent again");

        Assert.Empty(Files(scratch.Folder, "pending"));
        // The second try has to send the very same bytes, token included.
        Assert.Equal(fake.Uploads[0], fake.Uploads[1]);
    }

    [Fact]
    public void The_notice_of_a_score_waiting_for_proof_stays_until_the_server_has_proven_the_run()
    {
        using var scratch = new ScratchData("run-uploads");
        using var host = new HeadlessHost(3, HeadlessLevelRun.FrameTime);
        var fake = new FakeBackend(HttpStatusCode.OK, _ => (HttpStatusCode.Accepted, Accepted));
        var uploads = LogInAndOpenLevelTwo(host, fake, scratch.Folder);
        RecordedBotRun.PlayOpenedLevel(host);

        // Checked before another host frame is run, so the notice has to stand as soon as the
        // level has ended.
        Assert.True(uploads.LatestAwaitsProof);
        // Waits for the upload to be over, to show that being accepted does not yet take the
        // notice away.
        Assert.True(host.RunUntil(() => Sent(fake, "client/runs") && uploads.Idle, 2000));
        Assert.True(uploads.LatestAwaitsProof, "the notice went before the server had proven the run");
        Assert.True(host.RunUntil(() => !uploads.LatestAwaitsProof, 4000), "the notice stayed after the run was proven");
        // The handler answers pending, pending, proven, so the client must have asked at least
        // three times before the notice went.
        Assert.True(fake.Paths.Count(p => p == "client/runs/run-1") >= 3);
    }

    [Fact]
    public void Runs_without_a_token_are_kept_as_a_local_record_up_to_a_bound_the_oldest_going_first()
    {
        using var scratch = new ScratchData("run-uploads");
        // The same folder RunUploads keeps its waiting files in under the data folder it is given,
        // so it finds these as its own.
        var pending = Path.Combine(scratch.Folder, "runs", "pending");
        Directory.CreateDirectory(pending);
        var replay = RecordedBotRun.Play(2, 3).Replay;
        var local = ReplayFormat.Write(replay with { RunToken = "" });
        var sent = ReplayFormat.Write(replay with { RunToken = "tok-9" });
        // The index is padded with zeros so that names sort by age. These are five files over the
        // bound, and the run played below makes six, so the oldest six, 000000 to 000005, must go.
        for (var i = 0; i < RunUploads.MaxLocalRuns + 5; i++) File.WriteAllBytes(Path.Combine(pending, $"20200101-{i:000000}-level0002-old.hvxr"), local);
        // Named as old as the oldest file, but it carries a token: it must be kept and not counted
        // against the bound.
        File.WriteAllBytes(Path.Combine(pending, "20200101-000000-level0002-awaits.hvxr"), sent);
        using var host = new HeadlessHost(3, HeadlessLevelRun.FrameTime);
        new RunUploads(host.World, scratch.Folder).Attach();
        GameScenes.Register(host.World);
        GameLaunch.Autoplay = true;
        GameLaunch.OpenLevel(2);
        RecordedBotRun.PlayOpenedLevel(host);

        var files = Directory.GetFiles(pending).Select(Path.GetFileName).ToArray();
        // The bound's worth of runs without a token, plus the one that has a token.
        Assert.Equal(RunUploads.MaxLocalRuns + 1, files.Length);
        Assert.Contains("20200101-000000-level0002-awaits.hvxr", files);
        Assert.DoesNotContain("20200101-000005-level0002-old.hvxr", files);
        Assert.Contains("20200101-000006-level0002-old.hvxr", files);
    }

    [Fact]
    public void A_token_that_comes_after_the_run_has_ended_is_not_used_so_the_run_is_credited_once()
    {
        using var scratch = new ScratchData("run-uploads");
        using var host = new HeadlessHost(3, HeadlessLevelRun.FrameTime);
        var gate = new TaskCompletionSource();
        var fake = new FakeBackend(HttpStatusCode.OK, _ => (HttpStatusCode.Accepted, Accepted), gate.Task);
        // The minute's timeout lets the token request stay open while the bot plays the level.
        var uploads = LogInAndOpenLevelTwo(host, fake, scratch.Folder, TimeSpan.FromMinutes(1));
        var run = RecordedBotRun.PlayOpenedLevel(host)!;

        // Opened only after the run has ended, so the token arrives when the recording is already
        // closed without it.
        gate.SetResult();
        Assert.True(host.RunUntil(() => uploads.Idle, 2000));
        // A few more frames give an upload started by the late token time to show before the
        // checks say there is none.
        host.RunFrames(10);

        Assert.Equal("", run.Replay.RunToken);
        Assert.Empty(fake.Uploads);
        Assert.False(uploads.LatestAwaitsProof);
        Assert.Single(Files(scratch.Folder, "pending"));
        // The level end asked for its Drava itself, since no proof will credit it.
        Assert.Contains(fake.Paths, p => p.Contains("addDrava", StringComparison.Ordinal));
    }

    /// <summary>Logs in against the fake backend, attaches the uploads to the host's world and opens level 2 for the bot.</summary>
    private static RunUploads LogInAndOpenLevelTwo(HeadlessHost host, FakeBackend fake, string folder, TimeSpan? timeout = null)
    {
        var settings = new BackendSettings { BaseAddress = new Uri("http://backend.test/") };
        if (timeout is { } t) settings = settings with { Timeout = t };
        var backend = new BackendClient(new HttpClient(fake), settings, host.World.MainThread);
        PlatformServices.Backend = backend;
        backend.LoginWithCustomId("device", true, null, null);
        // The reply is handled on the host's main thread, so frames must run for the login to
        // finish. It has to be done before the level opens and asks for its run token.
        Assert.True(host.RunUntil(() => backend.IsLoggedIn, 2000), "the fake login did not finish");
        var uploads = new RunUploads(host.World, folder);
        // Attached before the level opens, so that the uploads are there for its start as well as
        // its end.
        uploads.Attach();
        GameScenes.Register(host.World);
        GameLaunch.Autoplay = true;
        GameLaunch.OpenLevel(2);
        return uploads;
    }

    private static bool Sent(FakeBackend fake, string path)
    {
        // Takes the lock the handler adds under, as a request may be adding to the list at the
        // same time.
        lock (fake.Paths) return fake.Paths.Contains(path);
    }

    private static string[] Files(string data, string folder)
    {
        var path = Path.Combine(data, "runs", folder);
        // A folder that has not been made counts as empty, so a test can check for no files
        // without creating it.
        return Directory.Exists(path) ? Directory.GetFiles(path) : [];
    }
}
