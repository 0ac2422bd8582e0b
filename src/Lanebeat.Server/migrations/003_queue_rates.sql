-- Submissions waiting for a verifier, when the boards run on PostgreSQL: a web server queues the
-- signed run here, any verifier claims it (FOR UPDATE SKIP LOCKED) and plays it, and stores the run
-- and the outcome in the claim's own transaction. One job per key and nonce.
CREATE TABLE jobs (
    id TEXT PRIMARY KEY,
    key TEXT NOT NULL,
    nonce TEXT NOT NULL,
    name TEXT NOT NULL,
    replay_hash TEXT NOT NULL,
    replay TEXT NOT NULL,
    named_level TEXT,
    queued BIGINT NOT NULL,
    status INTEGER,
    outcome TEXT,
    kind TEXT,
    done BIGINT,
    UNIQUE (key, nonce)
);
CREATE INDEX jobs_waiting ON jobs (queued) WHERE status IS NULL;

-- Where a run's offsets lie (their quartiles, in microseconds): a copy's lie within a few ms of its
-- original's, so only runs near them need comparing press by press.
ALTER TABLE runs ADD COLUMN q1 INTEGER;
ALTER TABLE runs ADD COLUMN q2 INTEGER;
ALTER TABLE runs ADD COLUMN q3 INTEGER;
CREATE INDEX runs_copies ON runs (board, q2);

-- Submissions counted per key and per address, a minute at a time, shared by every web server.
CREATE TABLE rates (
    who TEXT NOT NULL,
    minute BIGINT NOT NULL,
    used INTEGER NOT NULL,
    PRIMARY KEY (who, minute)
);
