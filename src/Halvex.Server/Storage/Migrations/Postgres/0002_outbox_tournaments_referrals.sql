ALTER TABLE payouts ADD COLUMN attempts BIGINT NOT NULL DEFAULT 0;
ALTER TABLE payouts ADD COLUMN claimed_at BIGINT NULL;
ALTER TABLE payouts ADD COLUMN settled_at BIGINT NULL;
ALTER TABLE payouts ADD COLUMN failure TEXT NULL;
CREATE INDEX payouts_status ON payouts (status, payout_id);
ALTER TABLE drava_withdrawals ADD COLUMN status TEXT NOT NULL DEFAULT 'requested';
ALTER TABLE drava_withdrawals ADD COLUMN decided_at BIGINT NULL;
CREATE INDEX drava_withdrawals_status ON drava_withdrawals (status, withdrawal_id);
ALTER TABLE referrals ADD COLUMN reward_paid_at BIGINT NULL;
CREATE TABLE referral_rewards (
    pay_user_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    at BIGINT NOT NULL
);
CREATE TABLE tournament_results (
    statistic_name TEXT NOT NULL,
    version BIGINT NOT NULL,
    winner_id TEXT NULL,
    score BIGINT NOT NULL,
    reward BIGINT NOT NULL,
    closed_at BIGINT NOT NULL,
    PRIMARY KEY (statistic_name, version)
);
CREATE INDEX tournament_entries_period ON tournament_entries (statistic_name, version);
CREATE INDEX accounts_pay_user ON accounts (pay_user_id);
