-- Board reads are short index walks: a page of 50 from a key found in the bucket counts, a rank summed
-- from at most 120 bucket rows. Once a board holds a million analysed rows, the planner sees the page's
-- start key and OFFSET only at run time, guesses a third of the board behind them and picks a parallel
-- plan; starting its workers costs several milliseconds for a read that takes a tenth of one. These
-- tables are never scanned whole by the server, so they get no parallel workers.
--
-- They also change all day: every better score moves an entry and up to eight bucket counts, and the top
-- buckets are rewritten by nearly every submission. PostgreSQL's defaults vacuum a table once a fifth of
-- it is dead, which on a board of a million players leaves hundreds of thousands of dead versions in the
-- pages the reads walk and clears their all-visible bits, so index-only reads go back to the heap.
-- Vacuum and analyse them after a small share of change instead, and leave room in each bucket page so
-- its count updates stay on the page (HOT) rather than growing the table.
ALTER TABLE stat_counts SET (
    parallel_workers = 0,
    fillfactor = 70,
    autovacuum_vacuum_scale_factor = 0.01,
    autovacuum_vacuum_insert_scale_factor = 0.02,
    autovacuum_analyze_scale_factor = 0.02
);
ALTER TABLE stat_entries SET (
    parallel_workers = 0,
    autovacuum_vacuum_scale_factor = 0.02,
    autovacuum_vacuum_insert_scale_factor = 0.02,
    autovacuum_analyze_scale_factor = 0.02
);
