namespace Halvex.Server.Storage;

/// <summary>
/// What differs between the engines, said once. Stores ask the dialect for a capability or a fragment;
/// none of them knows which engine it runs on.
/// </summary>
public abstract class SqlDialect
{
    /// <summary>The folder under Migrations/ with this engine's schema scripts.</summary>
    public abstract string MigrationFolder { get; }

    /// <summary>Appended to a SELECT that must lock the rows it reads until the transaction ends ("" where the write lock is already the whole database).</summary>
    public abstract string LockRows { get; }

    /// <summary>Like <see cref="LockRows"/>, but rows locked by another transaction are passed over instead of waited for.</summary>
    public abstract string LockRowsSkipLocked { get; }

    /// <summary>Data-modifying statements inside WITH, so one round trip can change several tables.</summary>
    public abstract bool WritesInCommonTableExpressions { get; }

    /// <summary>
    /// The planner uses scalar sub-selects as index bounds, so a statement can find a row and walk the
    /// index from it in one go; otherwise the row is read first and its key passed back as literals.
    /// </summary>
    public abstract bool BoundsIndexWalkBySubSelect { get; }

    /// <summary>Rows per transaction of a bulk load.</summary>
    public abstract int BulkLoadChunk { get; }

    /// <summary>One prepared single-row INSERT re-bound per row is the fastest bulk path (no round trips to save).</summary>
    public abstract bool BulkLoadsRowByRow { get; }

    /// <summary>
    /// Statement that refreshes planner statistics and the visibility map after a bulk load, or null; it
    /// runs outside a transaction.
    /// </summary>
    public abstract string? RefreshAfterBulkLoadSql(params string[] tables);

    /// <summary>Statement that keeps two servers from migrating one database at once, or null.</summary>
    public abstract string? MigrationLockSql { get; }

    /// <summary>Statement giving the size of the database in bytes.</summary>
    public abstract string DatabaseSizeSql { get; }

    public static SqlDialect Sqlite { get; } = new SqliteDialect();
    public static SqlDialect Postgres { get; } = new PostgresDialect();

    sealed class SqliteDialect : SqlDialect
    {
        public override string MigrationFolder => "Sqlite";
        // Every write transaction is BEGIN IMMEDIATE: it already holds the one write lock.
        public override string LockRows => "";
        public override string LockRowsSkipLocked => "";
        public override bool WritesInCommonTableExpressions => false;
        public override bool BoundsIndexWalkBySubSelect => false;
        public override int BulkLoadChunk => 50_000;
        public override bool BulkLoadsRowByRow => true;
        public override string? RefreshAfterBulkLoadSql(params string[] tables) => null;
        public override string? MigrationLockSql => null;
        public override string DatabaseSizeSql => "SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size()";
    }

    sealed class PostgresDialect : SqlDialect
    {
        public override string MigrationFolder => "Postgres";
        public override string LockRows => " FOR UPDATE";
        public override string LockRowsSkipLocked => " FOR UPDATE SKIP LOCKED";
        public override bool WritesInCommonTableExpressions => true;
        public override bool BoundsIndexWalkBySubSelect => true;
        public override int BulkLoadChunk => 5000;
        public override bool BulkLoadsRowByRow => false;
        public override string? RefreshAfterBulkLoadSql(params string[] tables) => "VACUUM (ANALYZE) " + string.Join(", ", tables);
        public override string? MigrationLockSql => "SELECT pg_advisory_xact_lock(8123450001)";
        public override string DatabaseSizeSql => "SELECT pg_database_size(current_database())";
    }
}
