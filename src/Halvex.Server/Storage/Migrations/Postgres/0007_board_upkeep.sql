-- The board tables change all day: every better score moves an entry and up to eight bucket counts, and
-- the top buckets are rewritten by nearly every submission. PostgreSQL's defaults vacuum a table once a
-- fifth of it is dead, which on a board of a million players leaves hundreds of thousands of dead
-- versions in the pages the reads walk and clears their all-visible bits, so index-only counts go back
-- to the heap. Vacuum and analyse these two after a small share of change instead, and leave room in
-- each bucket page so its count updates stay on the page (HOT) rather than growing the table.
ALTER TABLE stat_counts SET (
    fillfactor = 70,
    autovacuum_vacuum_scale_factor = 0.01,
    autovacuum_vacuum_insert_scale_factor = 0.02,
    autovacuum_analyze_scale_factor = 0.02
);
ALTER TABLE stat_entries SET (
    autovacuum_vacuum_scale_factor = 0.02,
    autovacuum_vacuum_insert_scale_factor = 0.02,
    autovacuum_analyze_scale_factor = 0.02
);
