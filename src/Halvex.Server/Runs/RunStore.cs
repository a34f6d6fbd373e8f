using System.Security.Cryptography;
using Halvex.Server.Accounts;
using Halvex.Server.Hosting;
using Halvex.Server.Leaderboards;
using Halvex.Server.Ledger;
using Halvex.Server.Operations;
using Halvex.Server.Storage;
using Halvex.Server.Wallet;

namespace Halvex.Server.Runs;

public static class RunStatus
{
    public const string Pending = "pending";
    public const string Proven = "proven";
    public const string Refused = "refused";
}

/// <summary>Why an upload was refused; the names are the API's <c>error</c> values.</summary>
public enum UploadRefusal { InvalidReplay, RunTokenUnknown, RunTokenExpired, RunNotYours, RunAlreadyUploaded }

/// <summary>An upload's outcome: the new run's id, or why it was refused (a repeated upload also names the run already on file).</summary>
public sealed record UploadOutcome(string? RunId, UploadRefusal? Refusal, string Message);

public sealed record IssuedToken(string RunToken, DateTimeOffset ExpiresAt);

public sealed record RunRow(string RunId, string PlayerId, string? DisplayName, long Level, string Status, string? GameVersion, long Attempts,
    long? Score, long? Loot, long? Coins, long? Hearts, long? CardXp, string? Reason, DateTimeOffset UploadedAt, DateTimeOffset? DecidedAt, long ReplayBytes);

/// <summary>A run handed to one worker: its recording and how many workers had it before.</summary>
public sealed record TakenRun(string RunId, string PlayerId, byte[] Replay, long Attempts);

public enum ProofOutcome { Proven, Refused, WaitingForVersion, AlreadyDecided }

