CREATE TABLE accounts (
    player_id TEXT PRIMARY KEY,
    custom_id TEXT NOT NULL UNIQUE,
    display_name TEXT NULL,
    display_name_key TEXT NULL UNIQUE,
    created_at BIGINT NOT NULL,
    pt BIGINT NOT NULL DEFAULT 0 CHECK (pt >= 0),
    drava BIGINT NOT NULL DEFAULT 0 CHECK (drava >= 0),
    day_seen BIGINT NOT NULL DEFAULT 0,
    partner_registered_at BIGINT NULL,
    pay_user_id TEXT NULL,
    pay_gamertag TEXT NULL,
    pay_email TEXT NULL,
    pay_linked_at BIGINT NULL
);
CREATE TABLE sessions (
    ticket_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX sessions_expiry ON sessions (expires_at);
CREATE TABLE ledger (
    entry_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL,
    currency TEXT NOT NULL,
    delta BIGINT NOT NULL,
    balance_after BIGINT NOT NULL,
    kind TEXT NOT NULL,
    reference TEXT NULL,
    at BIGINT NOT NULL
);
CREATE INDEX ledger_player ON ledger (player_id, currency);
CREATE FUNCTION ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    RAISE EXCEPTION 'ledger is append-only';
END
$$;
CREATE TRIGGER ledger_no_change BEFORE UPDATE OR DELETE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_append_only();
CREATE TRIGGER ledger_no_truncate BEFORE TRUNCATE ON ledger FOR EACH STATEMENT EXECUTE FUNCTION ledger_append_only();
CREATE TABLE daily_counters (
    player_id TEXT NOT NULL,
    day BIGINT NOT NULL,
    counter TEXT NOT NULL,
    amount BIGINT NOT NULL,
    PRIMARY KEY (player_id, day, counter)
);
CREATE TABLE payouts (
    payout_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL,
    amount BIGINT NOT NULL,
    pay_user_id TEXT NOT NULL,
    pay_gamertag TEXT NOT NULL,
    day BIGINT NOT NULL,
    at BIGINT NOT NULL,
    status TEXT NOT NULL
);
CREATE INDEX payouts_player ON payouts (player_id, day);
CREATE TABLE drava_withdrawals (
    withdrawal_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL,
    amount BIGINT NOT NULL,
    address TEXT NOT NULL,
    symbol TEXT NOT NULL,
    market TEXT NOT NULL,
    client_timestamp BIGINT NOT NULL,
    at BIGINT NOT NULL
);
CREATE TABLE tournament_entries (
    player_id TEXT NOT NULL,
    statistic_name TEXT NOT NULL,
    version BIGINT NOT NULL,
    fee BIGINT NOT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (player_id, statistic_name, version)
);
CREATE TABLE stat_entries (
    statistic_name TEXT NOT NULL,
    version BIGINT NOT NULL,
    player_id TEXT NOT NULL,
    value BIGINT NOT NULL,
    rank_key BIGINT NOT NULL,
    reached_at BIGINT NOT NULL,
    PRIMARY KEY (statistic_name, version, player_id)
);
CREATE INDEX stat_entries_order ON stat_entries (statistic_name, version, rank_key, reached_at, player_id);
CREATE TABLE stat_counts (
    statistic_name TEXT NOT NULL,
    version BIGINT NOT NULL,
    level BIGINT NOT NULL,
    bucket BIGINT NOT NULL,
    n BIGINT NOT NULL,
    PRIMARY KEY (statistic_name, version, level, bucket)
);
CREATE TABLE statistic_versions (
    statistic_name TEXT PRIMARY KEY,
    version BIGINT NOT NULL,
    reset_at BIGINT NOT NULL
);
CREATE TABLE inventory_items (
    item_instance_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    item_id TEXT NOT NULL,
    display_name TEXT NOT NULL,
    annotation TEXT NULL,
    granted_at BIGINT NOT NULL
);
CREATE INDEX inventory_player ON inventory_items (player_id);
CREATE TABLE referrals (
    redeemer_id TEXT PRIMARY KEY,
    referrer_id TEXT NOT NULL,
    at BIGINT NOT NULL
);
CREATE TABLE cloud_save (
    player_id TEXT NOT NULL,
    save_key TEXT NOT NULL,
    save_value TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, save_key)
);
CREATE TABLE player_events (
    event_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL,
    event_name TEXT NOT NULL,
    body TEXT NULL,
    at BIGINT NOT NULL
);
