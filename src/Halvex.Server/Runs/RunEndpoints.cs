/*
 * Registers the services for recorded runs and maps the player routes under /client/runs. A client
 * asks for a run token for a level, plays, and uploads the recording; RunStore accepts or refuses
 * it, and an accepted run is pending until it gets a verdict. The upload therefore answers 202 at
 * once and signals the queue, and the client reads the state later from the run's own address. The
 * handlers hold little logic: they check the request, call RunStore with the caller's player id
 * and turn its result into a status code.
 */
using Halvex.Server.Accounts;
using Halvex.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Halvex.Server.Runs;

/// <summary>
/// Nullable so that a body without a level is seen as missing and refused by IssueTokenAsync.
/// </summary>
public sealed record RunTokenRequest(long? Level);
public sealed record RunTokenResponse(string RunToken, DateTime ExpiresAt);
public sealed record RunAccepted(string RunId, string Status);
public sealed record RunResponse(string RunId, string Status, long Level, long? Score, long? Loot, string? Reason);
public sealed record ClaimResponse(long Amount, DateTime ClaimedAt, string Status, string? RunId);
public sealed record ClaimsResponse(IReadOnlyList<ClaimResponse> Claims);
public sealed record ProvenLootResponse(long ProvenLoot);

/// <summary>Run tokens, uploads of recorded runs, their state, and the recordings to watch.</summary>
public static class RunEndpoints
{
    /// <summary>Bound of an uploaded recording (a two-minute level is at most 64 KiB).</summary>
    public const long MaxReplayBytes = 256 * 1024;
    public const string ReplayContentType = "application/octet-stream";

    public static IServiceCollection AddRuns(this IServiceCollection services, ServerOptions options)
    {
        // Bound and checked at start with the rest of the settings (ServerOptions.Runs).
        services.AddSingleton(options.Runs);
        // Built from the parts of GameStore, so runs work on the same database, clock, wallet and
        // statistics as the rest of the game.
        services.AddSingleton(sp =>
        {
            var store = sp.GetRequiredService<Storage.GameStore>();
            return new RunStore(store.Database, store.Clock, store.Wallet, store.Statistics, sp.GetRequiredService<RunSettings>(), options);
        });
        services.AddSingleton<RunQueueSignal>();
        // The metrics' verification-queue gauge reads the runs waiting for a verdict.
        services.AddSingleton<Operations.IVerificationQueue>(sp => sp.GetRequiredService<RunStore>());
        services.AddSingleton<VerifierPool>();
        // The factory hands the host the singleton registered above. Registering the type directly
        // would start a second pool, and code that injects VerifierPool, such as the operator
        // console, would see one that is not running.
        services.AddHostedService(sp => sp.GetRequiredService<VerifierPool>());
        return services;
    }

    public static IEndpointRouteBuilder MapRuns(this IEndpointRouteBuilder app)
    {
        // The handlers below rely on RequirePlayer when they call http.PlayerId().
        var runs = app.MapGroup("/client/runs").RequirePlayer();
        runs.MapPost("/token", IssueTokenAsync);
        runs.MapPost("", UploadAsync);
        // Literal segments win over {runId} in routing, so "claims" and "loot" are not taken for
        // run ids.
        runs.MapGet("/claims", ClaimsAsync);
        runs.MapGet("/loot", ProvenLootAsync);
        runs.MapGet("/{runId}", GetAsync);
        runs.MapGet("/{runId}/replay", ReplayAsync);
        return app;
    }

    static async Task<Results<Ok<RunTokenResponse>, JsonHttpResult<ApiError>>> IssueTokenAsync(HttpContext http, RunStore runs, ServerOptions options, CancellationToken ct)
    {
        var (body, problem) = await RequestJson.ReadAsync<RunTokenRequest>(http.Request, ct);
        // One test covers an unreadable body, a missing level and one out of range: with 50
        // levels, 0 and 51 are both refused. The reader's own message is preferred when there is
        // one.
        if (body?.Level is not { } level || level < 1 || level > options.Scores.Levels)
            return ApiError.BadRequest(problem ?? $"level must be a whole number from 1 to {options.Scores.Levels}.");
        var issued = await runs.IssueTokenAsync(http.PlayerId(), level, ct);
        return TypedResults.Ok(new RunTokenResponse(issued.RunToken, issued.ExpiresAt.UtcDateTime));
    }

