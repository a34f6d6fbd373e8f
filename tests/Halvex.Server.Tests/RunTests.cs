/*
 * Tests the path of a recorded run from token to prize. A player asks for a token and uploads a
 * recording that carries it, verifier workers decide the pending run as proven or refused, and a
 * proven run feeds leaderboards, Drava credits, tournament winners and the limit on loot payouts.
 * Tests that need a server start it on a database of their own; zero Workers keeps runs pending,
 * ManualClock moves expiry and periods, and FakeRun scripts how the verifier behaves. The last
 * class checks how the worker command is found.
 */
using System.Net;
using System.Text.Json;
using Halvex.Server.Ledger;
using Halvex.Server.Runs;
using Halvex.Server.Storage;
using Halvex.Server.Tests.Support;
using Halvex.Server.Tournaments;
using Microsoft.Extensions.DependencyInjection;

namespace Halvex.Server.Tests;

/// <summary>Run tokens and uploads: a recording counts once, for the account its token was issued to, while the token is valid.</summary>
public class RunUploadTests
{
    static readonly DateTimeOffset Noon = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Crosses each database kind with each of the seven refusals, so two kinds would give 14
    /// cases.
    /// </summary>
    public static TheoryData<string, string> Refusals
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in TestDatabase.Kinds)
                foreach (var refusal in new[] { "RunNotYours", "CopiedAfterUpload", "RunAlreadyUploaded", "RunTokenExpired", "RunTokenUnknown", "NoToken", "InvalidReplay" })
                    data.Add(kind, refusal);
            return data;
        }
    }

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_recording_is_refused_with_a_reason_when_it_cannot_count(string kind, string refusal)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(Noon);
        await using var server = await UploadsOnlyAsync(db, clock);
        using var owner = await PlayerClient.LoginAsync(server.BaseAddress);
        using var other = await PlayerClient.LoginAsync(server.BaseAddress);
        // The token travels inside the recording, so these bytes stay tied to the owner whoever
        // sends them.
        var file = new FakeRun().File(await owner.RunTokenAsync(2));

        // Each case picks the sender, the bytes and the expected answer. RunNotYours and
        // CopiedAfterUpload send the same bytes from the other player and differ only in whether
        // the owner uploaded before; both must get the same answer, so a copier does not learn
        // that the run is on file. An empty token is answered like one that was never issued.
        var (sender, sent, status, error) = refusal switch
        {
            "RunNotYours" or "CopiedAfterUpload" => (other, file, HttpStatusCode.Forbidden, "RunNotYours"),
            "RunAlreadyUploaded" => (owner, file, HttpStatusCode.Conflict, "RunAlreadyUploaded"),
            "RunTokenExpired" => (owner, file, HttpStatusCode.Gone, "RunTokenExpired"),
            "RunTokenUnknown" => (owner, new FakeRun().File("never-issued-token"), HttpStatusCode.NotFound, "RunTokenUnknown"),
            "NoToken" => (owner, new FakeRun().File(""), HttpStatusCode.NotFound, "RunTokenUnknown"),
            _ => (owner, "HVXQ\u0001\u0000{}"u8.ToArray(), HttpStatusCode.BadRequest, "InvalidReplay"),
        };
        // These two cases need an accepted upload beforehand; its run id is kept for the check of
        // errorDetails below.
        var ownerUploadedFirst = refusal is "RunAlreadyUploaded" or "CopiedAfterUpload";
        string? firstRunId = null;
        if (ownerUploadedFirst)
        {
            var first = await owner.UploadAsync(file);
            Assert.Equal(HttpStatusCode.Accepted, first.Status);
            firstRunId = first.Json.GetProperty("runId").GetString();
        }
        // The clock moves by exactly the one-hour lifetime, so a token already counts as expired
        // at the moment its lifetime ends.
        if (refusal == "RunTokenExpired") clock.Advance(TimeSpan.FromHours(1));

        var (got, json) = await sender.UploadAsync(sent);
        Assert.Equal((status, error), (got, json.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("errorMessage").GetString()));
        // Its own account is told which run it sent already (its first answer may have been lost); nobody else is told anything.
        Assert.Equal(refusal == "RunAlreadyUploaded" ? firstRunId : null,
            json.TryGetProperty("errorDetails", out var details) ? details.GetString() : null);
        // Only the accepted first upload is on file.
        Assert.Equal(ownerUploadedFirst ? 1 : 0, (await server.Runs().ListAsync(null, 10)).Count);
    }

    /// <summary>A server whose runs stay pending (no workers): only the uploads matter; tokens live an hour.</summary>
    static async Task<RunningServer> UploadsOnlyAsync(TestDatabase db, TimeProvider? clock = null)
    {
        var options = db.Options(clock);
        options.Runs.Workers = 0;
        options.Runs.TokenLifetime = TimeSpan.FromHours(1);
        return await ServerHost.StartAsync(options);
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Asking_for_tokens_again_and_again_keeps_only_the_newest_few_open(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(Noon); // every token in the same millisecond
        var options = db.Options(clock);
        options.Runs.Workers = 0;
        // Six requests against a limit of 3 must leave three rows. Because the clock stands still,
        // the issue time cannot tell the tokens apart, and a cleanup that relied on it alone could
        // drop the token it had just issued.
        options.Runs.MaxOpenTokens = 3;
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var tokens = new List<string>();
        for (var i = 0; i < 6; i++) tokens.Add(await player.RunTokenAsync(2));

        var open = Sql.AsLong(await server.Store.Database.ReadAsync((c, ct) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM run_tokens WHERE player_id = @p", ct, ("@p", player.PlayerId))));
        Assert.Equal(3, open);
        // The token just issued is always among the kept ones.
        Assert.Equal(HttpStatusCode.Accepted, (await player.UploadAsync(new FakeRun().File(tokens[^1]))).Status);
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_same_recording_sent_many_times_at_once_is_filed_once_and_every_other_copy_refused_as_uploaded(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await UploadsOnlyAsync(db);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var file = new FakeRun().File(await player.RunTokenAsync(2));

        // Starts with no permits, so the senders wait here until all are released together and
        // their uploads overlap.
        using var start = new SemaphoreSlim(0);
        // ToList starts the twelve tasks at once; each runs as far as the semaphore and waits
        // there with the same bytes.
        var sends = Enumerable.Range(0, 12).Select(async _ => { await start.WaitAsync(); return await player.UploadAsync(file); }).ToList();
        start.Release(sends.Count);
        var replies = await Task.WhenAll(sends);

        Assert.Single(replies, r => r.Status == HttpStatusCode.Accepted);
        // A copy that loses the race has to get the regular conflict answer, not a server error
        // from two writes colliding.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.Accepted),
            r => Assert.Equal((HttpStatusCode.Conflict, "RunAlreadyUploaded"), (r.Status, r.Json.GetProperty("error").GetString())));
        Assert.Single(await server.Runs().ListAsync(null, 20));
    }

    /// <summary>
    /// Four bodies that must not yield a token: a number below and a number above the game's
    /// levels, a level sent as text, and no level at all.
    /// </summary>
    [Theory]
    [InlineData("""{"level":0}""")]
    [InlineData("""{"level":1001}""")]
    [InlineData("""{"level":"2"}""")]
    [InlineData("""{}""")]
    public async Task A_token_is_only_issued_for_a_level_of_the_game(string body)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var (status, json) = await player.SendAsync(HttpMethod.Post, "client/runs/token", body);
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidRequest"), (status, json.GetProperty("error").GetString()));
    }

    [Fact]
    public async Task Uploads_are_bounded_and_need_the_recording_content_type_and_a_ticket()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await UploadsOnlyAsync(db);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        var token = await player.RunTokenAsync(2);

        // Adding a full MaxReplayBytes of zeros takes the body past the limit by the recording's
        // own length, whatever that length is.
        var padded = new FakeRun().File(token).Concat(new byte[RunEndpoints.MaxReplayBytes]).ToArray();
        var (tooLarge, json) = await player.UploadAsync(padded);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge"), (tooLarge, json.GetProperty("error").GetString()));

        var (wrongType, typeJson) = await player.SendBytesAsync(HttpMethod.Post, "client/runs", new FakeRun().File(token), "application/json");
        Assert.Equal((HttpStatusCode.UnsupportedMediaType, "UnsupportedMediaType"), (wrongType, typeJson.GetProperty("error").GetString()));

        // Built without a login, this client has no ticket, so the same kind of upload ends in
        // 401.
        using var anonymous = new PlayerClient(server.BaseAddress);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.UploadAsync(new FakeRun().File(token))).Status);
        // A recording just inside the bound is taken, and the token was not used up by the refusals.
        var fits = new FakeRun().File(token);
        // The padding of MaxReplayBytes - fits.Length zeros makes the body exactly MaxReplayBytes
        // long. The limit itself is therefore allowed, and zero bytes after the recording do not
        // stop the upload from being accepted.
        Assert.Equal(HttpStatusCode.Accepted, (await player.UploadAsync(fits.Concat(new byte[RunEndpoints.MaxReplayBytes - fits.Length]).ToArray())).Status);
    }
}