/// <summary>
/// Recorded level runs: single-use run tokens bound to an account, uploads, the queue the verifier
/// workers take from, and what a verdict changes. A proven run is the only thing that puts a score on
/// the boards, credits the level's Drava and adds to the loot an account may ask to be paid out.
/// </summary>
public sealed class RunStore(IStoreDatabase db, TimeProvider clock, WalletStore wallet, StatisticStore statistics,
    RunSettings settings, ServerOptions options) : IVerificationQueue
{
    /// <summary>Drava credited for every proven run, completed or failed, as the game credited at a level's end.</summary>
    public const long DravaPerRun = 1;
    public const string DravaKind = "levelRun";
    /// <summary>The game counts a level left after any attempt as worth at least this much loot.</summary>
    public const long LootFloorPerLevel = 150;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    static string Hash(string token) => SessionTicket.Hash(token);

    /// <summary>
    /// A new single-use token for a run of <paramref name="level"/>. An account holds at most
    /// <see cref="RunSettings.MaxOpenTokens"/> unused ones: the oldest beyond that are dropped, so asking
    /// again and again fills no table.
    /// </summary>
    public async Task<IssuedToken> IssueTokenAsync(string playerId, long level, CancellationToken ct = default)
    {
        var token = System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24));
        var expires = clock.GetUtcNow() + settings.TokenLifetime;
        await db.WriteAsync(async (w, t) =>
        {
            await w.ExecAsync("INSERT INTO run_tokens (token_hash, player_id, level, issued_at, expires_at) VALUES (@h, @p, @l, @t, @e)", t,
                ("@h", Hash(token)), ("@p", playerId), ("@l", level), ("@t", Now), ("@e", expires.ToUnixTimeMilliseconds()));
            return await w.ExecAsync(
                """
                DELETE FROM run_tokens WHERE player_id = @p AND token_hash IN (
                    SELECT token_hash FROM run_tokens WHERE player_id = @p AND token_hash <> @h
                    ORDER BY issued_at DESC, token_hash LIMIT 1000 OFFSET @keep)
                """, t, ("@p", playerId), ("@h", Hash(token)), ("@keep", (long)settings.MaxOpenTokens - 1));
        }, ct);
        return new IssuedToken(token, expires);
    }

    /// <summary>
    /// Files an uploaded recording as a pending run. Only the prefix is read: the token says whose run
    /// it is and which level it was issued for; the verifier decides everything else.
    /// </summary>
    public async Task<UploadOutcome> UploadAsync(string playerId, byte[] file, CancellationToken ct = default)
    {
        var (prefix, problem) = ReplayPrefix.Read(file);
        if (prefix is null) return Refused(UploadRefusal.InvalidReplay, problem!);
        if (prefix.RunToken.Length == 0)
            return Refused(UploadRefusal.RunTokenUnknown, "The recording has no run token: a run played without a login stays on the device.");
        var hash = Hash(prefix.RunToken);
        try
        {
            return await db.WriteAsync(async (w, token) =>
            {
                // The token's row first: a second upload of it waits here for the first, then sees its run.
                var issued = await w.QueryAsync("SELECT player_id, level, expires_at FROM run_tokens WHERE token_hash = @h" + db.Dialect.LockRows,
                    r => (Player: r.GetString(0), Level: r.GetInt64(1), Expires: r.GetInt64(2)), token, ("@h", hash));
                var uploaded = await w.QueryAsync("SELECT player_id, run_id FROM runs WHERE token_hash = @h", r => (Player: r.GetString(0), RunId: r.GetString(1)), token, ("@h", hash));
                if (uploaded.Count == 1)
                    return uploaded[0].Player == playerId
                        ? AlreadyUploaded(uploaded[0].RunId)
                        : NotYours();
                if (issued.Count == 0) return Refused(UploadRefusal.RunTokenUnknown, "This server never issued the recording's run token.");
                if (issued[0].Player != playerId) return NotYours();
                if (issued[0].Expires <= Now)
                    return Refused(UploadRefusal.RunTokenExpired, $"The run token expired at {DateTimeOffset.FromUnixTimeMilliseconds(issued[0].Expires):u}; the run can no longer count.");
                var runId = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
                await w.ExecAsync(
                    """
                    INSERT INTO runs (run_id, player_id, token_hash, level, status, replay, uploaded_at) VALUES (@r, @p, @h, @l, @s, @b, @t)
                    """, token, ("@r", runId), ("@p", playerId), ("@h", hash), ("@l", issued[0].Level), ("@s", RunStatus.Pending), ("@b", file), ("@t", Now));
                await w.ExecAsync("DELETE FROM run_tokens WHERE token_hash = @h", token, ("@h", hash));
                return new UploadOutcome(runId, null, "The run waits for its proof.");
            }, ct);
        }
        catch (Exception e) when (db.IsUniqueViolation(e) || e.InnerException is { } inner && db.IsUniqueViolation(inner))
        {
            // The same token uploaded twice at once: the other upload won.
            return AlreadyUploaded(null);
        }
    }

    /// <summary>A repeated upload by the run's own account (an answer lost on the way): the run on file is named, so the game can follow its proof.</summary>
    static UploadOutcome AlreadyUploaded(string? runId) =>
        new(runId, UploadRefusal.RunAlreadyUploaded, "This run was uploaded already.");

    static UploadOutcome NotYours() => Refused(UploadRefusal.RunNotYours, "The recording's run token was issued to another account.");

    static UploadOutcome Refused(UploadRefusal refusal, string message) => new(null, refusal, message);

    const string RowColumns = """
        r.run_id, r.player_id, a.display_name, r.level, r.status, r.game_version, r.attempts, r.score, r.loot, r.coins, r.hearts, r.card_xp,
        r.reason, r.uploaded_at, r.decided_at, LENGTH(r.replay)
        FROM runs r LEFT JOIN accounts a ON a.player_id = r.player_id
        """;

    static RunRow ReadRow(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.StringOrNull(2), r.GetInt64(3), r.GetString(4),
        r.StringOrNull(5), r.GetInt64(6), LongOrNull(r, 7), LongOrNull(r, 8), LongOrNull(r, 9), LongOrNull(r, 10), LongOrNull(r, 11), r.StringOrNull(12),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(13)), r.IsDBNull(14) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(14)),
        Sql.AsLong(r.GetValue(15)));

    static long? LongOrNull(System.Data.Common.DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    public async Task<RunRow?> GetAsync(string runId, CancellationToken ct = default) =>
        (await db.ReadAsync((c, token) => c.QueryAsync(null, "SELECT " + RowColumns + " WHERE r.run_id = @r", ReadRow, token, ("@r", runId)), ct))
        .SingleOrDefault();

    /// <summary>The newest runs, of one status or all, of one player or all, for the operator console.</summary>
    public Task<List<RunRow>> ListAsync(string? status, int max, CancellationToken ct = default, string? playerId = null) =>
        db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT " + RowColumns + " WHERE 1 = 1" + (status is null ? "" : " AND r.status = @s") + (playerId is null ? "" : " AND r.player_id = @p")
            + " ORDER BY r.uploaded_at DESC, r.run_id LIMIT @max",
            ReadRow, token, ("@s", status ?? ""), ("@p", playerId ?? ""), ("@max", (long)max)), ct);

    /// <summary>The verification queue as the metrics see it: the uploaded runs still waiting for a verdict.</summary>
    Task<long> IVerificationQueue.DepthAsync(CancellationToken ct) => PendingCountAsync(ct);

    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken ct = default) =>
        (await db.ReadAsync((c, token) => c.QueryAsync(null, "SELECT replay FROM runs WHERE run_id = @r",
            r => (byte[])r.GetValue(0), token, ("@r", runId)), ct)).SingleOrDefault();

    public async Task<long> PendingCountAsync(CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null, "SELECT COUNT(*) FROM runs WHERE status = @s", token, ("@s", RunStatus.Pending)), ct));

    /// <summary>
    /// Whether a pending run is free for a worker of one of <paramref name="versions"/> (or not yet looked
    /// at). With no versions known yet, any free run is: only a started worker tells its version.
    /// </summary>
    public async Task<bool> HasWorkAsync(IReadOnlyCollection<string> versions, CancellationToken ct = default)
    {
        var stale = Now - (long)settings.LeaseTimeout.TotalMilliseconds;
        var rows = await db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT game_version FROM runs WHERE status = @s AND (taken_at IS NULL OR taken_at < @stale) ORDER BY uploaded_at LIMIT 200",
            r => r.StringOrNull(0), token, ("@s", RunStatus.Pending), ("@stale", stale)), ct);
        return rows.Any(v => v is null || versions.Count == 0 || versions.Contains(v));
    }

    /// <summary>
    /// Hands the oldest free pending run to a worker of <paramref name="gameVersion"/>: one not looked at
    /// yet, or one known to be of that version. PostgreSQL skips rows another server is taking at this
    /// moment (FOR UPDATE SKIP LOCKED); the lease keeps them away afterwards. A run that already stopped
    /// <see cref="RunSettings.MaxAttempts"/> workers is refused instead of handed out again.
    /// </summary>
    public Task<TakenRun?> TakeAsync(string workerId, string gameVersion, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var stale = Now - (long)settings.LeaseTimeout.TotalMilliseconds;
            for (var tries = 0; tries < 20; tries++)
            {
                var next = await w.QueryAsync(
                    """
                    SELECT run_id, player_id, replay, attempts FROM runs
                    WHERE status = @s AND (game_version IS NULL OR game_version = @v) AND (taken_at IS NULL OR taken_at < @stale)
                    ORDER BY uploaded_at, run_id LIMIT 1
                    """ + db.Dialect.LockRowsSkipLocked,
                    r => new TakenRun(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), r.GetInt64(3)), token,
                    ("@s", RunStatus.Pending), ("@v", gameVersion), ("@stale", stale));
                if (next.Count == 0) return null;
                var run = next[0];
                if (run.Attempts >= settings.MaxAttempts)
                {
                    await RefuseInScopeAsync(w, run.RunId, StoppedReason(run.Attempts, "its worker went quiet"), token);
                    continue;
                }
                await w.ExecAsync("UPDATE runs SET taken_by = @w, taken_at = @t, attempts = attempts + 1 WHERE run_id = @r", token,
                    ("@w", workerId), ("@t", Now), ("@r", run.RunId));
                return run with { Attempts = run.Attempts + 1 };
            }
            return null;
        }, ct);

    static string StoppedReason(long attempts, string cause) =>
        $"Verification stopped {attempts} times on this run (last: {cause}); it is not tried again.";

    /// <summary>
    /// The worker that had the run stopped before it answered: the run is free again, or refused once it
    /// has stopped <see cref="RunSettings.MaxAttempts"/> workers. True when it was refused.
    /// </summary>
    public Task<bool> ReleaseAsync(TakenRun run, string workerId, string cause, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var held = await w.QueryAsync("SELECT attempts FROM runs WHERE run_id = @r AND status = @s AND taken_by = @w" + db.Dialect.LockRows,
                r => r.GetInt64(0), token, ("@r", run.RunId), ("@s", RunStatus.Pending), ("@w", workerId));
            if (held.Count == 0) return false;
            if (held[0] >= settings.MaxAttempts)
            {
                await RefuseInScopeAsync(w, run.RunId, StoppedReason(held[0], cause), token);
                return true;
            }
            await w.ExecAsync("UPDATE runs SET taken_by = NULL, taken_at = NULL WHERE run_id = @r", token, ("@r", run.RunId));
            return false;
        }, ct);

    /// <summary>Gives back a run this worker had not finished through no fault of the run (the server stopping).</summary>
    public Task<int> ReturnAsync(TakenRun run, string workerId, CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.ExecAsync(
            "UPDATE runs SET taken_by = NULL, taken_at = NULL, attempts = attempts - 1 WHERE run_id = @r AND status = @s AND taken_by = @w", token,
            ("@r", run.RunId), ("@s", RunStatus.Pending), ("@w", workerId)), ct);

    Task<int> RefuseInScopeAsync(WriteScope w, string runId, string reason, CancellationToken ct) =>
        w.ExecAsync("UPDATE runs SET status = @s, reason = @why, decided_at = @t, taken_by = NULL, taken_at = NULL WHERE run_id = @r AND status = @pending", ct,
            ("@s", RunStatus.Refused), ("@why", reason), ("@t", Now), ("@r", runId), ("@pending", RunStatus.Pending));

    /// <summary>
    /// Applies a worker's verdict in one transaction. A verdict about a recording of another game version
    /// than the worker's is no verdict: the run waits for a worker of that version. A proven run goes on
    /// the three boards for the periods of its upload, is credited the level's Drava (within the daily
    /// Drava cap) and backs the bare scores of its account that match it.
    /// </summary>
    public Task<ProofOutcome> CompleteAsync(TakenRun run, string workerId, string workerVersion, Verdict verdict, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var rows = await w.QueryAsync("SELECT player_id, level, token_hash, uploaded_at FROM runs WHERE run_id = @r AND status = @s AND taken_by = @w" + db.Dialect.LockRows,
                r => (Player: r.GetString(0), Level: r.GetInt64(1), TokenHash: r.GetString(2), UploadedAt: r.GetInt64(3)), token,
                ("@r", run.RunId), ("@s", RunStatus.Pending), ("@w", workerId));
            if (rows.Count == 0) return ProofOutcome.AlreadyDecided; // decided meanwhile by a worker that took it after our lease ran out
            var row = rows[0];
            if (verdict.GameVersion is { Length: > 0 } version && version != workerVersion)
            {
                await w.ExecAsync("UPDATE runs SET game_version = @v, taken_by = NULL, taken_at = NULL, attempts = attempts - 1 WHERE run_id = @r", token,
                    ("@v", version), ("@r", run.RunId));
                return ProofOutcome.WaitingForVersion;
            }
            var problem = verdict.Verified ? Contradiction(verdict, row.Level, row.TokenHash) : verdict.Reason ?? "The verifier refused the run.";
            var (score, note) = problem is null ? await BackedScoreAsync(w, row.Player, verdict, token) : (verdict.Score, null);
            await w.ExecAsync(
                """
                UPDATE runs SET status = @s, game_version = @v, seed = @seed, score = @score, loot = @loot, coins = @coins, hearts = @hearts,
                    card_xp = @xp, reason = @why, decided_at = @t, taken_by = NULL, taken_at = NULL
                WHERE run_id = @r
                """, token, ("@s", problem is null ? RunStatus.Proven : RunStatus.Refused), ("@v", verdict.GameVersion ?? workerVersion),
                ("@seed", verdict.Seed), ("@score", score), ("@loot", verdict.Loot), ("@coins", verdict.Coins), ("@hearts", verdict.Hearts),
                ("@xp", verdict.CardXp), ("@why", problem ?? note), ("@t", Now), ("@r", run.RunId));
            if (problem is not null) return ProofOutcome.Refused;

            var uploadedAt = DateTimeOffset.FromUnixTimeMilliseconds(row.UploadedAt);
            await statistics.SubmitAllInScopeAsync(w, row.Player, score, uploadedAt, token);
            await CreditDravaAsync(w, row.Player, run.RunId, token);
            var window = (long)settings.ClaimWindow.TotalMilliseconds;
            await w.ExecAsync(
                "UPDATE score_claims SET run_id = @r WHERE player_id = @p AND run_id IS NULL AND amount = @a AND claimed_at >= @from AND claimed_at <= @to", token,
                ("@r", run.RunId), ("@p", row.Player), ("@a", score), ("@from", row.UploadedAt - window), ("@to", row.UploadedAt + window));
            return ProofOutcome.Proven;
        }, ct);

    /// <summary>
    /// The score a proven run counts with. The game's score adds the run's loot to the player's running
    /// total of earlier levels, which the recording carries as a plain number the replay cannot check; so
    /// the score counts at most as the loot of this account's earlier proven runs plus this run's loot.
    /// The note says when that cut it.
    /// </summary>
    async Task<(long Score, string? Note)> BackedScoreAsync(WriteScope w, string playerId, Verdict verdict, CancellationToken ct)
    {
        var earlier = Sql.AsLong(await w.ScalarAsync("SELECT COALESCE(SUM(loot), 0) FROM runs WHERE player_id = @p AND status = @s", ct,
            ("@p", playerId), ("@s", RunStatus.Proven)));
        var backed = earlier + verdict.Loot;
        return verdict.Score <= backed
            ? (verdict.Score, null)
            : (backed, $"The run's score {verdict.Score} counts as {backed}: only the loot of this account's proven runs backs a score.");
    }

    /// <summary>A verified verdict that does not fit the upload it is about, or null when it fits.</summary>
    string? Contradiction(Verdict verdict, long tokenLevel, string tokenHash)
    {
        if (verdict.RunToken is null || Hash(verdict.RunToken) != tokenHash) return "The verifier read another run token than the one the run was uploaded with.";
        if (verdict.Level != tokenLevel) return $"The run plays level {verdict.Level}, but its run token was issued for level {tokenLevel}.";
        if (verdict.Score < 0 || verdict.Score > options.Scores.MaxScore) return $"The proven score {verdict.Score} is outside 0..{options.Scores.MaxScore}.";
        if (verdict.Loot < 0 || verdict.Coins < 0 || verdict.Hearts < 0 || verdict.CardXp < 0) return "The verifier reported a negative figure.";
        return null;
    }

    /// <summary>
    /// The level's Drava, counted against the same daily cap as every other Drava credit of the account and
    /// its payment identity. The credit runs under a savepoint of its own: a cap already reached (also by a
    /// proof committed meanwhile) refuses the credit alone and leaves the proof standing.
    /// </summary>
    Task CreditDravaAsync(WriteScope w, string playerId, string runId, CancellationToken ct) =>
        w.NestedAsync((inner, t) => wallet.CreditInScopeAsync(inner, playerId, Currency.Drava, DravaPerRun * Currency.DravaUnitsPerToken,
            DravaKind, runId, options.Credits.DravaPerDay * Currency.DravaUnitsPerToken, t), ct);

    /// <summary>
    /// Records a bare score. It is listed nowhere; it is backed when a proven run of the same account
    /// with the same score was uploaded within <see cref="RunSettings.ClaimWindow"/> of it (before or after).
    /// The run backing it, or null while it waits.
    /// </summary>
    public Task<string?> ClaimAsync(string playerId, long amount, CancellationToken ct = default) =>
        db.WriteAsync(async (w, token) =>
        {
            var window = (long)settings.ClaimWindow.TotalMilliseconds;
            var backing = (await w.QueryAsync(
                """
                SELECT run_id FROM runs WHERE player_id = @p AND status = @s AND score = @a AND uploaded_at >= @from AND uploaded_at <= @to
                ORDER BY uploaded_at DESC LIMIT 1
                """, r => r.GetString(0), token, ("@p", playerId), ("@s", RunStatus.Proven), ("@a", amount), ("@from", Now - window), ("@to", Now + window)))
                .SingleOrDefault();
            // The same number told twice within the window (the function and the statistics post of one
            // level end, a report sent again) is one claim.
            var earlier = (await w.QueryAsync(
                "SELECT claim_id, run_id FROM score_claims WHERE player_id = @p AND amount = @a AND claimed_at >= @from ORDER BY claim_id DESC LIMIT 1",
                r => (Id: r.GetInt64(0), RunId: r.IsDBNull(1) ? null : r.GetString(1)), token, ("@p", playerId), ("@a", amount), ("@from", Now - window)))
                .Cast<(long Id, string? RunId)?>().SingleOrDefault();
            if (earlier is { } known)
            {
                if (known.RunId is null && backing is not null)
                    await w.ExecAsync("UPDATE score_claims SET run_id = @r WHERE claim_id = @c", token, ("@r", backing), ("@c", known.Id));
                return backing ?? known.RunId;
            }
            await w.ExecAsync("INSERT INTO score_claims (player_id, amount, claimed_at, run_id) VALUES (@p, @a, @t, @r)", token,
                ("@p", playerId), ("@a", amount), ("@t", Now), ("@r", backing));
            // Only the newest claims are kept: posting numbers again and again fills no table.
            await w.ExecAsync(
                """
                DELETE FROM score_claims WHERE player_id = @p AND claim_id IN (
                    SELECT claim_id FROM score_claims WHERE player_id = @p ORDER BY claim_id DESC LIMIT 1000 OFFSET @keep)
                """, token, ("@p", playerId), ("@keep", (long)KeptClaims));
            return backing;
        }, ct);

    /// <summary>Claims kept per account (the newest); the claims list shows at most this many.</summary>
    public const int KeptClaims = 50;

    public sealed record Claim(long Amount, DateTimeOffset ClaimedAt, string? RunId, bool Expired);

    /// <summary>The account's newest bare scores and what became of them.</summary>
    public Task<List<Claim>> ClaimsAsync(string playerId, int max, CancellationToken ct = default)
    {
        var expiredBefore = Now - (long)settings.ClaimWindow.TotalMilliseconds;
        return db.ReadAsync((c, token) => c.QueryAsync(null,
            "SELECT amount, claimed_at, run_id FROM score_claims WHERE player_id = @p ORDER BY claimed_at DESC, claim_id DESC LIMIT @max",
            r => new Claim(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.StringOrNull(2), r.IsDBNull(2) && r.GetInt64(1) < expiredBefore),
            token, ("@p", playerId), ("@max", (long)max)), ct);
    }

    /// <summary>
    /// The loot the account's proven runs add up to, counted as the game counts its loot balance: the
    /// best loot of each level played, at least <see cref="LootFloorPerLevel"/> for a level left after an attempt.
    /// </summary>
    public async Task<long> ProvenLootAsync(string playerId, CancellationToken ct = default) =>
        Sql.AsLong(await db.ReadAsync((c, token) => c.ScalarAsync(null,
            """
            SELECT COALESCE(SUM(CASE WHEN best < @floor THEN @floor ELSE best END), 0)
            FROM (SELECT MAX(loot) AS best FROM runs WHERE player_id = @p AND status = @s GROUP BY level) AS levels
            """, token, ("@p", playerId), ("@s", RunStatus.Proven), ("@floor", LootFloorPerLevel)), ct));

    /// <summary>
    /// For each of <paramref name="playerIds"/>, the best proven run uploaded in the period
    /// [<paramref name="from"/>, <paramref name="to"/>) (highest score, then the first to reach it).
    /// </summary>
    public async Task<Dictionary<string, string>> BestRunsAsync(IReadOnlyCollection<string> playerIds, DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default)
    {
        if (playerIds.Count == 0) return [];
        var names = playerIds.Select((_, i) => "@p" + i).ToList();
        var args = new List<(string, object?)> { ("@s", RunStatus.Proven), ("@from", from.ToUnixTimeMilliseconds()), ("@to", to.ToUnixTimeMilliseconds()) };
        args.AddRange(playerIds.Select((p, i) => ("@p" + i, (object?)p)));
        var rows = await db.ReadAsync((c, token) => c.QueryAsync(null,
            $"""
            SELECT player_id, run_id FROM runs WHERE status = @s AND uploaded_at >= @from AND uploaded_at < @to AND player_id IN ({string.Join(", ", names)})
            ORDER BY player_id, score DESC, uploaded_at, run_id
            """, r => (Player: r.GetString(0), Run: r.GetString(1)), token, [.. args]), ct);
        var best = new Dictionary<string, string>();
        foreach (var (player, run) in rows) best.TryAdd(player, run);
        return best;
    }

    /// <summary>Drops tokens that expired a day ago or more (an upload with one is refused as unknown then).</summary>
    public Task<int> PurgeExpiredTokensAsync(CancellationToken ct = default) =>
        db.WriteAsync((w, token) => w.ExecAsync("DELETE FROM run_tokens WHERE expires_at < @t", token, ("@t", Now - (long)TimeSpan.FromDays(1).TotalMilliseconds)), ct);
}
