-- Names unique by how they look (the skeleton; filled in for older players when a server starts).
ALTER TABLE players ADD COLUMN skeleton TEXT;
CREATE UNIQUE INDEX players_skeleton ON players (skeleton);

-- A nonce is spent with the run it brought, in the same transaction; a retry of the same body finds its run.
ALTER TABLE nonces ADD COLUMN replay_hash TEXT;
ALTER TABLE nonces ADD COLUMN run TEXT;

-- Runs kept but not ranked until a person has looked (why, in words), and each judged note's offset for finding copies.
ALTER TABLE runs ADD COLUMN review TEXT;
ALTER TABLE runs ADD COLUMN offsets TEXT;
CREATE INDEX runs_review ON runs (submitted) WHERE review IS NOT NULL;

-- What a song's level file says of itself, for its board's page.
ALTER TABLE levels ADD COLUMN kind TEXT;
ALTER TABLE levels ADD COLUMN source TEXT;
ALTER TABLE levels ADD COLUMN artist TEXT;
ALTER TABLE levels ADD COLUMN notes INTEGER;
ALTER TABLE levels ADD COLUMN holds INTEGER;
ALTER TABLE levels ADD COLUMN seconds DOUBLE PRECISION;
