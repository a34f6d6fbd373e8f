CREATE TABLE wheel_spins (
    spin_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    roll BIGINT NOT NULL,
    piece BIGINT NOT NULL,
    category TEXT NOT NULL,
    amount BIGINT NOT NULL,
    turns BIGINT NOT NULL,
    easing BIGINT NOT NULL,
    final_angle BIGINT NOT NULL,
    at BIGINT NOT NULL,
    status TEXT NOT NULL,
    settled_at BIGINT NULL,
    ad_reward_id TEXT NULL
);
CREATE INDEX wheel_spins_player ON wheel_spins (player_id, status);
CREATE TABLE ad_rewards (
    reward_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    ad_unit TEXT NOT NULL,
    slot BIGINT NOT NULL,
    amount BIGINT NOT NULL,
    network_timestamp BIGINT NOT NULL,
    received_at BIGINT NOT NULL,
    used_at BIGINT NULL,
    used_for TEXT NULL
);
CREATE INDEX ad_rewards_player ON ad_rewards (player_id, used_at);
CREATE TABLE visit_rewards (
    owner TEXT NOT NULL,
    url TEXT NOT NULL,
    player_id TEXT NOT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (owner, url)
);
CREATE TABLE wallet_requests (
    request_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    currency TEXT NOT NULL,
    amount BIGINT NOT NULL,
    day BIGINT NOT NULL,
    pay_user_id TEXT NOT NULL,
    status TEXT NOT NULL,
    at BIGINT NOT NULL,
    settled_at BIGINT NULL,
    answer TEXT NULL
);
CREATE UNIQUE INDEX wallet_requests_one_open ON wallet_requests (player_id) WHERE status = 'open';
CREATE TABLE identity_accounts (
    pay_user_id TEXT PRIMARY KEY,
    accounts BIGINT NOT NULL
);
INSERT INTO identity_accounts (pay_user_id, accounts)
    SELECT pay_user_id, COUNT(*) FROM accounts WHERE pay_user_id IS NOT NULL GROUP BY pay_user_id;
CREATE TABLE function_calls (
    player_id TEXT NOT NULL,
    call_id TEXT NOT NULL,
    function_name TEXT NOT NULL,
    reply TEXT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (player_id, call_id)
);
CREATE INDEX function_calls_age ON function_calls (at);