    static async Task<Results<Accepted<RunAccepted>, JsonHttpResult<ApiError>>> UploadAsync(HttpContext http, RunStore runs, RunQueueSignal signal,
        RunSettings settings, CancellationToken ct)
    {
        // Parameters after a semicolon are ignored, so "application/octet-stream; x=1" passes; a
        // missing header is null and gets the 415.
        if (!string.Equals(http.Request.ContentType?.Split(';')[0].Trim(), ReplayContentType, StringComparison.OrdinalIgnoreCase))
            return ApiError.Of(415, "UnsupportedMediaType", $"A run is uploaded as {ReplayContentType}: the recording's bytes.");
        using var body = new MemoryStream();
        await http.Request.Body.CopyToAsync(body, ct); // bounded by the route's request limit
        var outcome = await runs.UploadAsync(http.PlayerId(), body.ToArray(), ct);
        if (outcome.Refusal is { } refusal)
        {
            var status = refusal switch
            {
                UploadRefusal.RunTokenUnknown => 404,
                UploadRefusal.RunTokenExpired => 410,
                UploadRefusal.RunNotYours => 403,
                UploadRefusal.RunAlreadyUploaded => 409,
                _ => 400,
            };
            // The enum member's name is sent as the error code, so renaming a member of
            // UploadRefusal changes what clients receive.
            return ApiError.Of(status, refusal.ToString(), outcome.Message, details: outcome.RunId);
        }
        var runId = outcome.RunId!;
        // Pulsed only once the upload has been accepted, so refused uploads do not signal the
        // workers.
        signal.Pulse(settings.EffectiveWorkers);
        return TypedResults.Accepted($"/client/runs/{runId}", new RunAccepted(runId, RunStatus.Pending));
    }

    static async Task<Results<Ok<RunResponse>, JsonHttpResult<ApiError>>> GetAsync(string runId, HttpContext http, RunStore runs, CancellationToken ct)
    {
        // Another player's run gets the same 404 as an unknown id, so the reply does not reveal
        // that the run exists.
        if (await runs.GetAsync(runId, ct) is not { } run || run.PlayerId != http.PlayerId()) return RunNotFound(runId);
        return TypedResults.Ok(new RunResponse(run.RunId, run.Status, run.Level, run.Score, run.Loot, run.Reason));
    }

    /// <summary>A proven run's recording is anyone's to watch; a pending or refused one only its player's.</summary>
    static async Task<Results<FileContentHttpResult, JsonHttpResult<ApiError>>> ReplayAsync(string runId, HttpContext http, RunStore runs, CancellationToken ct)
    {
        // && binds tighter than ||, so this refuses a missing run, or one that is both unproven
        // and someone else's. Player B may fetch A's proven run but gets a 404 for A's pending
        // one.
        if (await runs.GetAsync(runId, ct) is not { } run || run.Status != RunStatus.Proven && run.PlayerId != http.PlayerId()) return RunNotFound(runId);
        var replay = await runs.ReplayAsync(runId, ct);
        return replay is null ? RunNotFound(runId) : TypedResults.File(replay, ReplayContentType, ReplayFileName(runId));
    }

    public static string ReplayFileName(string runId) => $"run-{runId}.hvxr";

    /// <summary>
    /// The status is worked out in order: a claim with a run id is "proven" even if Expired is set,
    /// one without is "unproven" once expired, and "waiting" before that.
    /// </summary>
    static async Task<Ok<ClaimsResponse>> ClaimsAsync(HttpContext http, RunStore runs, CancellationToken ct) =>
        TypedResults.Ok(new ClaimsResponse((await runs.ClaimsAsync(http.PlayerId(), RunStore.KeptClaims, ct))
            .Select(c => new ClaimResponse(c.Amount, c.ClaimedAt.UtcDateTime, c.RunId is not null ? "proven" : c.Expired ? "unproven" : "waiting", c.RunId))
            .ToList()));

    static async Task<Ok<ProvenLootResponse>> ProvenLootAsync(HttpContext http, RunStore runs, CancellationToken ct) =>
        TypedResults.Ok(new ProvenLootResponse(await runs.ProvenLootAsync(http.PlayerId(), ct)));

    /// <summary>
    /// The wording fits both a missing run and one the caller may not see, so keep it neutral.
    /// </summary>
    static JsonHttpResult<ApiError> RunNotFound(string runId) =>
        ApiError.Of(404, "RunNotFound", $"There is no run \"{runId}\" you may see.");
}
