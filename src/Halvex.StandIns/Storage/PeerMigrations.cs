namespace Halvex.StandIns.Storage;

/// <summary>One schema step; versions only ever grow and an applied step is never edited.</summary>
internal sealed record PeerMigration(int Version, string Sql);

internal static class PeerMigrations
{
    /// <summary>Placeholder for the dialect's auto-increment primary key column.</summary>
    public const string IdentityColumn = "{identity}";

    public static readonly IReadOnlyList<PeerMigration> All =
    [
        new(1, $"""
            CREATE TABLE peer_payout_requests (
                id {IdentityColumn},
                wallet_address TEXT NOT NULL,
                username TEXT NOT NULL,
                payout_amount BIGINT NOT NULL,
                watched_ads BIGINT NOT NULL,
                status TEXT NOT NULL,
                created_at_ms BIGINT NOT NULL
            );
            CREATE INDEX peer_payout_requests_pending ON peer_payout_requests (username, status, id);

            CREATE TABLE peer_rtdb_records (
                record_key TEXT PRIMARY KEY,
                json TEXT NOT NULL,
                updated_at_ms BIGINT NOT NULL
            );

            CREATE TABLE peer_zbd_users (
                id TEXT PRIMARY KEY,
                gamertag TEXT NOT NULL,
                gamertag_key TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                created_at_ms BIGINT NOT NULL
            );

            CREATE TABLE peer_zbd_codes (
                code_hash TEXT PRIMARY KEY,
                client_id TEXT NOT NULL,
                redirect_uri TEXT NOT NULL,
                code_challenge TEXT NOT NULL,
                user_id TEXT NOT NULL,
                expires_at_ms BIGINT NOT NULL,
                used INTEGER NOT NULL
            );

            CREATE TABLE peer_zbd_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                client_id TEXT NOT NULL,
                code_hash TEXT NOT NULL,
                expires_at_ms BIGINT NOT NULL
            );
            CREATE INDEX peer_zbd_tokens_code ON peer_zbd_tokens (code_hash);
            """),
        // Requests and records belong to the game account that filed them; payments sent by the game
        // server's payment worker are kept by their reference, so a retried send is not paid twice.
        new(2, $"""
            ALTER TABLE peer_payout_requests ADD COLUMN player_id TEXT NULL;
            ALTER TABLE peer_payout_requests ADD COLUMN decided_at_ms BIGINT NULL;
            CREATE INDEX peer_payout_requests_player ON peer_payout_requests (player_id, status, id);
            CREATE INDEX peer_payout_requests_status ON peer_payout_requests (status, id);
            ALTER TABLE peer_rtdb_records ADD COLUMN owner_player_id TEXT NULL;
            CREATE INDEX peer_rtdb_records_owner ON peer_rtdb_records (owner_player_id);

            CREATE TABLE peer_zbd_payments (
                reference TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                amount BIGINT NOT NULL,
                created_at_ms BIGINT NOT NULL
            );
            """),
        // The sign-in needs a password: a salted hash of it (accounts made before have none and cannot sign in).
        new(3, """
            ALTER TABLE peer_zbd_users ADD COLUMN password_hash TEXT NULL;
            """),
    ];
}
