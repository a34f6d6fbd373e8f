using Xunit.Abstractions;
using Xunit.Sdk;

namespace Halvex.Testing;

/// <summary>Finds the rows of a <see cref="StoreTheoryAttribute"/>: a PostgreSQL row without a server becomes a skipped test.</summary>
public class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    /// <summary>Whether a PostgreSQL server is given; read when the tests are discovered.</summary>
    protected virtual bool PostgresGiven => TestPostgres.Server is not null;

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions,
        ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        IsPostgresRow(dataRow) && !PostgresGiven
            ? CreateTestCasesForSkippedDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow, TestPostgres.SkipReason)
            : base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);

    static bool IsPostgresRow(object[] row) => row is [string kind, ..] && kind == TestPostgres.Kind;
}