/// <summary>What a proven run changes, and that a bare number changes nothing.</summary>
public class ProvenRunTests
{
    /// <summary>
    /// The reader only supplies the login for the request; the entries returned may belong to other
    /// players.
    /// </summary>
    static async Task<JsonElement[]> BoardAsync(PlayerClient reader, string statistic) =>
        (await reader.GetAsync("client/leaderboards/" + statistic)).Json.GetProperty("entries").EnumerateArray().ToArray();

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_bare_score_is_on_no_board_until_a_run_proves_it_and_then_the_proven_score_is(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        using var cheat = await PlayerClient.LoginAsync(server.BaseAddress);
        using var honest = await PlayerClient.LoginAsync(server.BaseAddress);

        // The call answers success although the number reaches no board, so success here says only
        // that the claim was taken.
        Assert.True((await cheat.CallAsync("UpdateHighScore", new { amount = 4_999_999 })).Success());
        var posted = await cheat.SendAsync(HttpMethod.Post, "client/statistics", new { statistics = new[] { new { statisticName = "PlayerScore", value = 4_999_999 } } });
        Assert.Equal(HttpStatusCode.OK, posted.Status);
        // The post is answered with OK too, but the statistics come back as 0, because nothing has
        // been proven for this player yet.
        Assert.All(posted.Json.GetProperty("statistics").EnumerateArray(), s => Assert.Equal(0, s.GetProperty("value").GetInt64()));
        foreach (var board in new[] { "PlayerScoreDaily", "PlayerScore", "PlayerScoreMonthly" }) Assert.Empty(await BoardAsync(honest, board));
        Assert.Empty((await cheat.GetAsync("client/leaderboards/PlayerScore/around-player")).Json.GetProperty("entries").EnumerateArray());
        // Told twice, by the function and by the statistics post, the number is one claim.
        var waiting = (await cheat.GetAsync("client/runs/claims")).Json.GetProperty("claims");
        Assert.Equal((1, "waiting"), (waiting.GetArrayLength(), waiting[0].GetProperty("status").GetString()));

        var runId = await honest.ScoreProvenAsync(1200);
        foreach (var board in new[] { "PlayerScoreDaily", "PlayerScore", "PlayerScoreMonthly" })
        {
            // A single row means that the honest 1200 stands alone; the far higher claim of
            // 4,999,999 did not come in beside it.
            var row = Assert.Single(await BoardAsync(cheat, board));
            Assert.Equal((honest.PlayerId, 1200L, runId), (row.GetProperty("playerId").GetString(), row.GetProperty("value").GetInt64(), row.GetProperty("runId").GetString()));
        }
        var claims = (await honest.GetAsync("client/runs/claims")).Json.GetProperty("claims");
        // The claim names the run that proved it, which ties the claimed number to a recording
        // that can be looked up.
        Assert.Equal(("proven", runId), (claims[0].GetProperty("status").GetString(), claims[0].GetProperty("runId").GetString()));
        var run = (await honest.GetAsync("client/runs/" + runId)).Json;
        // Score and loot are equal because no earlier levels' total stands behind this run: 0 +
        // 1200 = 1200.
        Assert.Equal((2L, 1200L, 1200L), (run.GetProperty("level").GetInt64(), run.GetProperty("score").GetInt64(), run.GetProperty("loot").GetInt64()));

        // Numbers posted again and again fill no table: the newest claims are kept.
        for (var i = 0; i < RunStore.KeptClaims + 5; i++) await cheat.CallAsync("UpdateHighScore", new { amount = i });
        // Five calls more than the limit were made, on top of the claim from before, and the count
        // still has to stop at exactly KeptClaims.
        Assert.Equal(RunStore.KeptClaims, Sql.AsLong(await server.Store.Database.ReadAsync((c, ct) => c.ScalarAsync(null,
            "SELECT COUNT(*) FROM score_claims WHERE player_id = @p", ct, ("@p", cheat.PlayerId)))));

        // The cheat's claims found no run within the window: they stay unlisted and say so.
        clock.Advance(TimeSpan.FromMinutes(11));
        // The first claim listed has gone from waiting to unproven by the passing of time alone:
        // no run came in and no further call was made for it.
        Assert.Equal("unproven", (await cheat.GetAsync("client/runs/claims")).Json.GetProperty("claims")[0].GetProperty("status").GetString());
        Assert.Single(await BoardAsync(cheat, "PlayerScore"));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_proven_run_credits_the_levels_drava_once_and_a_refused_one_nothing(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        await player.ProveRunAsync(new FakeRun(Level: 3, Score: 80, Loot: 80));
        await player.ProveRunAsync(new FakeRun(Level: 3, Score: 0, Loot: 10)); // a failed level earns its Drava too
        // The text given as Refuse is what the verifier answers, and it must reach the player
        // unchanged as the reason.
        var refusedId = await player.UploadRunAsync(new FakeRun(Score: 900, Refuse: "frame 812 differs from the recording"));
        var refused = await player.DecidedRunAsync(refusedId);
        // The token was issued for level 7 but the recording is of level 2. The fake run asks for
        // no refusal itself, so the mismatch alone has to bring it about.
        var mismatchId = await player.UploadRunAsync(new FakeRun(Level: 2), tokenLevel: 7);
        var mismatch = await player.DecidedRunAsync(mismatchId);

        Assert.Equal(("refused", "frame 812 differs from the recording"), (refused.GetProperty("status").GetString(), refused.GetProperty("reason").GetString()));
        Assert.Equal("refused", mismatch.GetProperty("status").GetString());
        Assert.Contains("issued for level 7", mismatch.GetProperty("reason").GetString());
        // The two proven runs of level 3 earn one Drava each, which makes 2; the refused run and
        // the mismatched run add nothing.
        Assert.Equal("2", (await player.CallAsync("getDrava")).Data());
        var credits = (await server.Store.Ledger.EntriesAsync(player.PlayerId, 10)).Where(e => e.Kind == RunStore.DravaKind).ToList();
        Assert.Equal(2, credits.Count);
        // A credit carries the id of its run as its reference, so a credit booked for either
        // refused run would show up here.
        Assert.DoesNotContain(credits, e => e.Reference == refusedId || e.Reference == mismatchId);
        // The board holds the better of the proven scores 80 and 0; the refused run's 900 must not
        // appear.
        Assert.Equal(80, Assert.Single(await BoardAsync(player, "PlayerScore")).GetProperty("value").GetInt64());
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_score_counts_only_as_far_as_the_accounts_proven_loot_backs_its_running_total(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        // The game's score is the earlier levels' total plus this run's loot; a recording whose earlier
        // total is made up proves its run, but the made-up part does not count.
        var inflated = await player.ProveRunAsync(new FakeRun(Level: 1, Score: 4_999_000, Loot: 1_000));
        var run = (await player.GetAsync("client/runs/" + inflated)).Json;
        // Only 1,000 of loot is proven, so just 1,000 of the 4,999,000 counts. The run is proven
        // nevertheless, and its reason tells the player about the cut.
        Assert.Equal(1_000, run.GetProperty("score").GetInt64());
        Assert.Contains("4999000 counts as 1000", run.GetProperty("reason").GetString());
        Assert.Equal(1_000, Assert.Single(await BoardAsync(player, "PlayerScore")).GetProperty("value").GetInt64());

        // An honest running total counts whole.
        var next = await player.ProveRunAsync(new FakeRun(Level: 2, Score: 1_500, Loot: 500));
        // Proven loot is now 1,000 from level 1 and 500 from level 2, which equals the score of
        // 1,500. Nothing is cut, so there is no reason to report.
        Assert.Equal(JsonValueKind.Null, (await player.GetAsync("client/runs/" + next)).Json.GetProperty("reason").ValueKind);
        Assert.Equal(1_500, Assert.Single(await BoardAsync(player, "PlayerScore")).GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task The_levels_drava_counts_against_the_daily_drava_cap_and_the_run_is_proven_all_the_same()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.Credits.DravaPerDay = 2;
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // One capped Drava credit today already (as any other credit with a cause books it).
        Assert.Equal(Wallet.CreditOutcome.Credited,
            await server.Store.Wallet.CreditAsync(player.PlayerId, Currency.Drava, Currency.DravaUnitsPerToken, "wheel", null, 2 * Currency.DravaUnitsPerToken));

        await player.ProveRunAsync(new FakeRun(Score: 10));
        await player.ProveRunAsync(new FakeRun(Score: 20)); // past the cap: proven, on the board, no Drava
        // One Drava from the credit above and one from the first run reach the cap of 2, so the
        // second run adds none.
        Assert.Equal("2", (await player.CallAsync("getDrava")).Data());
        Assert.Equal(20, Assert.Single(await BoardAsync(player, "PlayerScore")).GetProperty("value").GetInt64());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Runs_proven_side_by_side_credit_no_more_drava_than_the_daily_cap(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        options.Credits.DravaPerDay = 2;
        // With several workers, two transactions could both read a total of 1, both credit one
        // Drava and end at 3. The 16 runs below would earn 16 Drava without the cap and must stop
        // at 2.
        options.Runs.Workers = 4;
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        // Uploaded at once, the runs are proven by several workers whose transactions overlap.
        var runs = new List<string>();
        for (var i = 0; i < 16; i++) runs.Add(await player.UploadRunAsync(new FakeRun(Score: 10 + i)));
        // The cap holds back only the Drava; each of the runs still has to end as proven.
        foreach (var run in runs) Assert.Equal("proven", (await player.DecidedRunAsync(run)).GetProperty("status").GetString());

        Assert.Equal("2", (await player.CallAsync("getDrava")).Data());
        Assert.Empty(await server.Store.Ledger.CheckAsync());
    }

    [Fact]
    public async Task The_best_proven_run_is_there_to_watch_for_anyone_and_others_runs_stay_private()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var ann = await PlayerClient.LoginAsync(server.BaseAddress);
        using var bob = await PlayerClient.LoginAsync(server.BaseAddress);
        await ann.ProveRunAsync(new FakeRun(Score: 500));
        // The best run is uploaded between two lower ones, so a board that simply kept the first
        // or the latest run would fail the checks below.
        var best = await ann.ProveRunAsync(new FakeRun(Score: 700));
        await ann.ProveRunAsync(new FakeRun(Score: 600));
        var refused = await ann.UploadRunAsync(new FakeRun(Refuse: "damaged"));
        await ann.DecidedRunAsync(refused);

        var row = Assert.Single(await BoardAsync(bob, "PlayerScore"));
        Assert.Equal((700L, best), (row.GetProperty("value").GetInt64(), row.GetProperty("runId").GetString()));
        // The run shown on the board can be watched by a player who does not own it, and the bytes
        // must match the stored recording exactly.
        var (status, bytes, type) = await bob.GetBytesAsync($"client/runs/{best}/replay");
        Assert.Equal((HttpStatusCode.OK, RunEndpoints.ReplayContentType), (status, type));
        Assert.Equal(await server.Runs().ReplayAsync(best), bytes);

        // The run's details stay with its owner even while its replay is public. Another player
        // gets 404, the same answer as for the unknown id below, so the reply does not reveal that
        // the run exists.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.GetAsync("client/runs/" + best)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await bob.GetBytesAsync($"client/runs/{refused}/replay")).Status);
        // The refusal closes the replay to other players only; its owner can still fetch it.
        Assert.Equal(HttpStatusCode.OK, (await ann.GetBytesAsync($"client/runs/{refused}/replay")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await bob.GetAsync("client/runs/nope")).Status);
    }
}

/// <summary>The worker processes: restarts, stubborn runs, game versions, and several servers sharing one queue.</summary>
public class VerifierPoolTests
{
    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_worker_killed_mid_run_is_restarted_and_the_run_taken_again(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // The path is new for each test case, so finding the file later proves that a worker got
        // this very run before it crashed.
        var marker = Path.Combine(Path.GetTempPath(), "halvex-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runId = await player.ProveRunAsync(new FakeRun(Score: 450, Crash: marker));
            Assert.True(File.Exists(marker), "the first worker did not get the run");
            // Counts at least the replacement of the killed worker; more restarts would not be
            // wrong, so the check sets no upper bound.
            Assert.True(server.Services.GetRequiredService<VerifierPool>().Restarts >= 1);
            var row = await server.Runs().GetAsync(runId);
            // Two attempts: the one that was lost with the worker stays counted, and the second
            // gave the verdict.
            Assert.Equal((RunStatus.Proven, 2L), (row!.Status, row.Attempts));
            Assert.Equal(450, (await player.GetAsync("client/leaderboards/PlayerScore")).Json.GetProperty("entries")[0].GetProperty("value").GetInt64());
        }
        finally
        {
            // File.Delete accepts a missing file, so the cleanup also works when the run never
            // reached a worker.
            File.Delete(marker);
        }
    }

    /// <summary>
    /// Covers three ways a worker can fail on a run: its process ends, it stays silent, or it
    /// answers with something unreadable. The second value is the text the refusal must contain, so
    /// the player's reason tells the three apart.
    /// </summary>
    [Theory]
    [InlineData("crash", "the worker ended")]
    [InlineData("hang", "no answer within")]
    [InlineData("garbage", "which is no verdict")]
    public async Task A_run_that_keeps_stopping_workers_is_refused_after_a_few_attempts_and_the_next_run_is_proven(string misbehaviour, string cause)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.Runs.MaxAttempts = 2;
        // A hanging run is given up only after this time, so with two attempts the hang case needs
        // about 4 seconds of waiting.
        options.Runs.VerifyTimeout = TimeSpan.FromSeconds(2);
        await using var server = await ServerHost.StartAsync(options);
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);

        var bad = await player.UploadRunAsync(misbehaviour switch
        {
            "crash" => new FakeRun(Crash: "always"),
            "hang" => new FakeRun(Hang: true),
            _ => new FakeRun(Garbage: true),
        });
        // Queued behind the bad run, this one is proven only if the pool recovers from the run
        // that keeps stopping its workers.
        var good = await player.UploadRunAsync(new FakeRun(Score: 60));
        var refused = await player.DecidedRunAsync(bad);
        Assert.Equal("refused", refused.GetProperty("status").GetString());
        Assert.Contains("stopped 2 times", refused.GetProperty("reason").GetString());
        Assert.Contains(cause, refused.GetProperty("reason").GetString());
        Assert.Equal("proven", (await player.DecidedRunAsync(good)).GetProperty("status").GetString());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_run_of_a_game_version_no_worker_has_waits_for_a_server_whose_workers_do(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var oldServer = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(oldServer.BaseAddress);
        var runId = await player.UploadRunAsync(new FakeRun(Score: 333, GameVersion: "fake-2"));
        var runs = oldServer.Runs();
        // Waits until the row carries the version. Looked at any earlier, Pending with 0 attempts
        // would prove nothing, since a run that nobody has touched looks the same.
        await Eventually(async () => (await runs.GetAsync(runId))!.GameVersion == "fake-2");
        var waiting = await runs.GetAsync(runId);
        // Passing the run over must not use up an attempt, or a run that only waits for newer
        // workers could end up refused for too many attempts.
        Assert.Equal((RunStatus.Pending, 0L, (string?)null), (waiting!.Status, waiting.Attempts, waiting.Reason));

        var newOptions = db.Options();
        FakeVerifier.Use(newOptions.Runs, "fake-2");
        // The run was uploaded to the other server, so this one has to find it in the shared
        // database; the short interval keeps that wait small.
        newOptions.Runs.PollEvery = TimeSpan.FromMilliseconds(100);
        await using var newServer = await ServerHost.StartAsync(newOptions);
        // The player is still logged in to the old server, which here reads a verdict that the new
        // server's worker has written.
        var decided = await player.DecidedRunAsync(runId);
        Assert.Equal(("proven", 333L), (decided.GetProperty("status").GetString(), decided.GetProperty("score").GetInt64()));
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Two_servers_with_two_workers_each_prove_every_run_exactly_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = db.Options();
        FakeVerifier.Use(options.Runs, workers: 2);
        options.Runs.PollEvery = TimeSpan.FromMilliseconds(50);
        await using var one = await ServerHost.StartAsync(options);
        var second = db.Options();
        FakeVerifier.Use(second.Runs, workers: 2);
        second.Runs.PollEvery = TimeSpan.FromMilliseconds(50);
        await using var two = await ServerHost.StartAsync(second);
        using var player = await PlayerClient.LoginAsync(one.BaseAddress);

        var ids = new List<string>();
        for (var i = 0; i < 24; i++) ids.Add(await player.UploadRunAsync(new FakeRun(Score: 10 + i)));
        foreach (var id in ids) Assert.Equal("proven", (await player.DecidedRunAsync(id)).GetProperty("status").GetString());

        var credits = (await one.Store.Ledger.EntriesAsync(player.PlayerId, 100)).Where(e => e.Kind == RunStore.DravaKind).ToList();
        // The 24 runs must give 24 credits with the same ids. A run credited twice would repeat
        // its id and a forgotten one would be missing, and either makes the sorted lists differ.
        Assert.Equal(ids.Order(), credits.Select(e => e.Reference!).Order());
        // A single attempt on each run shows that the two servers did not take the same run one
        // after the other.
        Assert.All(await one.Runs().ListAsync(RunStatus.Proven, 100), r => Assert.Equal(1L, r.Attempts));
        // The scores go from 10 to 10 + 23 = 33, so the best one is 33.
        Assert.Equal(33, (await player.GetAsync("client/leaderboards/PlayerScore")).Json.GetProperty("entries")[0].GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task A_server_stopping_mid_run_gives_the_run_back_at_once_without_counting_the_attempt()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        string runId;
        // Leaving this block disposes the server while its worker is still hanging on the run,
        // which is the stop being tested.
        await using (var server = await ServerHost.StartAsync(db.Options()))
        {
            using var player = await PlayerClient.LoginAsync(server.BaseAddress);
            runId = await player.UploadRunAsync(new FakeRun(Hang: true));
            // One counted attempt means that a worker has taken the run. Stopping before that
            // would test nothing, because an untouched run is pending with 0 attempts anyway.
            await Eventually(async () => (await server.Runs().GetAsync(runId))!.Attempts == 1);
        }
        var options = db.Options();
        // Without workers the restarted server cannot take the run itself, so the row is seen just
        // as the stopped server left it.
        options.Runs.Workers = 0;
        await using var restarted = await ServerHost.StartAsync(options);
        var row = await restarted.Runs().GetAsync(runId);
        Assert.Equal((RunStatus.Pending, 0L), (row!.Status, row.Attempts));
        // Free now, not only once the lease of the stopped server runs out.
        Assert.NotNull(await restarted.Runs().TakeAsync("another-server", FakeVerifier.GameVersion));
    }

    [Theory]
    [InlineData(-1, 3, "Runs:Workers")]
    [InlineData(1, 0, "Runs:MaxAttempts")]
    public async Task Invalid_run_settings_stop_the_start_naming_the_setting(int workers, int attempts, string named)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var options = db.Options();
        options.Runs.Workers = workers;
        options.Runs.MaxAttempts = attempts;
        // One setting is wrong in each case, so the name in the message can only refer to that
        // one. Zero workers is a valid setting that other tests rely on, hence -1 here.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => ServerHost.StartAsync(options));
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// Tries the condition every 50 ms for up to 90 seconds. The deadline uses the real clock,
    /// because a ManualClock stands still while the workers run. The condition is tried before the
    /// deadline is looked at, so one that already holds passes at once.
    /// </summary>
    internal static async Task Eventually(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition never held");
            await Task.Delay(50);
        }
    }
}

/// <summary>Prizes and payouts follow proven runs only.</summary>
public class ProvenPrizeTests
{
    /// <summary>
    /// Starts in the middle of a daily period; the tests move on by whole days from Monday.Date,
    /// which drops the nine hours.
    /// </summary>
    static readonly DateTimeOffset Monday = new(2026, 12, 21, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Logs in a new player, grants 20 Drava and pays 10 of them as the joining fee of the daily
    /// tournament. Both steps are checked, because a player who failed to enrol could win nothing,
    /// and a test that expects no winner would then pass for the wrong reason.
    /// </summary>
    static async Task<PlayerClient> EnrolledAsync(RunningServer server)
    {
        var player = await PlayerClient.LoginAsync(server.BaseAddress);
        Assert.Equal(Wallet.CreditOutcome.Credited, await server.Store.Wallet.CreditAsync(player.PlayerId, Currency.Drava, 20 * Currency.DravaUnitsPerToken, "grant", null, null));
        Assert.True((await player.CallAsync("addDrava", new { score = -10, type = "Tournament Joining Fee", isTournamentFee = true, tournament = "daily" })).Success());
        return player;
    }

    /// <summary>
    /// Sums only the entries of the reward kind, so the grant of 20 Drava and the joining fee do
    /// not blur the result.
    /// </summary>
    static async Task<long> RewardsAsync(RunningServer server, PlayerClient player) =>
        (await server.Store.Ledger.EntriesAsync(player.PlayerId, 100)).Where(e => e.Kind == TournamentStore.RewardKind).Sum(e => e.Delta);

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_tournament_whose_only_high_score_is_bare_pays_nobody_and_one_with_a_proven_run_pays_it(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock(Monday);
        await using var server = await ServerHost.StartAsync(db.Options(clock));
        using var cheat = await EnrolledAsync(server);
        await cheat.CallAsync("UpdateHighScore", new { amount = 5_000_000 });
        clock.Set(Monday.Date.AddDays(1).AddMinutes(1));
        var nobody = Assert.Single(await server.Store.Tournaments.CloseEndedAsync(17_000));
        // The period does close and is reported, but with no winner and a reward of 0, although a
        // claim of 5,000,000 was made in it.
        Assert.Equal((null, 0L), (nobody.WinnerId, nobody.Reward));

        // A new account enrols for the next period, since the first cheat's fee went to the one
        // just closed.
        using var cheatAgain = await EnrolledAsync(server);
        using var honest = await EnrolledAsync(server);
        // The bare 5,000,000 is far above the honest 300, so a ranking by claims would pay the
        // wrong player.
        await cheatAgain.CallAsync("UpdateHighScore", new { amount = 5_000_000 });
        await honest.ScoreProvenAsync(300);
        clock.Set(Monday.Date.AddDays(2).AddMinutes(1));
        // A single result also shows that the period closed before is not closed, or paid, a
        // second time.
        var paid = Assert.Single(await server.Store.Tournaments.CloseEndedAsync(17_000));
        Assert.Equal((honest.PlayerId, 300L, 17_000L), (paid.WinnerId, paid.Score, paid.Reward));
        Assert.Equal((0L, 0L, 17_000L), (await RewardsAsync(server, cheat), await RewardsAsync(server, cheatAgain), await RewardsAsync(server, honest)));
    }

    [Fact]
    public async Task A_period_stays_open_while_a_run_uploaded_in_it_waits_for_its_proof()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var clock = new ManualClock(Monday);
        var options = db.Options(clock);
        options.Runs.Workers = 0; // the run waits until a worker comes
        await using var server = await ServerHost.StartAsync(options);
        using var late = await EnrolledAsync(server);
        var runId = await late.UploadRunAsync(new FakeRun(Score: 90));
        clock.Set(Monday.Date.AddDays(1).AddMinutes(1));
        var grace = TimeSpan.FromMinutes(10);
        // An empty list means that the period was left open. Closing it now would pay nobody, as
        // the score of 90 is not proven yet.
        Assert.Empty(await server.Store.Tournaments.CloseEndedAsync(17_000, default, grace));

        var withWorker = db.Options(clock);
        // This second server shares the database and the clock and brings the worker that the
        // first one lacks.
        await using var worker = await ServerHost.StartAsync(withWorker);
        Assert.Equal("proven", (await late.DecidedRunAsync(runId)).GetProperty("status").GetString());
        // The same call at the same clock time now closes the period; what has changed in between
        // is the verdict on the run.
        var paid = Assert.Single(await server.Store.Tournaments.CloseEndedAsync(17_000, default, grace));
        Assert.Equal((late.PlayerId, 90L), (paid.WinnerId, paid.Score));
    }

    /// <summary>
    /// Sends the payout form with the player's ticket as a bearer token and returns status and body
    /// together, since a refusal is judged by both. The amount is formatted with the invariant
    /// culture, so its digits do not depend on the machine's settings.
    /// </summary>
    static async Task<(HttpStatusCode, string)> PayoutAsync(RunningServer server, PlayerClient player, long amount)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/halvex/payout.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("command", "createAddress"), KeyValuePair.Create("walletaddress", "bc1qexample"),
                KeyValuePair.Create("username", "Ann"), KeyValuePair.Create("payoutamount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                KeyValuePair.Create("watchedads", "3")]),
        };
        request.Headers.Authorization = new("Bearer", player.Ticket);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [StoreTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_loot_payout_past_the_accounts_proven_loot_is_refused(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        // Loot edited into the cloud save is not proven loot.
        await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["alllevelloot"] = "250000" } });
        Assert.Equal(HttpStatusCode.Forbidden, (await PayoutAsync(server, player, 250_000)).Item1);

        // Level 2's best run counts, not the sum of its runs; level 3 counts too; a level with only a
        // poor run is worth the game's floor of 150.
        await player.ProveRunAsync(new FakeRun(Level: 2, Score: 1, Loot: 90_000));
        await player.ProveRunAsync(new FakeRun(Level: 2, Score: 1, Loot: 100_000));
        await player.ProveRunAsync(new FakeRun(Level: 3, Score: 1, Loot: 60_000));
        await player.ProveRunAsync(new FakeRun(Level: 4, Score: 1, Loot: 5));
        // Level 2 gives 100,000, level 3 gives 60,000, and level 4 gives 150 because its 5 is
        // lifted to the floor: 160,150 in all. Adding up all four runs would give 250,005 instead.
        Assert.Equal(160_150, (await player.GetAsync("client/runs/loot")).Json.GetProperty("provenLoot").GetInt64());
        // One more than the proven loot is refused and the exact amount is accepted, so the limit
        // is inclusive. The refused request comes first and must not use up any of the allowance.
        var (past, why) = await PayoutAsync(server, player, 160_151);
        Assert.Equal(HttpStatusCode.Forbidden, past);
        Assert.Contains("proven", why);
        Assert.Equal((HttpStatusCode.OK, "createsuccess"), await PayoutAsync(server, player, 160_150));
    }
}

