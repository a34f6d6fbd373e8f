CREATE TABLE run_tokens (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    level BIGINT NOT NULL,
    issued_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX run_tokens_expiry ON run_tokens (expires_at);
CREATE INDEX run_tokens_player ON run_tokens (player_id, issued_at);
CREATE TABLE runs (
    run_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    token_hash TEXT NOT NULL UNIQUE,
    level BIGINT NOT NULL,
    status TEXT NOT NULL,
    replay BYTEA NOT NULL,
    uploaded_at BIGINT NOT NULL,
    game_version TEXT NULL,
    attempts BIGINT NOT NULL DEFAULT 0,
    taken_by TEXT NULL,
    taken_at BIGINT NULL,
    decided_at BIGINT NULL,
    seed BIGINT NULL,
    score BIGINT NULL,
    loot BIGINT NULL,
    coins BIGINT NULL,
    hearts BIGINT NULL,
    card_xp BIGINT NULL,
    reason TEXT NULL
);
CREATE INDEX runs_queue ON runs (status, uploaded_at);
CREATE INDEX runs_player ON runs (player_id, status, uploaded_at);
CREATE TABLE score_claims (
    claim_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL,
    amount BIGINT NOT NULL,
    claimed_at BIGINT NOT NULL,
    run_id TEXT NULL
);
CREATE INDEX score_claims_player ON score_claims (player_id, claimed_at);
