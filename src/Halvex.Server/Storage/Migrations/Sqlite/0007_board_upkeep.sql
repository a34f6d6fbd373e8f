-- The board tables' vacuum and page-fill settings are PostgreSQL's own; SQLite keeps no dead row
-- versions in its tables, so this step changes nothing here.
SELECT 1;
