-- Players, levels, boards and their runs. One schema for SQLite and PostgreSQL: plain types only.
CREATE TABLE players (
    key TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    name_folded TEXT NOT NULL UNIQUE,
    created BIGINT NOT NULL
);

CREATE TABLE levels (
    id TEXT PRIMARY KEY,
    title TEXT NOT NULL,
    level TEXT
);

CREATE TABLE boards (
    id TEXT PRIMARY KEY,
    level_id TEXT NOT NULL REFERENCES levels (id),
    difficulty TEXT NOT NULL,
    judge TEXT NOT NULL,
    rate TEXT NOT NULL,
    mods TEXT NOT NULL,
    step_rate INTEGER NOT NULL
);
CREATE INDEX boards_level ON boards (level_id);

CREATE TABLE runs (
    id TEXT PRIMARY KEY,
    board TEXT NOT NULL REFERENCES boards (id),
    player TEXT NOT NULL REFERENCES players (key),
    score BIGINT NOT NULL,
    accuracy INTEGER NOT NULL,
    perfect INTEGER NOT NULL,
    great INTEGER NOT NULL,
    good INTEGER NOT NULL,
    miss INTEGER NOT NULL,
    max_combo INTEGER NOT NULL,
    full_combo INTEGER NOT NULL,
    steps BIGINT NOT NULL,
    submitted BIGINT NOT NULL,
    replay TEXT NOT NULL
);
CREATE INDEX runs_recent ON runs (board, submitted DESC);
CREATE INDEX runs_player ON runs (player, submitted DESC);

-- Each player's best run on each board, kept with the run in one transaction, so a board's top
-- list and a rank are one index away.
CREATE TABLE bests (
    board TEXT NOT NULL REFERENCES boards (id),
    player TEXT NOT NULL REFERENCES players (key),
    run TEXT NOT NULL REFERENCES runs (id),
    score BIGINT NOT NULL,
    accuracy INTEGER NOT NULL,
    submitted BIGINT NOT NULL,
    PRIMARY KEY (board, player)
);
CREATE INDEX bests_rank ON bests (board, score DESC, accuracy DESC, submitted, player);

-- Nonces seen with each key, for as long as a signature's time is accepted.
CREATE TABLE nonces (
    key TEXT NOT NULL,
    nonce TEXT NOT NULL,
    seen BIGINT NOT NULL,
    PRIMARY KEY (key, nonce)
);
CREATE INDEX nonces_seen ON nonces (seen);
