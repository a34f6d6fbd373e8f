using System.Data.Common;

namespace Halvex.StandIns.Storage;

/// <summary>
/// The peer store's SQL, shared by SQLite and PostgreSQL (both speak ON CONFLICT and RETURNING).
/// Every value travels as a parameter; no outside text is ever part of a statement.
/// </summary>
public abstract class SqlPeerStore : IPeerStore
{
    private static readonly TimeSpan KeepSpentCodesFor = TimeSpan.FromDays(1);

    private readonly Lazy<Task> _ready;

    protected SqlPeerStore()
    {
        _ready = new Lazy<Task>(() => MigrateAsync(CancellationToken.None), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    protected abstract Task<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>The column type of an auto-increment primary key.</summary>
    protected abstract string IdentityColumnType { get; }

    /// <summary>Opens the transaction the migrations run in, holding whatever lock keeps other processes out.</summary>
    protected abstract Task<DbTransaction> BeginMigrationTransactionAsync(DbConnection connection, CancellationToken ct);

    public Task InitializeAsync(CancellationToken ct = default) => _ready.Value.WaitAsync(ct);

    private async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenConnectionAsync(ct);
        await using var tx = await BeginMigrationTransactionAsync(connection, ct);
        await ExecuteAsync(connection, tx, """
            CREATE TABLE IF NOT EXISTS peer_schema_migrations (
                version INTEGER PRIMARY KEY,
                applied_at_ms BIGINT NOT NULL
            )
            """, ct);

        var applied = new HashSet<int>();
        await using (var cmd = Command(connection, tx, "SELECT version FROM peer_schema_migrations"))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct)) applied.Add(Convert.ToInt32(reader.GetValue(0)));
        }

        foreach (var migration in PeerMigrations.All.Where(m => !applied.Contains(m.Version)).OrderBy(m => m.Version))
        {
            await ExecuteAsync(connection, tx, migration.Sql.Replace(PeerMigrations.IdentityColumn, IdentityColumnType), ct);
            await ExecuteAsync(connection, tx,
                "INSERT INTO peer_schema_migrations (version, applied_at_ms) VALUES (@v, @at)", ct,
                ("v", migration.Version), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<long?> AddPayoutRequestAsync(string playerId, PayoutRequest request, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        // One statement checks for an open request and inserts, so two at once cannot both be filed.
        // (A race of two inserts from one player is closed by the single game client and the rate limiter.)
        await using var cmd = Command(connection, null, """
            INSERT INTO peer_payout_requests (player_id, wallet_address, username, payout_amount, watched_ads, status, created_at_ms)
            SELECT @player, @address, @username, @amount, @ads, @pending, @at
            WHERE NOT EXISTS (SELECT 1 FROM peer_payout_requests WHERE player_id = @player AND status IN (@pending, @approved))
            RETURNING id
            """,
            ("player", playerId), ("address", request.WalletAddress), ("username", request.Username), ("amount", request.PayoutAmount),
            ("ads", request.WatchedAds), ("pending", PayoutRequestStatus.Pending), ("approved", PayoutRequestStatus.Approved),
            ("at", at.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteScalarAsync(ct) is { } id and not DBNull ? Convert.ToInt64(id) : null;
    }

    public async Task<long> RequestedPayoutTotalAsync(string playerId, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT COALESCE(SUM(payout_amount), 0) FROM peer_payout_requests WHERE player_id = @player AND status <> @rejected",
            ("player", playerId), ("rejected", PayoutRequestStatus.Rejected));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task<PayoutRequest?> FindOpenPayoutAsync(string playerId, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null, """
            SELECT wallet_address, username, payout_amount, watched_ads FROM peer_payout_requests
            WHERE player_id = @player AND status IN (@pending, @approved)
            ORDER BY id DESC LIMIT 1
            """, ("player", playerId), ("pending", PayoutRequestStatus.Pending), ("approved", PayoutRequestStatus.Approved));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new PayoutRequest(reader.GetString(0), reader.GetString(1),
            Convert.ToInt64(reader.GetValue(2)), Convert.ToInt64(reader.GetValue(3)));
    }

    public async Task<IReadOnlyList<PayoutRequestRow>> ListPayoutRequestsAsync(int max, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null, """
            SELECT id, player_id, wallet_address, username, payout_amount, watched_ads, status, created_at_ms, decided_at_ms
            FROM peer_payout_requests ORDER BY id DESC LIMIT @max
            """, ("max", (long)max));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<PayoutRequestRow>();
        while (await reader.ReadAsync(ct))
            rows.Add(new PayoutRequestRow(Convert.ToInt64(reader.GetValue(0)), reader.IsDBNull(1) ? null : reader.GetString(1),
                new PayoutRequest(reader.GetString(2), reader.GetString(3), Convert.ToInt64(reader.GetValue(4)), Convert.ToInt64(reader.GetValue(5))),
                reader.GetString(6), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(7))),
                reader.IsDBNull(8) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(8)))));
        return rows;
    }

    public async Task<bool> MovePayoutRequestAsync(long id, string from, string to, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null,
            "UPDATE peer_payout_requests SET status = @to, decided_at_ms = @at WHERE id = @id AND status = @from",
            ("to", to), ("at", at.ToUnixTimeMilliseconds()), ("id", id), ("from", from));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<RecordWrite> PutRecordAsync(string ownerPlayerId, string key, string json, int maxRecordsPerOwner, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        // The first writer owns the key (records from before owners were kept go to the first who writes
        // them); only the owner's later writes replace it (the WHERE of the upsert).
        await using var cmd = Command(connection, null, """
            INSERT INTO peer_rtdb_records (record_key, json, updated_at_ms, owner_player_id)
            SELECT @key, @json, @at, @owner
            WHERE EXISTS (SELECT 1 FROM peer_rtdb_records WHERE record_key = @key)
               OR (SELECT COUNT(*) FROM peer_rtdb_records WHERE owner_player_id = @owner) < @max
            ON CONFLICT (record_key) DO UPDATE SET json = excluded.json, updated_at_ms = excluded.updated_at_ms, owner_player_id = excluded.owner_player_id
            WHERE peer_rtdb_records.owner_player_id = excluded.owner_player_id OR peer_rtdb_records.owner_player_id IS NULL
            """, ("key", key), ("json", json), ("at", at.ToUnixTimeMilliseconds()), ("owner", ownerPlayerId), ("max", (long)maxRecordsPerOwner));
        if (await cmd.ExecuteNonQueryAsync(ct) == 1) return RecordWrite.Stored;
        return await GetRecordAsync(key, ct) is { } existing && existing.Owner != ownerPlayerId ? RecordWrite.OwnedByAnother : RecordWrite.QuotaReached;
    }

    public async Task<(string Json, string? Owner)?> GetRecordAsync(string key, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT json, owner_player_id FROM peer_rtdb_records WHERE record_key = @key", ("key", key));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    public async Task<(string UserId, long Amount)> AddPaymentAsync(string reference, string userId, long amount, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await ExecuteAsync(connection, null, """
            INSERT INTO peer_zbd_payments (reference, user_id, amount, created_at_ms) VALUES (@ref, @user, @amount, @at)
            ON CONFLICT (reference) DO NOTHING
            """, ct, ("ref", reference), ("user", userId), ("amount", amount), ("at", at.ToUnixTimeMilliseconds()));
        await using var cmd = Command(connection, null, "SELECT user_id, amount FROM peer_zbd_payments WHERE reference = @ref", ("ref", reference));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return (reader.GetString(0), Convert.ToInt64(reader.GetValue(1)));
    }

    public async Task<PaymentUser?> FindUserByGamertagAsync(string gamertag, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, gamertag, email FROM peer_zbd_users WHERE gamertag_key = @key", ("key", gamertag.ToLowerInvariant()));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new PaymentUser(reader.GetString(0), reader.GetString(1), reader.GetString(2));
    }

    public async Task<PaymentUser> FindOrCreateUserAsync(string gamertag, string email, string passwordHash, DateTimeOffset at, CancellationToken ct = default)
    {
        var gamertagKey = gamertag.ToLowerInvariant();
        await using var connection = await OpenReadyAsync(ct);
        await ExecuteAsync(connection, null, """
            INSERT INTO peer_zbd_users (id, gamertag, gamertag_key, email, password_hash, created_at_ms)
            VALUES (@id, @tag, @key, @email, @hash, @at)
            ON CONFLICT (gamertag_key) DO NOTHING
            """, ct, ("id", Guid.NewGuid().ToString()), ("tag", gamertag), ("key", gamertagKey), ("email", email),
            ("hash", passwordHash), ("at", at.ToUnixTimeMilliseconds()));

        await using var cmd = Command(connection, null,
            "SELECT id, gamertag, email, password_hash FROM peer_zbd_users WHERE gamertag_key = @key", ("key", gamertagKey));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) throw new InvalidOperationException("Payment-service account vanished after insert.");
        return new PaymentUser(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3));
    }

    public async Task AddAuthorizationCodeAsync(AuthorizationCodeRecord code, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        // Spent and expired codes are kept a while so that a replay is recognised as a reuse.
        await ExecuteAsync(connection, null, "DELETE FROM peer_zbd_codes WHERE expires_at_ms < @before", ct,
            ("before", (code.ExpiresAt - KeepSpentCodesFor).ToUnixTimeMilliseconds()));
        await ExecuteAsync(connection, null, """
            INSERT INTO peer_zbd_codes (code_hash, client_id, redirect_uri, code_challenge, user_id, expires_at_ms, used)
            VALUES (@hash, @client, @redirect, @challenge, @user, @expires, 0)
            """, ct, ("hash", code.CodeHash), ("client", code.ClientId), ("redirect", code.RedirectUri),
            ("challenge", code.CodeChallenge), ("user", code.UserId), ("expires", code.ExpiresAt.ToUnixTimeMilliseconds()));
    }

    public async Task<CodeRedemption> RedeemAuthorizationCodeAsync(string codeHash, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        // One statement flips the flag, so two concurrent redemptions cannot both win.
        await using (var cmd = Command(connection, null, """
            UPDATE peer_zbd_codes SET used = 1 WHERE code_hash = @hash AND used = 0
            RETURNING client_id, redirect_uri, code_challenge, user_id, expires_at_ms
            """, ("hash", codeHash)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                return new CodeRedemption(CodeRedemptionStatus.Redeemed, new AuthorizationCodeRecord(
                    codeHash, reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(4)))));
            }
        }

        await using (var exists = Command(connection, null, "SELECT 1 FROM peer_zbd_codes WHERE code_hash = @hash", ("hash", codeHash)))
        {
            if (await exists.ExecuteScalarAsync(ct) is null) return CodeRedemption.Unknown;
        }
        // A replayed code means it leaked: the tokens it bought are withdrawn too.
        await ExecuteAsync(connection, null, "DELETE FROM peer_zbd_tokens WHERE code_hash = @hash", ct, ("hash", codeHash));
        return CodeRedemption.Reused;
    }

    public async Task AddAccessTokenAsync(AccessTokenRecord token, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await ExecuteAsync(connection, null, "DELETE FROM peer_zbd_tokens WHERE expires_at_ms < @before", ct,
            ("before", (token.ExpiresAt - KeepSpentCodesFor).ToUnixTimeMilliseconds()));
        await ExecuteAsync(connection, null, """
            INSERT INTO peer_zbd_tokens (token_hash, user_id, client_id, code_hash, expires_at_ms)
            VALUES (@hash, @user, @client, @code, @expires)
            """, ct, ("hash", token.TokenHash), ("user", token.UserId), ("client", token.ClientId),
            ("code", token.CodeHash), ("expires", token.ExpiresAt.ToUnixTimeMilliseconds()));
    }

    public async Task<PaymentUser?> FindUserByAccessTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var connection = await OpenReadyAsync(ct);
        await using var cmd = Command(connection, null, """
            SELECT u.id, u.gamertag, u.email FROM peer_zbd_tokens t JOIN peer_zbd_users u ON u.id = t.user_id
            WHERE t.token_hash = @hash AND t.expires_at_ms > @now
            """, ("hash", tokenHash), ("now", now.ToUnixTimeMilliseconds()));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new PaymentUser(reader.GetString(0), reader.GetString(1), reader.GetString(2));
    }

    private async Task<DbConnection> OpenReadyAsync(CancellationToken ct)
    {
        await InitializeAsync(ct);
        return await OpenConnectionAsync(ct);
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
