using Xunit;

namespace Halvex.Testing;

/// <summary>A test that needs the PostgreSQL server: reported as skipped, with the reason, when none is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.Server is null) Skip = TestPostgres.SkipReason;
    }
}
