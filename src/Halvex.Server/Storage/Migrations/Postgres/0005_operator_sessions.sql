-- Operator console sessions kept by the server: signing out deletes the row, so a copied cookie dies with it.
CREATE TABLE operator_sessions (
    session_hash TEXT PRIMARY KEY,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX operator_sessions_expiry ON operator_sessions (expires_at);
