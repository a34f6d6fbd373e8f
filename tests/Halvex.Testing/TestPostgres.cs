namespace Halvex.Testing;

/// <summary>
/// The PostgreSQL server the tests may use: a connection string in HALVEX_TEST_PG (.ci/postgres.sh starts
/// a throw-away server and prints one). Without it, PostgreSQL tests and rows are reported as skipped.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "HALVEX_TEST_PG";

    /// <summary>The store kind a test row names when it runs on PostgreSQL.</summary>
    public const string Kind = "postgres";

    /// <summary>The server's connection string; null when none is given.</summary>
    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public const string SkipReason = Variable + " is not set: start PostgreSQL with .ci/postgres.sh and export the connection string it prints.";
}
