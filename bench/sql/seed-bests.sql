-- Seeds a server's database for the rank query's measurements: :n players (psql -v n=200000), each with one
-- verified run and a best on the campaign board (values 0 to 1,000,000 at random, dates over 30 days).
-- Run it on a migrated, empty database:
--   psql -h SOCKET -U trigon -d trigon -v n=200000 -f bench/sql/seed-bests.sql
INSERT INTO players (id, token_hash, name)
    SELECT gen_random_uuid(), sha256(('seed ' || i)::bytea), 'pilot ' || i FROM generate_series(1, :n) AS i;
INSERT INTO runs (id, sha256, player_id, body, size, status, decided, verdicts)
    SELECT gen_random_uuid(), sha256(('seed run ' || id)::bytea), id, '\x00', 1, 'verified', now(), 1 FROM players;
INSERT INTO bests (board, player_id, value, rank_key, run_id, achieved)
    SELECT 'trigon.leaderboard.generalscore', player_id, v, -v, id, now() - random() * interval '30 days'
    FROM (SELECT id, player_id, (random() * 1000000)::bigint AS v FROM runs) AS r;
VACUUM ANALYZE;
-- The player last on the board: the one the around query has the most rows ahead of.
SELECT player_id AS last_player FROM bests WHERE board = 'trigon.leaderboard.generalscore'
    ORDER BY rank_key DESC, achieved DESC, player_id DESC LIMIT 1;