/// <summary>Where a server finds its verifier workers when no command is set.</summary>
public sealed class WorkerCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case searches a tree
    /// of its own and finds no verifier left by another.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("halvex-worker-command-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates the folder below _root and returns its full path. Callers pass the parts separately,
    /// so the path is joined with the platform's own separator.
    /// </summary>
    string Folder(params string[] parts)
    {
        var path = Path.Combine([_root, .. parts]);
        Directory.CreateDirectory(path);
        return path;
    }

    [Theory]
    // where the server runs from, where a verifier was built (null: nowhere), which one it takes (null: none)
    [InlineData("src/Halvex.Server/bin/Debug/net10.0", "src/Halvex.Verifier/bin/Debug/net10.0", "src/Halvex.Verifier/bin/Debug/net10.0")]
    [InlineData("src/Halvex.Server/bin/Release/net10.0", "src/Halvex.Verifier/bin/Debug/net10.0", null)] // another configuration
    [InlineData("opt/halvex-server", "opt/halvex-server", "opt/halvex-server")]                            // beside an installed server
    [InlineData("opt/halvex-server", "src/Halvex.Verifier/bin/Debug/net10.0", null)]                     // an installed server has no source tree
    public void The_verifier_beside_the_server_or_built_beside_its_project_in_the_source_tree(string server, string? built, string? taken)
    {
        var serverFolder = Folder(server.Split('/'));
        // An empty file is enough, because Resolve is only asked where the verifier is and nothing
        // here runs it.
        if (built is not null) File.WriteAllText(Path.Combine(Folder(built.Split('/')), "Halvex.Verifier.dll"), "");

        // The settings name no worker command, so the answer depends on the server's folder and on
        // what lies around it.
        var command = WorkerCommand.Resolve(new RunSettings(), serverFolder);

        // Null stands for no verifier found. Otherwise the library's full path has to be the
        // command's only argument, which also shows which of the folders was taken.
        if (taken is null) Assert.Null(command);
        else Assert.Equal(Path.Combine(Path.Combine([_root, .. taken.Split('/')]), "Halvex.Verifier.dll"), Assert.Single(command!.Arguments));
    }

    [Fact]
    public void A_configured_command_wins()
    {
        var settings = new RunSettings { WorkerCommand = "/usr/bin/halvex-verifier", WorkerArguments = ["--quiet"] };
        // The folder passed in holds no verifier, yet a command comes back, so the configured
        // values decide by themselves and are handed on unchanged.
        var command = WorkerCommand.Resolve(settings, Folder("x"))!;
        Assert.Equal(("/usr/bin/halvex-verifier", "--quiet"), (command.FileName, Assert.Single(command.Arguments)));
    }
}
